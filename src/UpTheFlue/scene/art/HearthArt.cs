using System.Numerics;
using System.Runtime.CompilerServices;
using UpTheFlue.Platform;
using static UpTheFlue.Scene.Art.EnvPaint;
using static UpTheFlue.Scene.Art.Noise;
using static UpTheFlue.Scene.Art.NoiseTable;

namespace UpTheFlue.Scene.Art;

/// <summary>What moves in the living room and under the fire: twinkling tree lights, the grate's flames, window snow, deep coals.</summary>
public static class HearthArt
{
    private const float HearthPpu = 64f, DepthsPpu = 32f;
    private const int HearthW = 512, HearthH = 928;

    /// <summary>The tree's lights come in this many sets, each twinkling on its own beat.</summary>
    public const int LightSets = 3;
    public const int FlameFrames = 4;

    /// <summary>Height of the deep coals below the fire picture, in units.</summary>
    public const float DepthsHeight = 24f;

    private static readonly Sprite[] lights = Enumerable.Range(0, LightSets)
        .Select(k => Sprite.Later(() => PaintLights(k))).ToArray();
    private static readonly Sprite[] flames = Sprite.Later(FlameFrames, () => Enumerable.Range(0, FlameFrames)
        .Select(f => new Sprite("hearth-flame-" + f, PaintFlame(f), HearthPpu, new Vector2(0.5f, 0.08f))).ToArray());
    private static readonly Sprite snowflake = Sprite.Later(() => new Sprite("snowflake", PaintSnowflake(), 100f));
    private static readonly Sprite depths = Sprite.Later(() => new Sprite("fire-depths", PaintDepths(), DepthsPpu, new Vector2(0.5f, 1f)));

    private static (int Row, Sprite Flue, Sprite Room)? split;

    /// <summary>
    /// The hearth picture cut across at a row: the flue above it (drawn behind the rising fire, so the fire
    /// shows in it) and the room below (drawn in front). Both keep the picture's top-centre pivot at their
    /// own top edge: place the room <paramref name="row"/> pixels lower.
    /// </summary>
    public static (Sprite Flue, Sprite Room) SplitHearth(int row)
    {
        if (split is { } s && s.Row == row) return (s.Flue, s.Room);
        var whole = EnvironmentArt.Hearth.Image;
        PixelImage Rows(int from, int to)
        {
            var img = new PixelImage(whole.Width, to - from);
            Buffer.BlockCopy(whole.Rgba, from * whole.Width * 4, img.Rgba, 0, img.Rgba.Length);
            img.Touch();
            return img;
        }
        var flue = new Sprite("hearth-flue", Rows(0, row), HearthPpu, new Vector2(0.5f, 1f));
        var room = new Sprite("hearth-room", Rows(row, whole.Height), HearthPpu, new Vector2(0.5f, 1f));
        split = (row, flue, room);
        return (flue, room);
    }

    /// <summary>One set of the tree's lights, the size of the hearth picture and placed as it is: draw it additively.</summary>
    public static Sprite TreeLights(int set) => lights[((set % LightSets) + LightSets) % LightSets];

    /// <summary>Flames over the grate's logs, 2 x 1.6 units, pivot at their foot. Any frame number wraps.</summary>
    public static Sprite HearthFlame(int frame) => flames[((frame % FlameFrames) + FlameFrames) % FlameFrames];

    /// <summary>A soft white flake, 0.16 units.</summary>
    public static Sprite Snowflake => snowflake;

    /// <summary>Coals 8 units wide and <see cref="DepthsHeight"/> deep, pivot on the top edge: they go on under the
    /// fire picture so the fire never ends in clean brick.</summary>
    public static Sprite FireDepths => depths;

