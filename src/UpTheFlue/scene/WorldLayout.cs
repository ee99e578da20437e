using System.Numerics;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// The world written down as a tree (see <see cref="TreePart{TMaker}"/>); a component goes on its parent
/// where it stands in the list, after what comes before it.
/// </summary>
internal static class WorldLayout
{
    /// <summary>A part of the world.</summary>
    public abstract class Part : TreePart<GameWorld>;

    /// <summary>
    /// An object of the world: where it stands in the world (<paramref name="at"/>) or on its parent
    /// (<paramref name="local"/>), and the picture it shows, if any: additive ones add their light to what
    /// is behind them, pictures made <paramref name="off"/> wait until the game shows them.
    /// </summary>
    public sealed class Thing(string name, Action<SceneObject>? to = null, Vector2? at = null, Vector2? local = null, Vector2? scale = null,
        string? tag = null, Sprite? look = null, int order = 0, bool flip = false, bool additive = false, bool off = false,
        Action<SpriteRenderer>? seen = null) : Part
    {
        private protected override SceneObject Make(GameWorld world, SceneObject? parent)
        {
            var o = world.CreateObject(name, parent);
            if (tag != null) o.Tag = tag;
            if (at is { } a) o.Position = new Vector3(a, 0);
            if (local is { } l) o.LocalPosition = new Vector3(l, 0);
            if (scale is { } s) o.LocalScale = new Vector3(s, 1);
            if (look != null)
            {
                var r = o.AddComponent(new SpriteRenderer { Sprite = look, SortingOrder = order, FlipX = flip });
                if (additive) r.Additive = true;
                if (off) r.Enabled = false;
                seen?.Invoke(r);
            }
            to?.Invoke(o);
            return o;
        }
    }

    /// <summary>A component for the parent at this point of the tree.</summary>
    public static With<T> Has<T>(T component, Action<T>? to = null) where T : Component => new(_ => component, to);

    /// <summary>A component for the parent at this point of the tree, made from the parent.</summary>
    public static With<T> Has<T>(Func<SceneObject, T> make, Action<T>? to = null) where T : Component => new(make, to);

    /// <summary>A component on the parent at this point of the tree.</summary>
    public sealed class With<T>(Func<SceneObject, T> make, Action<T>? to = null) : Part where T : Component
    {
        private protected override SceneObject? Make(GameWorld world, SceneObject? parent)
        {
            var c = parent!.AddComponent(make(parent));
            to?.Invoke(c);
            return parent;
        }
    }

    /// <summary>Work at this point of the tree, on the parent (none at the top), when a component needs what came after its object.</summary>
    public sealed class Then(Action<SceneObject?> act) : Part
    {
        private protected override SceneObject? Make(GameWorld world, SceneObject? parent)
        {
            act(parent);
            return parent;
        }
    }
}
