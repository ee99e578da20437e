using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace UpTheFlue.Platform;

/// <summary>
/// Behaviour attached to a scene object. The world calls, in this order: <see cref="Created"/> for every
/// component in scene order, then <see cref="Started"/> for every component, then once a frame
/// <see cref="Step"/> (game components, scene order) and <see cref="LateStep"/> (the runtime's own
/// animators, emitters and trails, after every game step).
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private SceneObject? owner;

    // which kinds have a step or a late step of their own, found once a kind
    private static readonly ConcurrentDictionary<Type, (bool Step, bool Late)> kinds = new();

    /// <summary>Place in scene order, set when the scene begins.</summary>
    internal int SceneIndex;

    internal bool HasStep, HasLateStep;

    internal void FindSteps()
    {
        (HasStep, HasLateStep) = kinds.GetOrAdd(GetType(), _ => (Own(nameof(Step)), Own(nameof(LateStep))));
    }

    private bool Own(string method) =>
        GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.DeclaringType != typeof(Component);

    public SceneObject Owner => owner ?? throw new InvalidOperationException("component is not attached");
    public GameWorld World => Owner.World;

    /// <summary>Attached to an object yet (scene set-up may fill fields before).</summary>
    public bool IsAttached => owner != null;

    internal void Attach(SceneObject o)
    {
        if (owner != null) throw new InvalidOperationException("component already attached");
        owner = o;
    }

    /// <summary>When the scene is built, before any start step.</summary>
    public virtual void Created() { }

    /// <summary>Once, after every component exists.</summary>
    public virtual void Started() { }

    /// <summary>Every frame while the owner is active in the hierarchy.</summary>
    public virtual void Step() { }

    /// <summary>Every frame after all game steps (animation, particles, trails).</summary>
    public virtual void LateStep() { }

    /// <summary>The app was sent to the background (true) or brought back (false).</summary>
    public virtual void OnBackground(bool background) { }

    /// <summary>The app is quitting.</summary>
    public virtual void OnQuit() { }

    /// <summary>For every physics step in which a trigger overlap with <paramref name="other"/> lasts.</summary>
    public virtual void OnTriggerStay(BoxCollider2D other) { }

    /// <summary>When a trigger overlap with <paramref name="other"/> ends.</summary>
    public virtual void OnTriggerExit(BoxCollider2D other) { }

}
