using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using static UpTheFlue.Scene.Art.EnvPaint;
using static UpTheFlue.Scene.Art.Noise;
using static UpTheFlue.Scene.Art.NoiseTable;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// The chimney and everything around Santa that is not a character: brick segments, side walls, the
/// hearth of the intro, the rising fire, ice, view overlays, the tutorial arrow and particles. Every
/// picture is painted once, on first use, and shared after that.
/// </summary>
public static class EnvironmentArt
{
    public const int FireFrames = 6;
    public const int SegmentVariants = 3;

    /// <summary>World y of the hearth picture's top edge (its pivot), where it fades into the shaft.</summary>
    public const float HearthTopY = -7.5f;

    private const float Ppu = 100f;
    // a segment is exactly as high as the chimney stacks them
    private const int SegW = 260, SegH = (int)(Chimney.DISTANCE * Ppu + 0.5f);
    private const float Course = 43f, BrickLen = 104f;

    /// <summary>The face of a brick, mortar joints left off, from its corner at the start of a course.</summary>
    private static readonly Shapes.BoxShape brickFace = Shapes.Box(2.5f, 3f, BrickLen - 5f, Course - 5f, 6f);

    private const float HearthPpu = 64f, FirePpu = 64f;

    // Read here so the noise is ready before any painting code is compiled against it.
    private static readonly NoiseTable grainTable = Grain, softTable = Soft;

    private static readonly Sprite[] segments =
    [
        Sprite.Later(() => new Sprite("chimney-0", PaintSegment(0), Ppu)),
        Sprite.Later(() => new Sprite("chimney-1", PaintSegment(1), Ppu)),
        Sprite.Later(() => new Sprite("chimney-2", PaintSegment(2), Ppu)),
    ];
    // the bare wall every variant is copied from, let go once the last variant has its copy
    private static PixelImage? segmentBase;
    private static int segmentsToCopy = SegmentVariants;
    private static readonly Lock segmentBaseLock = new();
    // one side wall: the right one is the same picture drawn flipped
    private static readonly Sprite sideLeft = Sprite.Later(() => new Sprite("chimney-side-left", PaintSideWall(), Ppu));
    private static readonly Sprite hearth = Sprite.Later(() => new Sprite("hearth", PaintHearth(), HearthPpu, new Vector2(0.5f, 1f)));
    // the six frames of flames, then the coals under them
    private static readonly Sprite[] fire = Sprite.Later(FireFrames + 1, PaintFire);
    private static readonly Sprite fireGlow = Sprite.Later(() => new Sprite("fire-glow", PaintFireGlow(), 32f));
    private static readonly Sprite ice = Sprite.Later(() => new Sprite("ice", PaintIce(), Ppu));
    private static readonly Sprite gradientTop = Sprite.Later(() => new Sprite("gradient-top", PaintGradient(250, Hex(0x120A07), 0.45f, true), Ppu, new Vector2(0.5f, 1f)));
    private static readonly Sprite gradientBottom = Sprite.Later(() => new Sprite("gradient-bottom", PaintGradient(300, Hex(0x3A0804), 0.75f, false), Ppu, new Vector2(0.5f, 0f)));
    private static readonly Sprite arrow = Sprite.Later(() => new Sprite("tutorial-arrow", PaintArrow(), Ppu));
    private static readonly Sprite sootDrop = Sprite.Later(() => new Sprite("soot-drop", PaintSootDrop(), Ppu));
    private static readonly Sprite ember = Sprite.Later(() => new Sprite("ember", PaintEmber(), Ppu));
    private static readonly Sprite smoke = Sprite.Later(() => new Sprite("smoke", PaintSmoke(), Ppu));
    private static readonly Sprite trail = Sprite.Later(() => new Sprite("trail-strip", PaintTrail(), Ppu));
    private static readonly Sprite brickTile = Sprite.Later(() => new Sprite("brick-tile", PaintBrickTile(), Ppu));

    /// <summary>Back wall of the shaft, 2.6 x 12.9 units, centre pivot. Any index: it wraps over the variants,
    /// and every variant joins every other one without a seam.</summary>
    public static Sprite ChimneySegment(int variant) => segments[Wrap(variant, SegmentVariants)];

    /// <summary>Left wall, 2.6 x 12.9 units, centre pivot (placed at x = −<see cref="Chimney.SideWallX"/>); its shaft-facing edge is on
    /// the right. The right wall is the same picture drawn flipped at x = +<see cref="Chimney.SideWallX"/>.</summary>
    public static Sprite ChimneySideLeft => sideLeft;

    /// <summary>
    /// The living room at night, 8 x 14.5 units at 64 pixels a unit, top-centre pivot at (0, <see cref="HearthTopY"/>).
    /// Its top unit is the flue fading out: draw it over a segment whose edge lies on a multiple of
    /// <see cref="Chimney.DISTANCE"/> from <see cref="HearthTopY"/>, and the bricks line up through the fade.
    /// </summary>
    public static Sprite Hearth => hearth;

    /// <summary>The rising fire's flames over the top of its ember mass, 8 x 3.1 units at 64 pixels a unit. The
    /// pivot sits on the flame front's base: the flame tips reach on average half a unit above it. Any frame
    /// number wraps. The coals below are the same in every frame: <see cref="FireCoals"/>.</summary>
    public static Sprite FireFrame(int frame) => fire[Wrap(frame, FireFrames)];

    /// <summary>The ember mass under the flames, 8 x 8.9 units, top-centre pivot: placed <see cref="FireCoalsTop"/>
    /// from the flames' pivot, it meets their lowest row, and the two make the fire 12 units tall.</summary>
    public static Sprite FireCoals => fire[FireFrames];

    /// <summary>Where the coals' top edge sits, in units from the flames' pivot.</summary>
    public const float FireCoalsTop = FireAbove - (float)FireCut / FirePpu;

    // the row of the whole fire where the flames' picture ends and the coals' begins: one below the first
    // row every frame shares, so each picture can hold a shared row beyond its edge for the smoothing there
    private const int FireCut = EmberBed.StillFrom + 1;

    /// <summary>A soft warm halo, 8 x 4 units, centre pivot; meant for additive drawing at the flame front.</summary>
    public static Sprite FireGlow => fireGlow;

    /// <summary>An ice block with icicles, 1.0 x 0.7 units, centre pivot.</summary>
    public static Sprite Ice => ice;

    /// <summary>Soot-dark fading down to nothing, 8 x 2.5 units, at most halving the light of the ice under it; pivot on its top edge (put it at the view's top).</summary>
    public static Sprite GradientTop => gradientTop;

    /// <summary>Ember-dark fading up to nothing, 8 x 3 units; pivot on its bottom edge (put it at the view's bottom).</summary>
    public static Sprite GradientBottom => gradientBottom;

    /// <summary>White arrow with a red outline pointing right, 0.8 x 0.5 units, centre pivot.</summary>
    public static Sprite TutorialArrow => arrow;

    public static Sprite SootDrop => sootDrop;
    public static Sprite Ember => ember;
    public static Sprite Smoke => smoke;

    /// <summary>64 x 8: opaque white at the left end fading to nothing at the right, soft across.</summary>
    public static Sprite TrailStrip => trail;

    /// <summary>The back wall's bricks one brick wide, away from the shaft's shaded corners: it tiles both ways
    /// (1.04 x 12.9 units), for the border round a letterboxed view.</summary>
    public static Sprite BrickTile => brickTile;

