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
    /// <summary>Each sign's two rounded ends, left then right.</summary>
    public SpriteRenderer[] signEnds = [];

    /// <summary>The figures of each sign in turn, <see cref="FiguresPerSign"/> a sign: every digit a height can have and the metre mark.</summary>
    public SpriteRenderer[] figures = [];
    public const int FiguresPerSign = 11;

    /// <summary>How close a sign comes to the view's edge, and the widest it grows before it is drawn smaller, in units.</summary>
    public const float SignMargin = 0.08f, SignWidest = 1.5f;
    public SpriteRenderer[] soot = [];
    public SpriteRenderer bestLine = null!;

    // the ten figures and the metre mark, in hand before play rather than painted when a sign first shows one
    private Sprite[] figureLooks = [];

    // the wall pieces that have a look, found once rather than asked of every piece every frame
    private SpriteRenderer[] pieces = [];
    private int pieceCount = -1;

    private float signScale = 1;

    public override void Started()
    {
        figureLooks = Enumerable.Range(0, 11).Select(WallArt.Figure).ToArray();
        if (signs.Length > 0) signScale = signs[0].Owner.LocalScale.Y;
        for (int i = 1; i < signEnds.Length; i += 2) signEnds[i].FlipX = true;
    }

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
            if (i * 2 + 1 < signEnds.Length) signEnds[i * 2].Enabled = signEnds[i * 2 + 1].Enabled = show;
            if (show) Paint(i, m, camera.OrthographicSize * camera.Aspect);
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

    /// <summary>Sign i shows the height m, every digit of it: its plaque on the side wall, where no ice or rat ever
    /// stands in front of it, as wide as its figures, drawn smaller past the widest and kept inside the view.</summary>
    private void Paint(int i, int m, float halfView)
    {
        int digits = 1;
        for (int v = m; v >= 10; v /= 10) digits++;
        digits = Math.Min(digits, FiguresPerSign - 1);
        float k = signScale;
        float Width(float s) => (digits * WallArt.FigureStep + WallArt.MetreStep + 0.1f + 2 * WallArt.BandEndWidth) * s;
        float room = MathF.Min(SignWidest, 2 * halfView - 2 * SignMargin);
        if (Width(k) > room) k *= room / Width(k);
        float inner = Width(k) - 2 * WallArt.BandEndWidth * k;
        float centre = MathF.Max(SignX, -halfView + SignMargin + Width(k) / 2);
        var band = signs[i].Owner;
        band.Position = new Vector3(centre, m, 0);
        band.LocalScale = new Vector3(inner / (WallArt.SignBand.Size.X), k, 1);
        if (i * 2 + 1 < signEnds.Length)
        {
            signEnds[i * 2].Owner.Position = new Vector3(centre - inner / 2, m, 0);
            signEnds[i * 2 + 1].Owner.Position = new Vector3(centre + inner / 2, m, 0);
            signEnds[i * 2].Owner.LocalScale = signEnds[i * 2 + 1].Owner.LocalScale = new Vector3(k, k, 1);
        }
        float step = WallArt.FigureStep * k;
        float x = centre - (digits * step + WallArt.MetreStep * k) / 2 + step / 2;
        for (int f = FiguresPerSign - 1; f >= 0; f--)
        {
            var look = figures[i * FiguresPerSign + f];
            look.Enabled = f <= digits;
            if (f > digits) continue;
            int glyph = f == digits ? 10 : 0;
            if (f < digits)
            {
                // the digits from the right: the last one is the units
                int p = 1;
                for (int n = digits - 1 - f; n > 0; n--) p *= 10;
                glyph = m / p % 10;
            }
            look.Sprite = figureLooks[glyph];
            float at = f == digits ? x + digits * step - step / 2 + WallArt.MetreStep * k / 2 : x + f * step;
            look.Owner.Position = new Vector3(at, m, 0);
            look.Owner.LocalScale = new Vector3(k, k, 1);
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
