using System.Collections;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// A piece of a scene written down as a tree: made under its parent in the order written, then the parts
/// inside it. The maker is what makes the objects (the world's, or the canvas's helpers).
/// </summary>
internal abstract class TreePart<TMaker> : IEnumerable
{
    private List<TreePart<TMaker>>? parts;

    public void Add(TreePart<TMaker> part) => (parts ??= new()).Add(part);

    /// <summary>Rows made from a list, in its order.</summary>
    public void Add(IEnumerable<TreePart<TMaker>> rows)
    {
        foreach (var p in rows) Add(p);
    }

    IEnumerator IEnumerable.GetEnumerator() => (parts ?? (IEnumerable)Array.Empty<TreePart<TMaker>>()).GetEnumerator();

    /// <summary>Makes this part under the parent (none: at the top of the world), then the parts inside it.</summary>
    public void Build(TMaker maker, SceneObject? parent)
    {
        var made = Make(maker, parent);
        if (parts != null) foreach (var p in parts) p.Build(maker, made);
    }

    private protected abstract SceneObject? Make(TMaker maker, SceneObject? parent);
}