    // one set of the tree's lights, on a picture just big enough for its glows, placed over the hearth's
    // top-centre like the hearth's own picture (a hearth-sized picture of a few sparks would be mostly air)
    private static Sprite PaintLights(int set)
    {
        const float glow = 13f;
        Vector4[] tints = [Hex(0xFFE08A), Hex(0xFF7A5A), Hex(0x8AD0FF)];
        var spots = EnvironmentArt.TreeLights().Where((_, i) => i % LightSets == set).ToArray();
        int x0 = Math.Max(0, (int)MathF.Floor(spots.Min(s => s.X) - glow) - 1), x1 = Math.Min(HearthW, (int)MathF.Ceiling(spots.Max(s => s.X) + glow) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(spots.Min(s => s.Y) - glow) - 1), y1 = Math.Min(HearthH, (int)MathF.Ceiling(spots.Max(s => s.Y) + glow) + 1);
        var img = new PixelImage(x1 - x0, y1 - y0);
        foreach (var (x, y) in spots)
        {
            Glow(img, x - x0, y - y0, glow, WithAlpha(tints[set], 0.75f));
            Circle(img, x - x0, y - y0, 2.4f, Hex(0xFFFFF0));
        }
        img.Touch();
        var pivot = new Vector2((HearthW / 2f - x0) / img.Width, 1f + (float)y0 / img.Height);
        return new Sprite("tree-lights-" + set, img, HearthPpu, pivot);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage PaintFlame(int frame)
    {
        const int w = 128, h = 102;
        var img = new PixelImage(w, h);
        // tongues: centre, half width and height in pixels, each swaying and stretching over the loop
        float a = frame * MathF.Tau / FlameFrames;
        (float X, float W, float H)[] tongues =
        [
            (64f + 3f * MathF.Sin(a), 26f, 78f + 10f * MathF.Sin(a + 0.6f)),
            (40f + 2f * MathF.Sin(a + 2f), 18f, 52f + 9f * MathF.Sin(a + 2.4f)),
            (88f + 2f * MathF.Sin(a + 4f), 18f, 56f + 9f * MathF.Sin(a + 4.3f)),
            (24f, 11f, 30f + 6f * MathF.Sin(a + 1.3f)),
            (104f, 11f, 32f + 6f * MathF.Sin(a + 3.3f)),
        ];
        float foot = h - 8f;
        Vector4 rim = Hex(0xD8401A), outer = Hex(0xFF7A1E), mid = Hex(0xFFB230), core = Hex(0xFFF0A8);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float best = -1f;
                foreach (var (tx, tw, th) in tongues)
                {
                    float t = (foot - (y + 0.5f)) / th;
                    if (t < -0.12f || t > 1f) continue;
                    // round at the foot, drawn to a point at the tip, leaning with the sway
                    float lean = (tx - 64f) * 0.25f * t * t;
                    float half = tw * (t < 0 ? MathF.Sqrt(MathF.Max(0f, 1f - t * t / 0.0144f)) : MathF.Pow(1f - t, 0.8f));
                    if (half <= 0f) continue;
                    float v = 1f - MathF.Abs(x + 0.5f - tx - lean) / half;
                    best = MathF.Max(best, v * MathF.Min(1f, (1f - t) * 3f));
                }
                if (best <= 0f) continue;
                var c = Mix(rim, outer, best * 4f);
                c = Mix(c, mid, (best - 0.3f) * 3f);
                c = Mix(c, core, (best - 0.6f) * 3f);
                Put(img, x, y, WithAlpha(c, Math.Clamp(best * 6f, 0f, 1f)));
            }
        }
        img.Touch();
        return img;
    }

    private static PixelImage PaintSnowflake()
    {
        var img = new PixelImage(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                float r = MathF.Sqrt((x + 0.5f - 8f) * (x + 0.5f - 8f) + (y + 0.5f - 8f) * (y + 0.5f - 8f)) / 8f;
                Put(img, x, y, WithAlpha(Hex(0xF4F8FF), 1f - SmoothStep(0.45f, 1f, r)));
            }
        img.Touch();
        return img;
    }

    /// <summary>Rounded coals with dull glowing cracks, from the colour the fire's own bed ends in down to nearly dark.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage PaintDepths()
    {
        int w = (int)(8f * DepthsPpu), h = (int)(DepthsHeight * DepthsPpu);
        var img = new PixelImage(w, h);
        const float cell = 0.42f * DepthsPpu;
        int cellsX = (int)(w / cell) + 3;
        Vector2 Seed(int i, int j) => new Vector2(i - 1 + 0.15f + 0.7f * Hash01(i, j, 141), j - 1 + 0.15f + 0.7f * Hash01(i, j, 142)) * cell;
        NoiseTable grain = Grain;
        ForRows(0, h, y =>
        {
            float depth = Math.Clamp(y / (10f * DepthsPpu), 0f, 1f);
            var crackHot = Mix(Hex(0xB02A0C), Hex(0x5A1206), depth);
            var coalLit = Mix(Hex(0x7A1A0A), Hex(0x3A0A05), depth);
            var coalDark = Mix(Hex(0x2E0805), Hex(0x160403), depth);
            float py = y + 0.5f;
            int cy = (int)(py / cell) + 1;
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f;
                int cx = (int)(px / cell) + 1;
                float f1 = float.MaxValue, f2 = float.MaxValue, ny = 0;
                for (int j = cy - 1; j <= cy + 1; j++)
                    for (int i = cx - 1; i <= cx + 1; i++)
                    {
                        var p = Seed(Math.Min(i, cellsX - 1), j);
                        float dd = (px - p.X) * (px - p.X) + (py - p.Y) * (py - p.Y);
                        if (dd < f1) { f2 = f1; f1 = dd; ny = (py - p.Y) / cell; }
                        else if (dd < f2) f2 = dd;
                    }
                float gap = (MathF.Sqrt(f2) - MathF.Sqrt(f1)) / cell;
                float crack = 1f - SmoothStep(0.03f, 0.16f, gap);
                float rim = 1f - SmoothStep(0.05f, 0.5f, gap);
                var coal = Mix(coalDark, coalLit, rim * 0.45f + Math.Clamp(-ny, 0f, 1f) * 0.3f);
                coal = Shade(coal, 0.9f + 0.2f * grain.At(px * 1.4f, py * 1.4f));
                Put(img, x, y, WithAlpha(Mix(coal, crackHot, crack), 1f));
            }
        });
        img.Touch();
        return img;
    }
}
