using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// The mark of Santa's hanging point: shown while he climbs, warm white where a grab (or the hang he is
/// in) keeps clear of every block's deadly reach, red where it would touch the ice.
/// </summary>
public sealed class HangMark : Component
{
    public SpriteRenderer mark = null!;
    public Santa santa = null!;

    public static readonly Rgba32 Safe = new(255, 236, 180), Deadly = new(235, 40, 30);

    public override void LateStep()
    {
        var gc = GameController.Instance;
        bool shown = gc.GameStatus == GameStatusCode.Game && gc.GameStarted && !santa.IsEnd;
        mark.Enabled = shown;
        if (!shown) return;
        mark.Color = Touches() ? Deadly : Safe;
    }

    /// <summary>Whether his contact area, where he is drawn now, reaches into a block's.</summary>
    private bool Touches()
    {
        var own = santa.Owner.GetComponent<BoxCollider2D>()!;
        float y = santa.Owner.Position.Y, half = own.Size.Y / 2;
        // by index: a foreach over the list's interface would allocate an enumerator every frame
        var blocks = Ice.Instance.Objects;
        for (int i = 0; i < blocks.Count; i++)
        {
            var o = blocks[i];
            if (!o.ActiveInHierarchy || o.GetComponent<BoxCollider2D>() is not { Enabled: true } box) continue;
            float reach = half + box.Size.Y / 2;
            if (MathF.Abs(o.Position.Y - y) < reach) return true;
        }
        return false;
    }
}
