using System.Numerics;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>
/// The wall changes as the climb goes on: bricks age with height, soot gathers thicker, a painted sign
/// marks every <see cref="SignEvery"/> metres and a gold line the player's best height. All of it is
/// worked out from heights alone, so it holds however the wall pieces are laid out and recycled.
/// </summary>
public sealed class WallMarks : Component
{
    public const int SignEvery = 25;
    private const float SootSlot = 2f, Reach = 6.5f, SignX = -1.95f;

    /// <summary>The holders of the wall pieces: every child with a sprite is tinted for its height.</summary>
    public SceneObject[] walls = [];
    public SpriteRenderer[] signs = [];

    /// <summary>The figures of each sign in turn, <see cref="FiguresPerSign"/> a sign: up to four digits and the metre mark.</summary>
    public SpriteRenderer[] figures = [];
    public const int FiguresPerSign = 5;
    public SpriteRenderer[] soot = [];
    public SpriteRenderer bestLine = null!;

    // the ten figures and the metre mark, in hand before play rather than painted when a sign first shows one
    private Sprite[] figureLooks = [];

    // the wall pieces that have a look, found once rather than asked of every piece every frame
    private SpriteRenderer[] pieces = [];
    private int pieceCount = -1;

    public override void Started() => figureLooks = Enumerable.Range(0, 11).Select(WallArt.Figure).ToArray();

    public override void LateStep()
    {
        var camera = World.MainCamera;
        if (camera == null) return;
        int count = 0;
        foreach (var holder in walls) count += holder.ChildCount;
        if (count != pieceCount) FindPieces(count);
        foreach (var look in pieces) look.Color = WallArt.BrickTint(look.Owner.Position.Y);

        float cy = camera.Owner.Position.Y;
        int first = (int)MathF.Ceiling((cy - Reach) / SignEvery);
        for (int i = 0; i < signs.Length; i++)
        {
            int m = (first + i) * SignEvery;
            bool show = m >= SignEvery && m <= cy + Reach;
            signs[i].Enabled = show;
            if (show) Paint(i, m);
            else for (int k = 0; k < FiguresPerSign; k++) figures[i * FiguresPerSign + k].Enabled = false;
        }

        int best = GamePreferences.Instance.BestScore;
        bestLine.Enabled = best > 0 && MathF.Abs(best - cy) < Reach;
        bestLine.Owner.Position = new Vector3(0, best, 0);

        int slot = (int)MathF.Floor((cy - Reach) / SootSlot);
        for (int i = 0; i < soot.Length; i++, slot++)
        {
            float y = slot * SootSlot + SootSlot * Hash(slot, 1);
            // none near the hearth, then more and darker the higher the wall
            float density = Math.Clamp((y - 4f) / 50f, 0f, 0.85f);
            bool show = Hash(slot, 2) < density;
            soot[i].Enabled = show;
            if (!show) continue;
            float size = 0.7f + 0.7f * Hash(slot, 3);
            soot[i].Owner.Position = new Vector3(-0.85f + 1.7f * Hash(slot, 4), y, 0);
            soot[i].Owner.LocalScale = new Vector3(size, size * (0.7f + 0.5f * Hash(slot, 5)), 1);
            soot[i].Color = Rgba32.White.WithAlpha((byte)(255 * (0.55f + 0.45f * density / 0.85f)));
        }
    }

    private void FindPieces(int count)
    {
        pieceCount = count;
        pieces = walls.SelectMany(h => h.Children).Select(p => p.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().ToArray();
    }

    /// <summary>Sign i shows the height m: its band on the side wall, where no ice or rat ever stands in front of
    /// it, and the figures and the metre mark across it.</summary>
    private void Paint(int i, int m)
    {
        var band = signs[i].Owner;
        band.Position = new Vector3(SignX, m, 0);
        int digits = 1;
        for (int v = m; v >= 10; v /= 10) digits++;
        int shown = Math.Min(digits, FiguresPerSign - 1);
        float scale = band.LocalScale.X, step = WallArt.FigureStep * scale;
        float left = SignX - shown * step / 2;
        int rest = m;
        for (int k = FiguresPerSign - 1; k >= 0; k--)
        {
            var f = figures[i * FiguresPerSign + k];
            f.Enabled = k <= shown;
            if (k > shown) continue;
            int glyph = k == shown ? 10 : rest % 10;
            if (k < shown) rest /= 10;
            f.Sprite = figureLooks[glyph];
            f.Owner.Position = new Vector3(left + k * step, m, 0);
        }
    }

    /// <summary>A steady value in [0, 1) for a slot, the same in every run.</summary>
    private static float Hash(int slot, int salt)
    {
        uint h = (uint)slot * 0x9E3779B1u ^ (uint)salt * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
