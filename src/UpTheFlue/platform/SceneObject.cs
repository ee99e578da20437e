using System.Numerics;
using System.Runtime.CompilerServices;

namespace UpTheFlue.Platform;

/// <summary>
/// One object of the scene: a name, a tag, an active flag, a place in the hierarchy, a position and scale
/// (no rotation: nothing in the game turns), and the components that give it behaviour.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public GameWorld World { get; }
    public SceneObject? Parent { get; private set; }
    public bool ActiveSelf { get; private set; } = true;

    // kept up to date by SetActive, so that asking costs nothing (the frame asks for every stepping component)
    private bool activeInHierarchy = true;

    internal SceneObject(GameWorld world, string name, SceneObject? parent)
    {
        World = world;
        Name = name;
        if (parent != null)
        {
            Parent = parent;
            parent.children.Add(this);
            activeInHierarchy = parent.activeInHierarchy;
        }
    }

    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Active and every parent active too.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        Refresh(Parent?.activeInHierarchy ?? true);
    }

    /// <summary>Brings this object and what is below it in line with a parent's activity; the world hears of each change.</summary>
    private void Refresh(bool parentActive)
    {
        bool now = parentActive && ActiveSelf;
        if (now == activeInHierarchy) return; // nothing below can change either
        activeInHierarchy = now;
        for (int i = 0; i < components.Count; i++) World.ActivityChanged(components[i], now);
        for (int i = 0; i < children.Count; i++) children[i].Refresh(now);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Scale of this object in the world: its own scale times its parents'.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    /// <summary>World position: the parent's position plus the parent's scale times the local position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return localPosition;
            var (p, s) = Placement(Parent);
            return p + s * localPosition;
        }
        set
        {
            if (Parent == null) { localPosition = value; return; }
            var (p, s) = Placement(Parent);
            var d = value - p;
            localPosition = new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
        }
    }

    /// <summary>The world position's X and Y, from one walk up the parents.</summary>
    public Vector2 Position2D
    {
        get
        {
            var p = Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>World position and <see cref="LossyScale"/> together, from one walk up the parents.</summary>
    public (Vector3 Position, Vector3 Scale) WorldPlacement => Placement(this);

    /// <summary>
    /// Position and scale in the world in one walk up the parents (asking for each apart walks the chain
    /// once for every level), with the same sums in the same order, so the figures are the same to the bit.
    /// </summary>
    private static (Vector3 Position, Vector3 Scale) Placement(SceneObject o)
    {
        if (o.Parent == null) return (o.localPosition, o.localScale);
        var (p, s) = Placement(o.Parent);
        return (p + s * o.localPosition, s * o.localScale);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        World.Register(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        // a sealed kind matches its own type only, and comparing types asks nothing of the runtime's cast
        // cache, which a cast in code shared by every T does: that cache replaces its table with a bigger
        // one on whichever thread first finds it full, in the middle of a frame
        if (typeof(T).IsSealed)
        {
            foreach (var c in components)
                if (c.GetType() == typeof(T)) return Unsafe.As<T>(c);
            return null;
        }
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of the kind on this object, else on its children depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    public override string ToString() => Name;
}