    private static PixelImage PaintBrickTile()
    {
        var img = new PixelImage((int)BrickLen, SegH);
        float from = SegW * 0.5f - BrickLen * 0.5f + 0.5f;
        ForRows(0, SegH, y => BackWallRow(img, y, 0, img.Width, from, 1f, y + 0.5f, 1f));
        img.Touch();
        return img;
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static float Mod(float a, float n) => a - n * MathF.Floor(a / n);

    // ---- bricks -------------------------------------------------------------------------------------

    private static readonly Vector4[] backPalette =
    [
        Hex(0x5E3426), Hex(0x6A3B2B), Hex(0x553024), Hex(0x73432E), Hex(0x4D2B21), Hex(0x643A2E),
    ];

    private static readonly Vector4[] sidePalette =
    [
        Hex(0x7A4431), Hex(0x86503A), Hex(0x6E3C2B), Hex(0x8E5740), Hex(0x733F2E),
    ];

    private static readonly Vector4 mortar = Hex(0x2A1B15);
    private static readonly Vector4 soot = Hex(0x140C09);

    // Noise scales that repeat exactly once (or a whole number of times) per segment height.
    private const float Coarse = 256f / SegH, Fine = 256f * 5f / SegH;

    /// <summary>Course index and the position inside it. Courses are centred on the segment's top and
    /// bottom rows, so both edge rows fall inside the same course and the stack shows no seam.</summary>
    private static (int Course, float Inside) CourseAt(float y)
    {
        float yy = Mod(y + Course * 0.5f, SegH);
        int c = (int)(yy / Course);
        return (c, yy - c * Course);
    }


    private static float CourseOffset(int course, int seed) =>
        (course & 1) * BrickLen * 0.5f + (Hash01(course, 0, seed + 99) - 0.5f) * 18f + 12f;

    /// <summary>How far a row is from the nearest segment edge: 0 on the seam, 1 well inside.</summary>
    private static float AwayFromSeam(float y) => SmoothStep(40f, 160f, MathF.Min(y, SegH - y));

    /// <summary>
    /// Paints one row of back wall: pixel x of [from, to) shows the segment point (sx0 + (x − from) · step, sy)
    /// in segment pixels (100 a unit, y down from the segment top); aa is how many segment pixels one
    /// output pixel covers, for edge smoothing at other scales.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BackWallRow(PixelImage img, int y, int from, int to, float sx0, float step, float sy, float aa)
    {
        var (c, ly) = CourseAt(sy);
        const int seed = 1;
        float off = CourseOffset(c, seed);
        // Shared tables and colours in locals: the loop below runs for every pixel of the shaft.
        NoiseTable grain = grainTable;
        Vector4[] palette = backPalette;
        Vector4 sootC = soot, mortarC = mortar;
        Shapes.BoxShape face = brickFace;
        // Light from above: a lit upper lip and a shaded lower edge give each brick its bulge.
        float lightY = -(ly - Course * 0.5f) / 18f;
        int lastK = int.MinValue;
        Vector4 brickBase = default;
        for (int x = from; x < to; x++)
        {
            float sx = sx0 + (x - from) * step;
            float xx = sx - off;
            int k = (int)MathF.Floor(xx / BrickLen);
            if (k != lastK)
            {
                lastK = k;
                brickBase = Shade(palette[Hash(c, k, seed) % (uint)palette.Length], 0.9f + 0.2f * Hash01(c, k, seed + 7));
            }
            float lx = xx - k * BrickLen;
            float d = face.Distance(lx, ly);

            float fine = grain.At(sx * Fine, sy * Fine);
            float grime = grain.At(sx * Coarse, sy * Coarse);

            float edge = 1f - SmoothStep(0f, 7f, -d);
            float light = Math.Clamp(lightY - (lx - BrickLen * 0.5f) / 150f, -1f, 1f);
            float tone = (1f + 0.2f * light * edge) * (0.86f + 0.28f * fine);
            Vector4 brick = Mix(Shade(brickBase, tone), sootC, SmoothStep(0.42f, 0.85f, grime) * 0.6f);
            Vector4 col = Mix(Shade(mortarC, 0.8f + 0.4f * fine), brick, Cover(d / aa));
            // Corners of the shaft sit in shadow.
            float side = MathF.Abs(sx - SegW * 0.5f) / (SegW * 0.5f);
            Put(img, x, y, Shade(col, 1f - 0.55f * SmoothStep(0.55f, 1f, side)));
        }
    }

    /// <summary>
    /// Where each pixel of a run across a side wall falls on its bricks: pixel i is d0 + i · step segment
    /// pixels from the shaft-facing edge. The wall turns away towards the back of the shaft: bricks are
    /// squeezed thin at the lit edge and widen and darken towards the viewer. The same for every row,
    /// so it is worked out once.
    /// </summary>
    private sealed class SideColumns
    {
        private const float First = 15f, Grow = 1.6f;
        public readonly float[] D, Brick, Width, Lit;

        /// <summary>The face of a brick as wide as the one at each column, mortar joints left off.</summary>
        public readonly Shapes.BoxShape[] Face;

        public SideColumns(float d0, float step, int count)
        {
            D = new float[count]; Brick = new float[count]; Width = new float[count]; Lit = new float[count];
            Face = new Shapes.BoxShape[count];
            for (int i = 0; i < count; i++)
            {
                float d = d0 + i * step, growth = 1f + MathF.Max(d, 0f) * (Grow - 1f) / First;
                D[i] = d;
                Brick[i] = MathF.Log(growth) / MathF.Log(Grow);
                Width[i] = First * growth;
                Lit[i] = MathF.Exp(-d / 55f);
                float width = Width[i], joint = MathF.Min(2.5f, width * 0.12f);
                Face[i] = Shapes.Box(joint, 3f, width - 2f * joint, Course - 5f, MathF.Min(5f, width * 0.3f));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SideWallRow(PixelImage img, int y, int from, SideColumns cols, float sy, float aa)
    {
        var (c, ly) = CourseAt(sy);
        float shift = (c & 1) * 0.5f + (Hash01(c, 3, 5) - 0.5f) * 0.2f;
        float lightY = Math.Clamp(-(ly - Course * 0.5f) / 18f, -1f, 1f);
        NoiseTable grain = grainTable;
        Vector4[] palette = sidePalette;
        Vector4 sootC = soot, mortarC = mortar, edgeLine = Hex(0x160D0A), corner = Hex(0xE0925E), warm = Hex(0x5A2A16);
        for (int i = 0; i < cols.D.Length; i++)
        {
            int x = from + i;
            float d = cols.D[i];
            if (d < 2.5f) { Put(img, x, y, edgeLine); continue; }
            float ss = cols.Brick[i] + shift, width = cols.Width[i];
            int k = (int)MathF.Floor(ss);
            float lx = (ss - k) * width;
            float dist = cols.Face[i].Distance(lx, ly);

            float px = SegW - d;
            float fine = grain.At(px * Fine + 40f, sy * Fine);
            float grime = grain.At(px * Coarse + 150f, sy * Coarse);
            Vector4 brick = palette[Hash(c, k, 77) % (uint)palette.Length];
            float tone = (0.9f + 0.2f * Hash01(c, k, 78)) * (0.86f + 0.28f * fine);
            tone *= 1f + 0.25f * lightY * (1f - SmoothStep(0f, 6f, -dist));
            brick = Mix(Shade(brick, tone), sootC, SmoothStep(0.5f, 0.9f, grime) * 0.45f);
            Vector4 col = Mix(Shade(mortarC, 0.7f + 0.3f * fine), brick, Cover(dist / aa));

            // The corner catches the fire's light from the shaft; further out the wall sinks into the dark.
            float lit = cols.Lit[i];
            col = Shade(col, 0.13f + 0.8f * lit);
            col = Mix(col, corner, (1f - SmoothStep(4f, 9f, d)) * 0.85f);
            Put(img, x, y, Mix(col, warm, 0.3f * lit));
        }
    }

    /// <summary>The bare brick wall every variant starts from.</summary>
    private static PixelImage PaintSegmentBase()
    {
        var img = new PixelImage(SegW, SegH);
        ForRows(0, SegH, y => BackWallRow(img, y, 0, SegW, 0.5f, 1f, y + 0.5f, 1f));
        return img;
    }

    /// <summary>Soot blotches of a variant's own, kept off the seam rows so every variant still joins every other.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void GrimeRow(PixelImage img, int y, int variant)
    {
        float away = AwayFromSeam(y + 0.5f);
        if (away <= 0f) return;
        NoiseTable grain = grainTable;
        Vector4 sootC = soot;
        for (int x = 0; x < SegW; x++)
        {
            float g = grain.At((x + 0.5f) * Coarse + 97f * variant, (y + 0.5f) * Coarse + 31f * variant);
            float a = SmoothStep(0.5f, 0.9f, g) * 0.5f * away;
            if (a > 0f) Blend(img, x, y, WithAlpha(sootC, a));
        }
    }

    private static PixelImage PaintSegment(int variant)
    {
        var img = new PixelImage(SegW, SegH);
        lock (segmentBaseLock)
        {
            segmentBase ??= PaintSegmentBase();
            Buffer.BlockCopy(segmentBase.Rgba, 0, img.Rgba, 0, img.Rgba.Length);
            if (--segmentsToCopy <= 0) segmentBase = null;
        }
        if (variant > 0) ForRows(0, SegH, y => GrimeRow(img, y, variant));

        var rnd = new Random(1225 + variant);
        int streaks = variant switch { 0 => 7, 1 => 3, _ => 2 };
        for (int i = 0; i < streaks; i++)
        {
            float sx = 25f + (float)rnd.NextDouble() * (SegW - 50f);
            float top = 120f + (float)rnd.NextDouble() * 700f;
            float len = 140f + (float)rnd.NextDouble() * 260f;
            float strength = variant == 0 ? 0.55f : 0.35f;
            SootStreak(img, sx, top, MathF.Min(len, SegH - 110f - top), 6f + (float)rnd.NextDouble() * 10f, strength);
        }

        if (variant == 1)
        {
            LooseBrick(img, 15);
            Crack(img, 70f, 930f, rnd);
            Crack(img, 185f, 330f, rnd);
        }
        else if (variant == 2)
        {
            IronRung(img, 520f);
            IronRung(img, 820f);
            Crack(img, 120f, 1050f, rnd);
        }
        img.Touch();
        return img;
    }

    /// <summary>A soot run dripping down from a mortar line, darkest where it starts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SootStreak(PixelImage img, float sx, float top, float len, float width, float strength)
    {
        int x0 = Math.Max(0, (int)(sx - width * 2f)), x1 = Math.Min(img.Width, (int)(sx + width * 2f) + 1);
        int y0 = (int)top, y1 = Math.Min(img.Height, (int)(top + len));
        for (int y = y0; y < y1; y++)
        {
            float t = (y - top) / len;
            float wob = (Grain.At(sx * 0.7f, y * 0.25f) - 0.5f) * width * 1.2f;
            float w = width * (1f - 0.55f * t);
            float fade = SmoothStep(0f, 0.06f, t) * (1f - SmoothStep(0.55f, 1f, t));
            for (int x = x0; x < x1; x++)
            {
                float dx = MathF.Abs(x + 0.5f - sx - wob) / w;
                if (dx >= 1f) continue;
                float a = (1f - dx * dx) * fade * strength;
                Blend(img, x, y, WithAlpha(soot, a));
            }
        }
    }

    private static void Crack(PixelImage img, float x, float y, Random rnd)
    {
        var dark = Hex(0x120A08, 0.85f);
        for (int i = 0; i < 5; i++)
        {
            float nx = x + ((float)rnd.NextDouble() - 0.35f) * 22f, ny = y + 6f + (float)rnd.NextDouble() * 9f;
            Line(img, x, y, nx, ny, 2.2f - i * 0.3f, dark);
            x = nx; y = ny;
        }
    }

    /// <summary>A brick of the given course worked loose: it sticks out of a crumbled dark socket.</summary>
    private static void LooseBrick(PixelImage img, int course)
    {
        float off = CourseOffset(course, 1);
        float bx = off + MathF.Ceiling((20f - off) / BrickLen) * BrickLen;
        float by = course * Course - Course * 0.5f;
        RoundRect(img, bx - 1f, by + 1f, bx + BrickLen + 1f, by + Course + 1f, 6f, Hex(0x0E0806));
        float ox = 5f, oy = 4f;
        // Shadow the brick throws on the wall below it.
        RoundRect(img, bx + ox + 4f, by + oy + 8f, bx + BrickLen + ox + 6f, by + Course + oy + 8f, 8f, Hex(0x000000, 0.45f));
        RoundRect(img, bx + ox, by + oy - 6f, bx + BrickLen + ox, by + Course + oy - 3f, 6f, Hex(0x9A5A3E), Hex(0x1A0E0A), 2f);
        RoundRect(img, bx + ox, by + oy, bx + BrickLen + ox, by + Course + oy, 6f, Hex(0x734330), Hex(0x1A0E0A), 2.5f);
        Line(img, bx + ox + 12f, by + oy + 8f, bx + ox + 60f, by + oy + 8f, 2f, Hex(0xA86A4C, 0.8f));
        Line(img, bx + ox + 70f, by + oy + 14f, bx + ox + 84f, by + oy + 30f, 1.6f, Hex(0x1A0E0A, 0.9f));
        for (int i = 0; i < 4; i++)
            Circle(img, bx + 18f + i * 23f, by + Course + 12f + (i % 2) * 5f, 2.5f + (i % 3), Hex(0x5A3426), Hex(0x1A0E0A), 1f);
    }

    /// <summary>An iron step set into the wall, with its shadow and a touch of rust.</summary>
    private static void IronRung(PixelImage img, float y)
    {
        float x0 = 82f, x1 = 178f;
        var outline = Hex(0x120D0C);
        Line(img, x0 + 8f, y + 12f, x1 + 8f, y + 12f, 10f, Hex(0x000000, 0.4f));
        Line(img, x0 + 8f, y + 4f, x0 + 8f, y + 14f, 9f, Hex(0x000000, 0.4f));
        Line(img, x1 + 8f, y + 4f, x1 + 8f, y + 14f, 9f, Hex(0x000000, 0.4f));
        foreach (float px in new[] { x0, x1 })
        {
            Ellipse(img, px, y - 2f, 9f, 6f, Hex(0x1E1816), outline, 1.5f);
            Line(img, px, y - 4f, px, y + 4f, 11f, outline);
            Line(img, px, y - 4f, px, y + 4f, 7f, Hex(0x4E545C));
        }
        Line(img, x0, y + 4f, x1, y + 4f, 12f, outline);
        Line(img, x0, y + 4f, x1, y + 4f, 8f, Hex(0x5A6068));
        Line(img, x0 + 4f, y + 2f, x1 - 4f, y + 2f, 2.5f, Hex(0xA8B0BA));
        Circle(img, x0 + 30f, y + 6f, 3f, Hex(0x7A3B1E, 0.8f));
        Circle(img, x1 - 22f, y + 5f, 2.2f, Hex(0x8A4522, 0.8f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage PaintSideWall()
    {
        var img = new PixelImage(SegW, SegH);
        var cols = new SideColumns(SegW - 0.5f, -1f, SegW);
        ForRows(0, SegH, y => SideWallRow(img, y, 0, cols, y + 0.5f, 1f));
        img.Touch();
        return img;
    }

    // ---- hearth -------------------------------------------------------------------------------------

    private const float HearthW = 8f, HearthH = 14.5f;
    private const float FloorY = -19.6f, CeilingY = -12.2f, MantelY = -15.55f;

    private static float HX(float wx) => (wx + HearthW * 0.5f) * HearthPpu;
    private static float HY(float wy) => (HearthTopY - wy) * HearthPpu;
    private static float HS(float units) => units * HearthPpu;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage PaintHearth()
    {
        int w = (int)(HearthW * HearthPpu), h = (int)(HearthH * HearthPpu);
        var img = new PixelImage(w, h);
        const float aa = Ppu / HearthPpu;
        int l = (int)MathF.Round(HX(-1.22f)), r = (int)MathF.Round(HX(1.22f));
        var left = new SideColumns((-1.22f - (0.5f / HearthPpu - HearthW * 0.5f)) * Ppu, -aa, l);
        var right = new SideColumns(((r + 0.5f) / HearthPpu - HearthW * 0.5f - 1.22f) * Ppu, aa, w - r);
        ForRows(0, h, y => RoomRow(img, y, aa, l, r, left, right));
        PaintCeiling(img);
        PaintWindow(img);
        PaintTree(img);
        PaintFireplace(img);
        PaintMantel(img);
        PaintRoomLight(img);
        img.Touch();
        return img;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RoomRow(PixelImage img, int y, float aa, int l, int r, SideColumns left, SideColumns right)
    {
        float wy = HearthTopY - (y + 0.5f) / HearthPpu;
        if (wy > CeilingY)
        {
            // Above the ceiling the flue itself, laid out as the shaft above it.
            float sy = (HearthTopY - wy) * Ppu;
            float x0 = (l + 0.5f) / HearthPpu - HearthW * 0.5f;
            SideWallRow(img, y, 0, left, sy, aa);
            BackWallRow(img, y, l, r, (x0 + 1.3f) * Ppu, aa, sy, aa);
            SideWallRow(img, y, r, right, sy, aa);
            return;
        }
        NoiseTable grain = grainTable;
        for (int x = 0; x < img.Width; x++)
        {
            float wx = (x + 0.5f) / HearthPpu - HearthW * 0.5f;
            Vector4 c;
            if (wy < FloorY) c = FloorAt(wx, wy, grain);
            else if (MathF.Abs(wx) < 2.15f) c = BreastBrickAt(wx, wy, aa, grain);
            else
            {
                float band = Mod(wx * 3.2f, 1f);
                c = band < 0.5f ? Hex(0x1F2647) : Hex(0x252D54);
                if (band > 0.72f && band < 0.78f) c = Hex(0x2E3763);
                c = Shade(c, 0.9f + 0.15f * grain.At(wx * 38f, wy * 38f));
            }
            Put(img, x, y, c);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 FloorAt(float wx, float wy, NoiseTable grain)
    {
        float depth = FloorY - wy;
        // Boards get wider towards the viewer.
        float row = MathF.Sqrt(depth) * 4.2f;
        int r = (int)row;
        float inRow = row - r;
        float joint = Mod(wx + Hash01(r, 1, 3) * 3f, 2.6f);
        var plank = Shade(Hex(0x5A3A26), 0.85f + 0.25f * Hash01(r, (int)((wx + 10f) / 2.6f), 4));
        plank = Shade(plank, 0.9f + 0.18f * grain.At(wx * 90f, r * 17f + inRow * 3f));
        if (inRow < 0.07f || joint < 0.025f) plank = Hex(0x24160F);
        return plank;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 BreastBrickAt(float wx, float wy, float aa, NoiseTable grain)
    {
        // Clean room-side bricks: the soot all went up the flue.
        float y = (CeilingY - wy) * Ppu * 0.85f, x = (wx + 2.15f) * Ppu * 0.85f;
        var (c, ly) = CourseAt(y);
        float xx = x - CourseOffset(c, 9);
        int k = (int)MathF.Floor(xx / BrickLen);
        float lx = xx - k * BrickLen;
        float d = brickFace.Distance(lx, ly);
        Vector4 brick = Shade(Hex(0x8A4A36), 0.85f + 0.25f * Hash01(c, k, 11));
        brick = Shade(brick, 0.9f + 0.18f * grain.At(x * Fine, y * Fine));
        float edge = 1f - SmoothStep(0f, 7f, -d);
        brick = Shade(brick, 1f + 0.18f * Math.Clamp(-(ly - Course * 0.5f) / 18f, -1f, 1f) * edge);
        return Mix(Hex(0x3A2A24), brick, Cover(d / (aa * 0.85f)));
    }

    private static void PaintCeiling(PixelImage img)
    {
        var outline = Hex(0x140C0A);
        RoundRect(img, -4f, HY(CeilingY + 0.05f), img.Width + 4f, HY(CeilingY - 0.28f), 3f, Hex(0x3B2A22), outline, 2f);
        RoundRect(img, -4f, HY(CeilingY - 0.2f), img.Width + 4f, HY(CeilingY - 0.36f), 2f, Hex(0x2A1E19), outline, 1.5f);
        // Skirting board where wall meets floor.
        RoundRect(img, -4f, HY(FloorY + 0.22f), img.Width + 4f, HY(FloorY - 0.02f), 2f, Hex(0x2C2238), outline, 1.5f);
    }

    private static void PaintWindow(PixelImage img)
    {
        var (x0, y0, x1, y1) = WindowGlass;
        var outline = Hex(0x120D14);
        var frame = Hex(0x8C93A8);
        RoundRect(img, x0 - 6f, y0 - 6f, x1 + 6f, y1 + 8f, 5f, frame, outline, 2.5f);
        var skyTop = Hex(0x101B45);
        var skyLow = Hex(0x35508F);
        var glass = Shapes.Box(x0, y0, x1 - x0, y1 - y0, 2f);
        Fill(img, glass,
            (_, y) => Mix(skyTop, skyLow, (y - y0) / (y1 - y0)), outline, 1.5f);
        Circle(img, x0 + (x1 - x0) * 0.72f, y0 + 24f, 11f, Hex(0xF4F1D6));
        Circle(img, x0 + (x1 - x0) * 0.72f + 5f, y0 + 21f, 9.5f, Hex(0x1A2655, 0.8f));
        // Snow drifts on the sill outside and flakes in the air.
        var drift = Shape.Of((x, y) => y1 - 14f - 6f * MathF.Sin((x - x0) * 0.09f) - y, Bounds.Everywhere);
        Fill(img, x0, y1 - 22f, x1, y1, drift.And(glass), Hex(0xE8F0FF));
        var rnd = new Random(31);
        for (int i = 0; i < 26; i++)
        {
            float fx = x0 + 4f + (float)rnd.NextDouble() * (x1 - x0 - 8f), fy = y0 + 4f + (float)rnd.NextDouble() * (y1 - y0 - 30f);
            Circle(img, fx, fy, 1.2f + (float)rnd.NextDouble() * 1.6f, Hex(0xFFFFFF, 0.9f));
        }
        // Muntins and the sill board.
        Line(img, (x0 + x1) * 0.5f, y0, (x0 + x1) * 0.5f, y1, 5f, frame);
        Line(img, x0, (y0 + y1) * 0.5f, x1, (y0 + y1) * 0.5f, 5f, frame);
        RoundRect(img, x0 - 12f, y1 + 4f, x1 + 12f, y1 + 14f, 3f, Hex(0xA2A8BA), outline, 2f);
        // Curtains.
        var curtain = Hex(0x8E1F2A);
        foreach (var (cx, dir) in new[] { (x0 - 4f, -1f), (x1 + 4f, 1f) })
        {
            float[] pts =
            [
                cx - 14f * dir, y0 - 14f, cx + 10f * dir, y0 - 14f, cx + 4f * dir, y0 + 70f,
                cx + 14f * dir, y1 + 30f, cx - 14f * dir, y1 + 30f,
            ];
            Polygon(img, pts, curtain, outline, 2f);
            Line(img, cx - 2f * dir, y0 - 8f, cx + 2f * dir, y1 + 24f, 2f, Hex(0xB8343E, 0.8f));
        }
        RoundRect(img, x0 - 26f, y0 - 20f, x1 + 26f, y0 - 13f, 3f, Hex(0x3A2A22), outline, 1.5f);
    }

    private static void PaintTree(PixelImage img)
    {
        float cx = HX(3.2f), top = HY(-13.55f), foot = HY(-19.75f);
        var outline = Hex(0x0B2314);
        var needles = Hex(0x1F6B3A);
        var needlesLit = Hex(0x2F8A4A);
        // Pot and trunk first, then the tiers from the bottom up so each overlaps the one below.
        RoundRect(img, cx - 10f, foot - 40f, cx + 10f, foot - 14f, 2f, Hex(0x4A2E1C), outline, 2f);
        RoundRect(img, cx - 26f, foot - 26f, cx + 26f, foot + 2f, 5f, Hex(0xA8322E), outline, 2.5f);
        float[] tierTop = [0.0f, 0.22f, 0.42f, 0.62f];
        for (int i = tierTop.Length - 1; i >= 0; i--)
        {
            float ty = top + tierTop[i] * (foot - 40f - top);
            float by = top + (tierTop[i] + (i == 3 ? 0.38f : 0.34f)) * (foot - 40f - top);
            float half = 26f + i * 17f;
            float[] pts = [cx, ty, cx + half, by, cx + half * 0.4f, by - 6f, cx, by + 4f, cx - half * 0.45f, by - 6f, cx - half, by];
            var tier = Shapes.Polygon(pts);
            var (bx0, by0, bx1, by1) = tier.Bounds;
            Fill(img, bx0, by0, bx1, by1, tier.Grow(1.5f),
                (x, _) => Mix(needlesLit, needles, (x - bx0) / (bx1 - bx0) * 1.3f), outline, 2.5f);
        }
        var rnd = new Random(1224);
        Vector4[] baubles = [Hex(0xE8332E), Hex(0xF2C230), Hex(0x3A8CE8), Hex(0xE8E0F0)];
        for (int i = 0; i < 14; i++)
        {
            float t = 0.18f + (float)rnd.NextDouble() * 0.8f;
            float by = top + t * (foot - 50f - top);
            float half = (10f + t * 75f) * 0.8f;
            float bx = cx + ((float)rnd.NextDouble() * 2f - 1f) * half;
            Circle(img, bx, by, 4.5f, baubles[i % baubles.Length], outline, 1.5f);
            Circle(img, bx - 1.5f, by - 1.5f, 1.3f, Hex(0xFFFFFF, 0.85f));
        }
        foreach (var (bx, by) in TreeLights())
        {
            Glow(img, bx, by, 7f, Hex(0xFFE08A, 0.6f));
            Circle(img, bx, by, 1.8f, Hex(0xFFF6C8));
        }
        Star(img, cx, top - 2f, 13f, Hex(0xFFD23A), Hex(0x5A3A08));
        // A present peeking out beside the pot.
        RoundRect(img, cx - 62f, foot - 30f, cx - 24f, foot + 2f, 3f, Hex(0x2C6FD0), outline, 2f);
        Line(img, cx - 43f, foot - 30f, cx - 43f, foot + 2f, 5f, Hex(0xF2C230));
        Ellipse(img, cx - 48f, foot - 34f, 6f, 4f, Hex(0xF2C230), outline, 1.5f);
        Ellipse(img, cx - 38f, foot - 34f, 6f, 4f, Hex(0xF2C230), outline, 1.5f);
    }

    /// <summary>The little lights strung round the tree, in pixels of the hearth picture.</summary>
    internal static (float X, float Y)[] TreeLights()
    {
        float cx = HX(3.2f), top = HY(-13.55f), foot = HY(-19.75f);
        var lights = new (float, float)[22];
        for (int i = 0; i < lights.Length; i++)
        {
            float t = 0.1f + i / 22f * 0.85f;
            lights[i] = (cx + MathF.Sin(i * 2.1f) * (8f + t * 60f), top + t * (foot - 50f - top));
        }
        return lights;
    }

    /// <summary>The window's glass in pixels of the hearth picture: left, top, right, bottom.</summary>
    internal static (float X0, float Y0, float X1, float Y1) WindowGlass => (HX(-3.62f), HY(-14.1f), HX(-2.42f), HY(-17.5f));

    private static void Star(PixelImage img, float cx, float cy, float r, Vector4 fill, Vector4 outline)
    {
        var pts = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i * 2] = cx + MathF.Cos(a) * rr;
            pts[i * 2 + 1] = cy + MathF.Sin(a) * rr;
        }
        Glow(img, cx, cy, r * 2.2f, Hex(0xFFE9A0, 0.45f));
        Polygon(img, pts, fill, outline, 2f);
    }

    private static void PaintFireplace(PixelImage img)
    {
        var outline = Hex(0x150E0C);
        var stone = Hex(0xB9A58A);
        float sx0 = HX(-2.0f), sx1 = HX(2.0f), sTop = HY(MantelY), sBottom = HY(FloorY + 0.12f);
        float ox0 = HX(-1.2f), ox1 = HX(1.2f), oTop = HY(-16.75f), oBottom = HY(FloorY + 0.3f);
        float archStart = HY(-17.2f);

        // Surround, the opening with its arch, then the sooty inside.
        Fill(img, Shapes.Box(sx0, sTop, sx1 - sx0, sBottom - sTop, 4f),
            (x, y) => Shade(stone, 0.88f + 0.2f * Grain.At(x * 0.8f, y * 0.8f)), outline, 3f);
        float ocx = (ox0 + ox1) * 0.5f, orx = (ox1 - ox0) * 0.5f, ory = archStart - oTop;
        var arch = Shapes.Ellipse(ocx, archStart, orx, ory, EllipseMeasure.Scaled);
        var opening = Shape.Of((x, y) => y > archStart ? MathF.Max(MathF.Abs(x - ocx) - orx, y - oBottom) : arch.Distance(x, y), Bounds.Everywhere);
        Fill(img, ox0 - 10f, oTop - 10f, ox1 + 10f, oBottom, opening.Grow(8f), Hex(0x8E7C66), outline, 2.5f);
        // The inside of the opening shows sooty flue bricks, painted on a scratch picture first.
        var back = new PixelImage(img.Width, img.Height);
        int ix0 = (int)ox0, ix1 = (int)MathF.Ceiling(ox1);
        ForRows((int)oTop, (int)MathF.Ceiling(oBottom), y =>
            BackWallRow(back, y, ix0, ix1, ((ix0 + 0.5f) / HearthPpu - HearthW * 0.5f + 1.3f) * Ppu, Ppu / HearthPpu,
                (HY(-16f) - y - 0.5f) / HearthPpu * -Ppu, Ppu / HearthPpu));
        Fill(img, ox0, oTop, ox1, oBottom, opening, (x, y) =>
        {
            var c = Get(back, (int)x, (int)y);
            float glow = SmoothStep(HY(-17.6f), oBottom, y);
            return Mix(Shade(c, 0.55f), Hex(0xB8481C), glow * 0.45f);
        }, outline, 3f);
        // Keystone blocks along the surround face.
        for (int i = 0; i < 5; i++)
        {
            float by = sTop + 20f + i * 34f;
            if (by + 26f > sBottom) break;
            RoundRect(img, sx0 + 8f, by, sx0 + 30f, by + 26f, 3f, Hex(0xC8B697), Hex(0x6A5A48), 1.2f);
            RoundRect(img, sx1 - 30f, by, sx1 - 8f, by + 26f, 3f, Hex(0xC8B697), Hex(0x6A5A48), 1.2f);
        }

        // Grate, logs and the last glowing embers from earlier in the evening.
        float gy = oBottom - 16f;
        Glow(img, ocx, gy - 10f, 70f, Hex(0xFF8A2A, 0.55f));
        Ellipse(img, ocx - 20f, gy - 12f, 42f, 10f, Hex(0x6A3A20), outline, 2f);
        Ellipse(img, ocx + 22f, gy - 14f, 40f, 10f, Hex(0x5E331C), outline, 2f);
        Ellipse(img, ocx + 58f, gy - 12f, 9f, 10f, Hex(0xC89A6A), outline, 2f);
        Ellipse(img, ocx + 58f, gy - 12f, 4f, 5f, Hex(0x8A5A36));
        Ellipse(img, ocx, gy - 28f, 38f, 9f, Hex(0x74422A), outline, 2f);
        Ellipse(img, ocx - 34f, gy - 28f, 8f, 9f, Hex(0xC89A6A), outline, 2f);
        Ellipse(img, ocx - 34f, gy - 28f, 3.5f, 4.5f, Hex(0x8A5A36));
        var rnd = new Random(7);
        for (int i = 0; i < 16; i++)
        {
            float ex = ocx + ((float)rnd.NextDouble() * 2f - 1f) * 55f, ey = gy - 2f - (float)rnd.NextDouble() * 6f;
            Circle(img, ex, ey, 2.5f + (float)rnd.NextDouble() * 2.5f, Hex(0xFF9A30), Hex(0x8A1E0A), 1f);
        }
        RoundRect(img, ocx - 70f, gy - 2f, ocx + 70f, gy + 5f, 2f, Hex(0x2A2424), outline, 1.5f);
        for (int i = 0; i < 7; i++)
        {
            float bx = ocx - 60f + i * 20f;
            Line(img, bx, gy - 16f, bx, gy + 10f, 4f, Hex(0x2A2424));
        }
        // Hearth stones in front.
        float hy0 = HY(FloorY + 0.12f), hy1 = HY(FloorY - 0.32f);
        for (int i = 0; i < 5; i++)
        {
            float bx0 = HX(-2.45f) + i * HS(0.98f);
            RoundRect(img, bx0, hy0, bx0 + HS(0.98f) - 2f, hy1, 4f,
                Shade(Hex(0x8A8478), 0.9f + 0.18f * Hash01(i, 2, 8)), outline, 2.5f);
            Line(img, bx0 + 6f, hy0 + 5f, bx0 + HS(0.98f) - 10f, hy0 + 5f, 2f, Hex(0xB8B2A4, 0.8f));
        }
    }

    private static void PaintMantel(PixelImage img)
    {
        var outline = Hex(0x150E0C);
        float mx0 = HX(-2.4f), mx1 = HX(2.4f), my0 = HY(MantelY + 0.38f), my1 = HY(MantelY);
        foreach (float cx in new[] { HX(-1.85f), HX(1.85f) })
            RoundRect(img, cx - 10f, my1 - 4f, cx + 10f, my1 + 22f, 4f, Hex(0x5A331E), outline, 2f);
        RoundRect(img, mx0, my0, mx1, my1, 4f, Hex(0x6E4126), outline, 3f);
        Line(img, mx0 + 8f, my0 + 6f, mx1 - 8f, my0 + 6f, 2.5f, Hex(0x9A6A44));

        // Garland along the front with little lights.
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f, gx = mx0 + 6f + t * (mx1 - mx0 - 12f);
            float gy = my1 + 2f + MathF.Abs(MathF.Sin(t * MathF.PI * 4f)) * 9f;
            Circle(img, gx, gy, 6f, Mix(Hex(0x1E5A32), Hex(0x2E7A44), Hash01(i, 5, 5)), Hex(0x0B2314), 1.5f);
        }
        Vector4[] bulbs = [Hex(0xFF4A3A), Hex(0xFFD23A), Hex(0x4AB0FF), Hex(0x7AE07A)];
        for (int i = 0; i < 12; i++)
        {
            float t = (i + 0.5f) / 12f, gx = mx0 + 6f + t * (mx1 - mx0 - 12f);
            float gy = my1 + 4f + MathF.Abs(MathF.Sin(t * MathF.PI * 4f)) * 9f;
            Glow(img, gx, gy, 9f, WithAlpha(bulbs[i % 4], 0.5f));
            Circle(img, gx, gy, 2.6f, bulbs[i % 4], Hex(0x201010), 0.8f);
        }

        Stocking(img, HX(-1.55f), my1 + 8f, -1f, Hex(0xD42A2A), false);
        Stocking(img, HX(0f), my1 + 8f, 1f, Hex(0x2E8A4A), false);
        Stocking(img, HX(1.55f), my1 + 8f, 1f, Hex(0xD42A2A), true);

        // A candle at each end of the shelf.
        foreach (float cx in new[] { HX(-2.15f), HX(2.15f) })
        {
            Glow(img, cx, my0 - 26f, 20f, Hex(0xFFC860, 0.5f));
            RoundRect(img, cx - 5f, my0 - 22f, cx + 5f, my0 + 1f, 2f, Hex(0xF2E8D8), outline, 1.5f);
            Ellipse(img, cx, my0 - 28f, 3.5f, 6f, Hex(0xFFD050), Hex(0xC86A10), 1f);
        }
    }

    private static void Stocking(PixelImage img, float cx, float top, float toe, Vector4 colour, bool striped)
    {
        var outline = Hex(0x1A0C0C);
        float legW = HS(0.15f), legLen = HS(0.55f);
        float footX = cx + toe * HS(0.12f), footY = top + legLen;
        var stocking = Shapes.Box(cx - legW, top, legW * 2f, footY - top, 6f)
            .Or(Shapes.Ellipse(footX, footY, HS(0.22f), HS(0.13f), EllipseMeasure.Scaled));
        Fill(img, cx - HS(0.4f), top, cx + HS(0.4f), footY + HS(0.15f), stocking, (x, y) =>
        {
            if (striped && Mod((y - top) / 9f, 2f) < 1f) return Hex(0xF4F0EA);
            return Shade(colour, 1f - 0.25f * SmoothStep(cx - legW, cx + legW, x));
        }, outline, 2.5f);
        RoundRect(img, cx - legW - 3f, top - 4f, cx + legW + 3f, top + 13f, 5f, Hex(0xF4F0EA), outline, 2f);
        Line(img, cx - legW + 3f, top + 2f, cx + legW - 3f, top + 2f, 2f, Hex(0xFFFFFF));
    }

    /// <summary>Firelight from the grate, a cool spill from the window and a gentle vignette.</summary>
    private static void PaintRoomLight(PixelImage img)
    {
        float fx = HX(0f);
        var warmCols = new float[img.Width];
        var vignetteCols = new float[img.Width];
        for (int x = 0; x < img.Width; x++)
        {
            float dx = (x - fx) / HS(3.4f), vx = (x / (float)img.Width - 0.5f) * 2f;
            warmCols[x] = MathF.Exp(-dx * dx * 1.4f);
            vignetteCols[x] = vx * vx;
        }
        ForRows(0, img.Height, y => RoomLightRow(img, y, warmCols, vignetteCols));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RoomLightRow(PixelImage img, int y, float[] warmCols, float[] vignetteCols)
    {
        float fy = HY(-19.1f), wx = HX(-3f), wy = HY(-20.4f);
        var warm = new Vector3(1.0f, 0.6f, 0.3f);
        var cool = new Vector3(0.45f, 0.6f, 1.0f);
        float fade = SmoothStep(0f, HS(1f), y);
        float vy = (y / (float)img.Height - 0.62f) * 2.2f;
        float dy = (y - fy) / HS(2.6f), cy2 = (y - wy) / HS(0.6f);
        float warmRow = MathF.Exp(-dy * dy * 1.4f) * (y > HY(CeilingY) ? 0.5f : 0.1f);
        // The flue darkens towards the ceiling so the room's top edge does not show a hard line.
        float flue = y < HY(CeilingY) ? 1f - 0.5f * SmoothStep(HY(CeilingY + 1.2f), HY(CeilingY), y) : 1f;
        bool spills = y > HY(FloorY) && MathF.Abs(cy2) < 3f;
        bool inRoom = y >= HY(CeilingY);
        for (int x = 0; x < img.Width; x++)
        {
            Vector4 c = Get(img, x, y);
            float spill = 0f;
            if (spills)
            {
                float cx2 = (x - wx) / HS(1.3f) + (y - wy) / HS(2.2f);
                if (MathF.Abs(cx2) < 3f) spill = MathF.Exp(-(cx2 * cx2 + cy2 * cy2)) * 0.35f;
            }
            float vignette = 1f - 0.35f * SmoothStep(0.7f, 1.6f, MathF.Sqrt(vignetteCols[x] + vy * vy));
            // The flue above the ceiling keeps the shaft's own light so it meets the segments unchanged.
            var light = inRoom ? new Vector3(0.82f) + warmRow * warmCols[x] * warm + spill * cool : Vector3.One;
            var rgb = new Vector3(c.X, c.Y, c.Z) * light * (inRoom ? vignette : flue);
            Put(img, x, y, new Vector4(rgb, c.W * fade));
        }
    }

    // ---- fire ---------------------------------------------------------------------------------------

    private const int FireW = (int)(8f * FirePpu), FireH = (int)(12f * FirePpu);
    private const float FireAbove = 1.5f;

    private static readonly Vector4 flameRim = Hex(0x9E1C0C);
    private static readonly Vector4 flameOuter = Hex(0xEE4A1A);
    private static readonly Vector4 flameMid = Hex(0xFF8C1E);
    private static readonly Vector4 flameCore = Hex(0xFFD040);

    // the frames differ only where the flames and the coals just under them move: the deeper coals, which
    // every frame shares, are one picture of their own
    private static Sprite[] PaintFire()
    {
        var bed = new EmberBed();
        var frames = new Sprite[FireFrames + 1];
        var flames = new PixelRect(0, 0, FireW, FireCut);
        for (int f = 0; f < FireFrames; f++)
            frames[f] = new Sprite($"fire-{f}", PaintFireFrame(f, bed), FirePpu, new Vector2(0.5f, 1f - FireAbove * FirePpu / FireCut), flames);
        int below = FireCut - EmberBed.StillFrom;
        frames[FireFrames] = new Sprite("fire-coals", bed.Still, FirePpu, new Vector2(0.5f, 1f), new PixelRect(0, below, FireW, bed.Still.Height - below));
        return frames;
    }

    /// <summary>
    /// The flame front at one moment: two rows of tongues, each tongue breathing up and down in its own
    /// rhythm. A sine over the six frames makes the loop close on itself.
    /// </summary>
    private sealed class FlameFront
    {
        private const float BigSpan = 0.85f, SmallSpan = 0.52f;
        private const int Count = 32;

        // The band edges are looked up from tables across the picture (a little wider, for the sway).
        private const float TableLeft = -5f, TableStep = 1f / 256f;
        private const int TableSize = 10 * 256 + 2;

        /// <summary>Above this height (units) nothing is drawn, not even the haze.</summary>
        public const float Ceiling = 1.1f;

        private readonly float[] big = new float[Count], small = new float[Count];
        private readonly float[] outer = new float[TableSize], mid = new float[TableSize], core = new float[TableSize];
        private readonly float ca, sa;
        private readonly NoiseTable soft;

        public FlameFront(int frame, NoiseTable soft)
        {
            this.soft = soft;
            float a = frame * MathF.Tau / FireFrames;
            ca = MathF.Cos(a);
            sa = MathF.Sin(a);
            for (int i = 0; i < Count; i++)
            {
                big[i] = 0.3f + 0.55f * (0.5f + 0.5f * MathF.Sin(a + Hash01(i, 1, 61) * MathF.Tau));
                small[i] = 0.2f + 0.4f * (0.5f + 0.5f * MathF.Sin(a + Hash01(i, 2, 61) * MathF.Tau));
            }
            for (int i = 0; i < TableSize; i++)
            {
                float x = TableLeft + i * TableStep;
                outer[i] = Tip(x) + 0.04f;
                mid[i] = 0.75f * Tip(x + 0.07f) - 0.12f;
                core[i] = 0.8f * Tip(x * 1.4f + 0.3f) - 0.5f;
            }
        }

        /// <summary>Height of the front above the base line at x (units).</summary>
        public float Tip(float x)
        {
            float t1 = x / BigSpan + 16f, t2 = x / SmallSpan + 16.37f;
            int i1 = (int)t1, i2 = (int)t2;
            float v1 = 1f - MathF.Abs(2f * (t1 - i1) - 1f), v2 = 1f - MathF.Abs(2f * (t2 - i2) - 1f);
            // 1 − (1 − v)^0.75: wide at the foot, flanks curving in to a sharp tip.
            float w1 = 1f - v1, w2 = 1f - v2;
            float g1 = 1f - MathF.Sqrt(w1) * MathF.Sqrt(MathF.Sqrt(w1)), g2 = 1f - MathF.Sqrt(w2) * MathF.Sqrt(MathF.Sqrt(w2));
            return MathF.Max(big[i1 & (Count - 1)] * g1, small[i2 & (Count - 1)] * g2);
        }

        /// <summary>
        /// How far inside each flame band a point is, in units (0 on the band's edge), at height h above
        /// the base line: X the outer flame, Y the orange, Z the yellow heart.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector3 Bands(float ux, float h)
        {
            // Tongues lean more the higher they reach.
            float up = Math.Clamp(h + 0.3f, 0f, 1.6f);
            float sway = (soft.At(ux * 40f + 9f * ca, h * 70f - 9f * sa + 80f) - 0.5f) * 0.9f * up * MathF.Sqrt(up);
            float t = Math.Clamp((ux + sway - TableLeft) / TableStep, 0f, TableSize - 2);
            int i = (int)t;
            float f = t - i;
            return new Vector3(
                outer[i] + (outer[i + 1] - outer[i]) * f - h,
                mid[i] + (mid[i + 1] - mid[i]) * f - h,
                core[i] + (core[i + 1] - core[i]) * f - h);
        }
    }

    private static PixelImage PaintFireFrame(int frame, EmberBed bed)
    {
        // one row more than the flames show: the first of the coals', under their edge
        var img = new PixelImage(FireW, FireCut + 1);
        var front = new FlameFront(frame, softTable);
        int clear = (int)((FireAbove - FlameFront.Ceiling) * FirePpu);
        ForRows(clear, EmberBed.StillFrom, y => FireRow(img, y, frame, front, bed));
        int still = EmberBed.StillFrom * FireW * 4;
        Buffer.BlockCopy(bed.Still.Rgba, 0, img.Rgba, still, img.Rgba.Length - still);
        img.Touch();
        return img;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FireRow(PixelImage img, int y, int frame, FlameFront front, EmberBed bed)
    {
        float a = frame * MathF.Tau / FireFrames, cosA = MathF.Cos(a), sinA = MathF.Sin(a);
        float h = (FireAbove * FirePpu - (y + 0.5f)) / FirePpu;
        Vector4 rim = flameRim, outer = flameOuter, mid = flameMid, core = flameCore;
        NoiseTable soft = softTable;
        for (int x = 0; x < FireW; x++)
        {
            // The coal bed's top edge rises and dips, so coals show through the foot of the flames.
            float bedTop = -0.75f + 0.5f * (soft.At(x * 0.45f, 20f) - 0.5f);
            float emberMix = SmoothStep(bedTop + 0.06f, bedTop - 0.06f, h);
            Vector4 c = default;
            if (emberMix < 1f)
            {
                var f = front.Bands((x + 0.5f) / FirePpu - 4f, h) * (FirePpu * 0.7f);
                Vector4 flame = Mix(rim, outer, f.X - 2.2f);
                flame = Mix(flame, mid, f.Y + 0.5f);
                flame = Mix(flame, core, f.Z + 0.5f);
                float alpha = Math.Clamp(f.X + 0.5f, 0f, 1f);
                // A thin warm haze just outside the tips.
                float haze = SmoothStep(-9f, 0f, f.X) * 0.28f;
                c = WithAlpha(alpha > 0f ? flame : outer, alpha + (1f - alpha) * haze);
            }
            if (emberMix > 0f)
            {
                Vector4 e = bed.At(x, y, cosA, sinA);
                c = c.W <= 0f ? WithAlpha(e, emberMix) : Mix(c, e, emberMix);
                if (emberMix >= 1f) c.W = 1f;
            }
            Put(img, x, y, c);
        }
    }

    /// <summary>
    /// The coal bed under the flames, worked out once for all frames: dark rounded coals with glowing
    /// cracks between them, hotter near the flames. Each coal breathes in its own rhythm over the loop.
    /// </summary>
    private sealed class EmberBed
    {
        private const float Cell = 0.42f * FirePpu;
        private const int CellsX = (int)(FireW / Cell) + 3, CellsY = (int)(FireH / Cell) + 3;

        /// <summary>Below this row the coals sit too deep to see them breathe: every frame shares them.</summary>
        public const int StillFrom = (int)((FireAbove + 1.6f) * FirePpu);

        // Only the breathing rows above the still ones are kept for the frames.
        private readonly Vector4[] colour = new Vector4[FireW * StillFrom];
        // The glow's swing split into cosine and sine parts, so a frame needs no trigonometry.
        private readonly float[] swingCos = new float[FireW * StillFrom];
        private readonly float[] swingSin = new float[FireW * StillFrom];
        private readonly Vector2[] seeds = new Vector2[CellsX * CellsY];
        private readonly Vector2[] phases = new Vector2[CellsX * CellsY];

        /// <summary>The still coals, from row <see cref="StillFrom"/> of the fire down.</summary>
        public PixelImage Still { get; } = new(FireW, FireH - StillFrom);

        public EmberBed()
        {
            for (int j = 0; j < CellsY; j++)
            {
                for (int i = 0; i < CellsX; i++)
                {
                    seeds[j * CellsX + i] = new Vector2(i - 1 + 0.15f + 0.7f * Hash01(i, j, 41), j - 1 + 0.15f + 0.7f * Hash01(i, j, 42)) * Cell;
                    float phase = Hash01(i, j, 43) * MathF.Tau;
                    phases[j * CellsX + i] = new Vector2(MathF.Cos(phase), MathF.Sin(phase));
                }
            }
            ForRows((int)((FireAbove + 0.4f) * FirePpu), FireH, Row);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector4 At(int x, int y, float cosA, float sinA)
        {
            int i = y * FireW + x;
            return Shade(colour[i], 1f + swingCos[i] * sinA + swingSin[i] * cosA);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Row(int y)
        {
            float depth = Math.Clamp((y - FireAbove * FirePpu) / (10.5f * FirePpu), 0f, 1f);
            // Hot and bright where the flames rise from them, dull deeper down.
            var crackHot = Mix(Mix(Hex(0xFFE070), Hex(0xFF8A1E), depth * 4f), Hex(0xB02A0C), depth * 1.4f - 0.3f);
            var coalLit = Mix(Hex(0xFF8420), Hex(0x7A1A0A), SmoothStep(0f, 0.35f, depth));
            var coalDark = Mix(Hex(0xB8360E), Hex(0x2E0805), SmoothStep(0f, 0.3f, depth));
            float py = y + 0.5f;
            int cy = (int)(py / Cell) + 1;
            NoiseTable grain = grainTable;
            Vector2[] pts = seeds;
            for (int x = 0; x < FireW; x++)
            {
                float px = x + 0.5f;
                int cx = (int)(px / Cell) + 1;
                float f1 = float.MaxValue, f2 = float.MaxValue, ny = 0;
                int id = 0;
                for (int j = cy - 1; j <= cy + 1; j++)
                {
                    for (int i = cx - 1; i <= cx + 1; i++)
                    {
                        Vector2 p = pts[j * CellsX + i];
                        float dd = (px - p.X) * (px - p.X) + (py - p.Y) * (py - p.Y);
                        if (dd < f1) { f2 = f1; f1 = dd; ny = (py - p.Y) / Cell; id = j * CellsX + i; }
                        else if (dd < f2) f2 = dd;
                    }
                }
                float gap = (MathF.Sqrt(f2) - MathF.Sqrt(f1)) / Cell;
                float crack = 1f - SmoothStep(0.03f, 0.16f, gap);
                // Coals are lit from the cracks around them and on their upper side.
                float rim = 1f - SmoothStep(0.05f, 0.5f, gap);
                var coal = Mix(coalDark, coalLit, rim * (0.85f - 0.4f * depth) + Math.Clamp(-ny, 0f, 1f) * 0.3f);
                coal = Shade(coal, 0.9f + 0.2f * grain.At(px * 0.7f, py * 0.7f));
                var c = Mix(coal, crackHot, crack);
                if (y >= StillFrom)
                {
                    Put(Still, x, y - StillFrom, WithAlpha(c, 1f));
                    continue;
                }
                int k = y * FireW + x;
                colour[k] = c;
                float swing = (0.4f + 0.6f * crack) * 0.16f;
                swingCos[k] = swing * phases[id].X;
                swingSin[k] = swing * phases[id].Y;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage PaintFireGlow()
    {
        var img = new PixelImage(256, 128);
        var warm = Hex(0xFF8A30);
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                float dx = (x + 0.5f - 128f) / 128f, dy = (y + 0.5f - 64f) / 64f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float k = MathF.Max(0f, 1f - r);
                Put(img, x, y, WithAlpha(Mix(warm, Hex(0xFFD070), k * k), k * k * 0.5f));
            }
        }
        img.Touch();
        return img;
    }

    // ---- ice, overlays, arrow, particles ------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage PaintIce()
    {
        var img = new PixelImage(100, 70);
        var outline = Hex(0x1B3770);
        float[] block = [4, 15, 13, 5, 31, 3, 50, 7, 68, 2, 89, 6, 97, 17, 95, 33, 86, 40, 60, 42, 36, 41, 14, 40, 5, 33];
        float[][] icicles =
        [
            [12, 38, 28, 39, 20, 60],
            [29, 40, 49, 41, 38, 68],
            [50, 41, 62, 41, 55, 55],
            [64, 40, 78, 40, 71, 61],
            [80, 39, 91, 35, 87, 49],
        ];
        var parts = new Shape[icicles.Length + 1];
        parts[0] = Shapes.Polygon(block);
        for (int i = 0; i < icicles.Length; i++) parts[i + 1] = Shapes.Polygon(icicles[i]);
        var ice = Shape.Union(parts).Grow(1f);
        var top = Hex(0xD6F6FF);
        var low = Hex(0x6FBEEB);
        Fill(img, 0, 0, 100, 70, ice, (x, y) =>
        {
            var c = Mix(top, low, (y - 4f) / 62f);
            // Faceted look: a slightly darker band through the block.
            float facet = x * 0.55f + y;
            if (facet > 50f && facet < 64f && y < 40f) c = Shade(c, 0.9f);
            return c;
        }, outline, 2.5f);
        // Inner cracks and crisp highlights.
        var crack = Hex(0x9ADAF8);
        Line(img, 30f, 12f, 42f, 26f, 1.6f, crack);
        Line(img, 42f, 26f, 56f, 30f, 1.4f, crack);
        Line(img, 74f, 10f, 80f, 28f, 1.4f, crack);
        var shine = Hex(0xFFFFFF);
        Polygon(img, [11, 11, 26, 7, 30, 10, 15, 16], shine);
        Line(img, 9f, 20f, 9f, 29f, 2.4f, shine);
        Polygon(img, [62, 7, 70, 5, 72, 8, 64, 10], WithAlpha(shine, 0.9f));
        foreach (var t in icicles)
            Line(img, t[0] + 4f, t[1] + 3f, (t[0] + t[4]) * 0.5f + 1f, (t[1] + t[5]) * 0.5f, 1.6f, WithAlpha(shine, 0.9f));
        // A cap of snow on the left shoulder only.
        var cap = Shape.Of((x, y) => y - 7f - 2.5f * MathF.Sin(x * 0.35f), Bounds.Everywhere);
        Fill(img, 4, 0, 52, 12, Shapes.Polygon(block).Grow(1f).And(cap), Hex(0xF6FBFF), outline, 1.5f);
        img.Touch();
        return img;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage PaintGradient(int height, Vector4 colour, float maxAlpha, bool darkAtTop)
    {
        var img = new PixelImage(800, height);
        for (int y = 0; y < height; y++)
        {
            float t = (y + 0.5f) / height;
            float fromDark = darkAtTop ? t : 1f - t;
            float a = maxAlpha * MathF.Pow(1f - fromDark, 1.7f);
            for (int x = 0; x < img.Width; x++) Put(img, x, y, WithAlpha(colour, a));
        }
        img.Touch();
        return img;
    }

    private static PixelImage PaintArrow()
    {
        var img = new PixelImage(80, 50);
        float[] pts = [7, 17, 42, 17, 42, 5, 75, 25, 42, 45, 42, 33, 7, 33];
        var arrow = Shapes.Polygon(pts).Grow(2.5f);
        Fill(img, 0, 2, 80, 50, arrow.Move(0f, 2f), Hex(0x000000, 0.3f));
        Fill(img, 0, 0, 80, 50, arrow, (_, y) => Mix(Hex(0xFFFFFF), Hex(0xE2ECF4), (y - 18f) / 20f), Hex(0xD42A2A), 5f);
        Line(img, 12f, 21f, 38f, 21f, 2.2f, Hex(0xFFFFFF));
        img.Touch();
        return img;
    }

    private static PixelImage PaintSootDrop()
    {
        var img = new PixelImage(20, 28);
        var drop = Shapes.Circle(10f, 18.5f, 7.5f).Or(Shapes.Polygon(10, 1.5f, 16.6f, 16f, 3.4f, 16f));
        Fill(img, 0, 0, 20, 28, drop, (x, y) => Mix(Hex(0x3A2A22), Hex(0x120A08), (y + x * 0.3f) / 28f), Hex(0x080504), 1.2f);
        Circle(img, 7.5f, 16.5f, 2f, Hex(0x8A7A70, 0.8f));
        img.Touch();
        return img;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage PaintEmber()
    {
        var img = new PixelImage(24, 24);
        for (int y = 0; y < 24; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                float r = MathF.Sqrt((x + 0.5f - 12f) * (x + 0.5f - 12f) + (y + 0.5f - 12f) * (y + 0.5f - 12f)) / 12f;
                float core = 1f - SmoothStep(0.18f, 0.32f, r);
                float halo = MathF.Pow(MathF.Max(0f, 1f - r), 2.2f);
                var c = Mix(Hex(0xFF6A1A), Hex(0xFFF0A0), core);
                Put(img, x, y, WithAlpha(c, MathF.Max(core, halo * 0.8f)));
            }
        }
        img.Touch();
        return img;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PixelImage PaintSmoke()
    {
        var img = new PixelImage(64, 64);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                float dx = (x + 0.5f - 32f) / 30f, dy = (y + 0.5f - 32f) / 30f;
                float r = MathF.Sqrt(dx * dx + dy * dy) + (Grain.At(x * 1.5f + 200f, y * 1.5f) - 0.5f) * 0.45f;
                float a = (1f - SmoothStep(0.35f, 1f, r)) * 0.7f;
                var c = Mix(Hex(0xA8A29C), Hex(0x6E6864), (y / 64f) * 0.8f + 0.2f * Grain.At(x * 3f, y * 3f + 50f));
                Put(img, x, y, WithAlpha(c, a));
            }
        }
        img.Touch();
        return img;
    }

    private static PixelImage PaintTrail()
    {
        var img = new PixelImage(64, 8);
        for (int y = 0; y < 8; y++)
        {
            float across = 1f - MathF.Pow(MathF.Abs(y + 0.5f - 4f) / 4f, 2f);
            for (int x = 0; x < 64; x++)
            {
                float along = 1f - x / 63f;
                Put(img, x, y, WithAlpha(Vector4.One, along * along * across));
            }
        }
        img.Touch();
        return img;
    }
}
