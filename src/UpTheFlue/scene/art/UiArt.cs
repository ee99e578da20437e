/*
 * Draws the interface's pictures in code, by laying coloured fills of signed distance shapes over
 * one another. A property asks Get, Icon or the covers table for a sprite; behind all three, Make
 * creates a PixelImage, runs a painter on it and wraps the result in a Sprite. Get keeps its
 * sprites by name in the cache, while icons and covers are two batches whose sprites are painted
 * together in parallel. Inside a painter the calls run from back to front, so their order is the
 * depth of the picture. Static fields are set in the order they are written: IconPainters must
 * stay above iconNames, and iconNames above icons.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using UpTheFlue.Platform;
using static UpTheFlue.Scene.Art.Shapes;
using static UpTheFlue.Scene.Art.Noise;
using static UpTheFlue.Scene.Art.UiPaint;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// The interface pictures: button backgrounds, panels, icons, markers and the covers of our other
/// games. One pixel is one canvas unit. Each picture is painted the first time it is asked for.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// Columns at each end of a button that hold its rounded ends; everything between them is the
    /// same column repeated, so a button can be stretched across or cut in nine.
    /// </summary>
    public const int ButtonCorner = 60;

    /// <summary>The covers of our other games, one for each title of the configuration's promotions, in their order.</summary>
    public const int Covers = 11;

    /// <summary>
    /// Holds the sprites handed out by Get, keyed by name; icons and covers live in their own
    /// tables. It is also the object Get locks on while adding a sprite.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> cache = new();

    /// <summary>
    /// The four colours are light, base, dark and edge, in that order. Painters also pick single
    /// colours out of a tone, as the holly berries, the banner's ribbon ends and the letter's seal
    /// do with this one, so a change here reaches well beyond the red buttons.
    /// </summary>
    private static readonly Tone red = new(Rgba32.Hex(0xFF6F61), Rgba32.Hex(0xD7263D), Rgba32.Hex(0xA3172A), Rgba32.Hex(0x4E0812));
    private static readonly Tone green = new(Rgba32.Hex(0x6AD885), Rgba32.Hex(0x23994A), Rgba32.Hex(0x17713A), Rgba32.Hex(0x0A3319));
    private static readonly Tone blue = new(Rgba32.Hex(0x86CCFF), Rgba32.Hex(0x2D7FD8), Rgba32.Hex(0x1E5BA6), Rgba32.Hex(0x0C2850));
    private static readonly Tone soot = new(Rgba32.Hex(0x6A5B55), Rgba32.Hex(0x3E3431), Rgba32.Hex(0x2A2220), Rgba32.Hex(0x0E0908));
    /// <summary>
    /// Besides filling surfaces, this tone supplies the panel's frame: Light to Dark is its
    /// gradient from top to bottom, and Edge draws the thin dark lines on both sides of the gold.
    /// </summary>
    private static readonly Tone gold = new(Rgba32.Hex(0xFFEBA8), Rgba32.Hex(0xF4BE3C), Rgba32.Hex(0xC98A1B), Rgba32.Hex(0x4E3006));
    private static readonly Tone pine = new(Rgba32.Hex(0x5CCB7A), Rgba32.Hex(0x2A8F4E), Rgba32.Hex(0x1C6A39), Rgba32.Hex(0x0B3219));
    private static readonly Rgba32 goldRim = Rgba32.Hex(0xE9B949);

    // ---- buttons and panels ----

    public static Sprite ButtonRed => Get("ui.button.red", static () => Button("ui.button.red", red, null));
    /// <summary>
    /// The name is written twice: Get uses the first as the cache key and Button gives the second
    /// to the sprite. Nothing checks that they agree, and two pictures under one key would both
    /// return whichever was asked for first.
    /// </summary>
    public static Sprite ButtonGreen => Get("ui.button.green", static () => Button("ui.button.green", green, null));
    public static Sprite ButtonBlue => Get("ui.button.blue", static () => Button("ui.button.blue", blue, null));
    /// <summary>
    /// Passes a rim colour where the other three rectangular buttons pass null, which is what makes
    /// Button draw the thin line inside the edge.
    /// </summary>
    public static Sprite ButtonDark => Get("ui.button.dark", static () => Button("ui.button.dark", soot, goldRim));
    public static Sprite RoundButton => Get("ui.round.red", static () => Round("ui.round.red", red, Rgba32.Hex(0xFFF4E0)));
    public static Sprite RoundButtonDark => Get("ui.round.dark", static () => Round("ui.round.dark", soot, goldRim));
    public static Sprite Panel => Get("ui.panel", static () => Make("ui.panel", 600, 800, PaintPanel));
    /// <summary>
    /// Shares its painter with the large panel. PaintPanel takes its measurements from the image,
    /// and as both are 600 wide the snow cap gets the same ends and the same number of bumps; only
    /// the wood and the frame become shorter.
    /// </summary>
    public static Sprite PanelSmall => Get("ui.panel.small", static () => Make("ui.panel.small", 600, 360, PaintPanel));
    /// <summary>
    /// PaintSelection works in fixed coordinates made for 520 by 80, so a new size here needs new
    /// numbers there. The same goes for the plate, badge, snowflake and banner.
    /// </summary>
    public static Sprite SelectionMarker => Get("ui.selection", static () => Make("ui.selection", 520, 80, PaintSelection));

    /// <summary>A dark rounded plate with a thin gold rim, for a caption that must read over anything.</summary>
    public static Sprite CaptionPlate => Get("ui.plate", static () => Make("ui.plate", 520, 64, PaintPlate));
    public static Sprite MissionBadge => Get("ui.badge", static () => Make("ui.badge", 120, 120, PaintBadge));
    public static Sprite Snowflake => Get("ui.snowflake", static () => Make("ui.snowflake", 128, 128, PaintSnowflake));
    public static Sprite TitleBanner => Get("ui.title", static () => Make("ui.title", 640, 200, PaintBanner));

    // ---- icons ----

    public static Sprite Pause => Icon("pause");
    public static Sprite Play => Icon("play");
    public static Sprite Settings => Icon("settings");
    public static Sprite Home => Icon("home");
    public static Sprite Restart => Icon("restart");
    public static Sprite Replay => Icon("replay");
    public static Sprite Trophy => Icon("trophy");
    public static Sprite Leaderboard => Icon("leaderboard");
    public static Sprite Share => Icon("share");
    public static Sprite Star => Icon("star");
    public static Sprite Customize => Icon("customize");
    public static Sprite SoundOn => Icon("sound-on");
    public static Sprite SoundOff => Icon("sound-off");
    public static Sprite HintsOn => Icon("hints-on");
    public static Sprite HintsOff => Icon("hints-off");
    public static Sprite Language => Icon("language");
    public static Sprite Back => Icon("back");
    public static Sprite Close => Icon("close");
    public static Sprite Quit => Icon("quit");
    public static Sprite Video => Icon("video");
    public static Sprite Gift => Icon("gift");
    public static Sprite Invite => Icon("invite");
    public static Sprite Idea => Icon("idea");
    public static Sprite SocialPeople => Icon("social-people");
    public static Sprite SocialBird => Icon("social-bird");
    public static Sprite SocialCamera => Icon("social-camera");
    public static Sprite Options => Icon("options");
    public static Sprite Credits => Icon("credits");
    public static Sprite Minus => Icon("minus");
    public static Sprite Plus => Icon("plus");
    public static Sprite ShakeOn => Icon("shake-on");
    public static Sprite ShakeOff => Icon("shake-off");
    public static Sprite FullscreenOn => Icon("fullscreen-on");
    public static Sprite FullscreenOff => Icon("fullscreen-off");
    public static Sprite PagePrevious => Icon("page-previous");
    public static Sprite PageNext => Icon("page-next");

    /// <summary>How each icon is painted, by name; most are one white glyph.</summary>
    private static readonly Dictionary<string, Action<PixelImage>> IconPainters = new()
    {
        ["pause"] = Plain(() => Box(26, 20, 16, 56, 5).Or(Box(54, 20, 16, 56, 5))),
        ["play"] = Plain(() => Polygon(38, 26, 38, 70, 74, 48).Grow(5)),
        ["settings"] = Plain(GearGlyph),
        ["home"] = Plain(HomeGlyph),
        ["restart"] = Plain(RestartGlyph),
        // the way round again, with the play mark inside it: a game played again
        ["replay"] = Plain(() => RestartGlyph().Or(Polygon(42, 39, 42, 61, 60, 50).Grow(1.5f))),
        ["trophy"] = Plain(TrophyGlyph),
        ["leaderboard"] = Plain(() =>
            Box(14, 44, 22, 36, 3).Or(Box(37, 30, 22, 50, 3)).Or(Box(60, 54, 22, 26, 3)).Or(Shapes.Star(48, 16, 10, 4.5f, 5).Grow(1))),
        ["share"] = Plain(() =>
            Circle(66, 24, 10).Or(Circle(30, 48, 10)).Or(Circle(66, 72, 10))
                .Or(Capsule(30, 48, 66, 24, 3)).Or(Capsule(30, 48, 66, 72, 3))),
        ["star"] = Plain(() => Shapes.Star(48, 51, 33, 15, 5).Grow(3)),
        ["customize"] = Plain(ShirtGlyph),
        ["sound-on"] = Plain(() => SpeakerGlyph().Or(Arc(42, 48, 16, 6, -50, 50)).Or(Arc(42, 48, 28, 6, -50, 50)).Move(4, 0)),
        ["sound-off"] = Plain(() => SpeakerGlyph().Or(Capsule(58, 37, 78, 59, 3.5f)).Or(Capsule(78, 37, 58, 59, 3.5f)).Move(2, 0)),
        ["hints-on"] = PaintBulbLit,
        ["hints-off"] = PaintBulbOff,
        ["language"] = Plain(GlobeGlyph),
        ["back"] = Plain(() => Capsule(38, 48, 78, 48, 7).Or(Polygon(18, 48, 44, 24, 44, 72).Grow(3))),
        ["close"] = Plain(() => Capsule(26, 26, 70, 70, 7).Or(Capsule(70, 26, 26, 70, 7))),
        ["quit"] = Plain(() =>
            Box(14, 16, 42, 64, 5).Stroke(7).Minus(Box(48, 36, 16, 24))
                .Or(Capsule(34, 48, 66, 48, 5)).Or(Polygon(64, 34, 84, 48, 64, 62).Grow(2))),
        ["video"] = Plain(() => Box(12, 20, 72, 52, 10).Minus(Polygon(40, 34, 40, 58, 60, 46).Grow(2)).Or(Box(34, 76, 28, 6, 3))),
        ["gift"] = Plain(GiftGlyph),
        ["invite"] = Plain(InviteGlyph),
        ["idea"] = Plain(() => Circle(48, 48, 33).Minus(Circle(48, 30, 5.5f).Or(Capsule(48, 44, 48, 66, 5)))),
        ["social-people"] = Plain(PeopleGlyph),
        ["social-bird"] = Plain(BirdGlyph),
        ["social-camera"] = Plain(() =>
            Box(12, 30, 72, 46, 10).Or(Box(32, 22, 32, 14, 4))
                .Minus(Circle(48, 53, 17)).Or(Circle(48, 53, 11)).Minus(Circle(72, 40, 3.5f))),
        // three faders of a mixing desk: the player's own options
        ["options"] = Plain(() =>
            Capsule(18, 26, 78, 26, 3).Or(Circle(60, 26, 10)).Or(Capsule(18, 48, 78, 48, 3)).Or(Circle(34, 48, 10))
                .Or(Capsule(18, 70, 78, 70, 3)).Or(Circle(52, 70, 10))),
        // a ringed "i": what the game is and what it is made with
        ["credits"] = Plain(() => Circle(48, 48, 36).Stroke(6).Or(Circle(48, 29, 6)).Or(Capsule(48, 44, 48, 68, 5.5f))),
        ["minus"] = Plain(() => Capsule(22, 48, 74, 48, 8)),
        ["plus"] = Plain(() => Capsule(22, 48, 74, 48, 8).Or(Capsule(48, 22, 48, 74, 8))),
        // the picture of the view with wobble lines on both sides, or held still and struck through
        ["shake-on"] = Plain(() => ScreenGlyph().Or(Arc(48, 48, 36, 5, 150, 210)).Or(Arc(48, 48, 36, 5, -30, 30))),
        ["shake-off"] = Plain(() => ScreenGlyph().Or(Capsule(18, 80, 78, 16, 4.5f))),
        // corners pushed out to the edges, or a window with its title bar
        ["fullscreen-on"] = Plain(() => Corners(14, 14, 68, 68)),
        ["fullscreen-off"] = Plain(() => Box(16, 22, 64, 52, 6).Stroke(6).Or(Box(16, 22, 64, 16, 6))),
        // a chevron to turn the page back or on
        ["page-previous"] = Plain(() => Capsule(58, 20, 32, 48, 8).Or(Capsule(32, 48, 58, 76, 8))),
        ["page-next"] = Plain(() => Capsule(38, 20, 64, 48, 8).Or(Capsule(64, 48, 38, 76, 8))),
    };

    /// <summary>
    /// Spans x 30 to 66 and y 22 to 74, centred on (48, 48). That leaves room at both sides for the
    /// wobble arcs of "shake-on", which lie 36 from the same centre.
    /// </summary>
    private static Shape ScreenGlyph() => Box(30, 22, 36, 52, 6).Stroke(6);

    /// <summary>
    /// Four L-shaped brackets, each made of two capsules that meet in a corner of the given
    /// rectangle. The round ends reach 4.5 beyond the rectangle, so the caller has to leave that
    /// much space around it.
    /// </summary>
    private static Shape Corners(float left, float top, float w, float h)
    {
        // The width sets the arm length in both directions, so the two arms of a bracket are equal
        // even in an oblong. For 68 by 68 an arm is 21.76 long, which leaves about 15 open between
        // neighbouring brackets once the round ends are taken off.
        float r = left + w, b = top + h, arm = w * 0.32f, t = 4.5f;
        return Capsule(left, top, left + arm, top, t).Or(Capsule(left, top, left, top + arm, t))
            .Or(Capsule(r, top, r - arm, top, t)).Or(Capsule(r, top, r, top + arm, t))
            .Or(Capsule(left, b, left + arm, b, t)).Or(Capsule(left, b, left, b - arm, t))
            .Or(Capsule(r, b, r - arm, b, t)).Or(Capsule(r, b, r, b - arm, t));
    }

    /// <summary>
    /// Wraps a shape builder as a painter. The builder is called inside the returned action, so
    /// filling the IconPainters table builds no shapes; that waits until the icon is painted.
    /// </summary>
    private static Action<PixelImage> Plain(Func<Shape> glyph) => img => Glyph(img, glyph());


    /// <summary>The cover of one of our other games, in the order of the configuration's promotions.</summary>
    public static Sprite Promotion(int index) =>
        (uint)index < Covers ? covers[index] : throw new ArgumentOutOfRangeException(nameof(index));

    // the covers are shown together, so the first one painted paints them all side by side
    private static readonly Sprite[] covers = Sprite.Later(Covers, () =>
    {
        var painted = new Sprite[Covers];
        // Each pass writes to its own slot of the array, so no lock is needed, and Parallel.For
        // returns only when all passes have ended, so the array is full when it is handed back. If
        // one painter throws, the whole batch fails with it.
        Parallel.For(0, Covers, i => painted[i] = Make("ui.promo." + i, 300, 300, img => PaintCover(img, i)));
        return painted;
    });

    // one sprite a name, even when the scene's build and a worker ask for it at once: a second one would be
    // painted as well by the workers' sweep
    private static Sprite Get(string name, Func<Sprite> build)
    {
        // The usual case, answered without taking the lock. For a known name the build argument is
        // ignored, so the first builder given for a name is the one that counts.
        if (cache.TryGetValue(name, out var s)) return s;
        // GetOrAdd alone may run its factory twice for one key when two threads race, and drop one
        // result; under the lock it runs once. The builder travels as an argument so that the
        // lambda can stay static and allocate no closure on each call.
        lock (cache) return cache.GetOrAdd(name, static (_, b) => Sprite.Later(b), build);
    }

    // icons are small and come in crowds (a menu asks for a row of them): the first one painted paints the lot side by side
    private static readonly string[] iconNames = [.. IconPainters.Keys];
    /// <summary>
    /// Names and sprites are paired by position, so painted[i] must be the picture of iconNames[i].
    /// The keys were copied into that array once, and both the painting and the pairing use the
    /// copy, so the dictionary's own order does not matter.
    /// </summary>
    private static readonly Dictionary<string, Sprite> icons = iconNames.Zip(Sprite.Later(iconNames.Length, () =>
    {
        var painted = new Sprite[iconNames.Length];
        // The glyphs are written in fixed coordinates for a 96 by 96 picture centred on (48, 48);
        // another size here would crop or misplace them rather than scale them.
        Parallel.For(0, iconNames.Length, i => painted[i] = Make("ui.icon." + iconNames[i], 96, 96, IconPainters[iconNames[i]]));
        return painted;
    })).ToDictionary(p => p.First, p => p.Second);

    /// <summary>
    /// The name must be a key of IconPainters. A misspelt one throws KeyNotFoundException when the
    /// property is read, not when the program is built.
    /// </summary>
    private static Sprite Icon(string name) => icons[name];

    /// <summary>
    /// Paints at once, on the calling thread, and creates the sprite only after the painter has
    /// returned. It remembers nothing, so putting the work off and sharing the result are up to the
    /// callers.
    /// </summary>
    private static Sprite Make(string name, int w, int h, Action<PixelImage> paint)
    {
        var img = new PixelImage(w, h);
        paint(img);
        return new Sprite(name, img, 1f);
    }

    /// <summary>
    /// A null rim means no inner line. The shape's size is fixed here, so a button of another width
    /// comes from stretching the finished picture.
    /// </summary>
    private static Sprite Button(string name, Tone tone, Rgba32? rim) => Make(name, 480, 110, img =>
    {
        // Covers x 6 to 474 and y 3 to 97, leaving 13 rows below for the drop. The corners have a
        // radius of 38, so the left curve ends at x = 44 and the right one starts at 436, both
        // within the 60 columns that ButtonCorner sets aside. A larger radius or inset must stay
        // within those columns, or stretching will show it.
        Shape shape = Box(6, 3, 468, 94, 38);
        Candy(img, shape, tone, 6, 6);
        // Shrinking by 7.5 and stroking 2.5 wide gives a band from 6.25 to 8.75 inside the edge,
        // which follows the rounded ends.
        if (rim is Rgba32 r) Fill(img, shape.Grow(-7.5f).Stroke(2.5f), r);
        // a glint on the left end only, so the middle stays the same column all along
        Fill(img, Ellipse(34, 24, 9, 5).Rotate(-25, 34, 24), Rgba32.White.WithAlpha(200), 2f);
    });

    private static Sprite Round(string name, Tone tone, Rgba32 rim) => Make(name, 140, 140, img =>
    {
        // The circle runs from y 6 to 126 in a picture 140 high, so it sits a little above the
        // middle and leaves 14 rows for the drop below.
        Shape shape = Circle(70, 66, 60);
        Candy(img, shape, tone, 6, 6);
        // A ring of radius 52, 3 wide, so it covers 50.5 to 53.5 from the centre.
        Fill(img, shape.Grow(-8).Stroke(3), rim.WithAlpha(220));
        Fill(img, Ellipse(44, 36, 10, 6).Rotate(-40, 44, 36), Rgba32.White.WithAlpha(200), 2f);
    });

    // ---- panels ----

    private static void PaintPanel(PixelImage img)
    {
        int w = img.Width, h = img.Height;
        // At 600 by 800 this spans x 10 to 590 and y 34 to 788. The free rows at the top are for
        // the snow, whose bumps rise above the frame; those at the bottom are for the shadow.
        Shape frame = Box(10, 34, w - 20, h - 46, 44);
        Shape inner = frame.Grow(-17);
        // the gold band is opaque: its shadow and edge only need painting around it
        Fill(img, frame.Move(0, 6).Minus(frame.Grow(-10)), new Rgba32(0, 0, 0, 110), 12);
        // The band reaches 4 further in than the edge of the wood, so the soft edges of the two
        // fills overlap and no gap shows between them. It stops there because the wood is slightly
        // transparent and would let more of it shine through.
        Fill(img, frame.Minus(inner.Grow(-4)), gold.Edge, 1.5f);
        // Starts 3 inside the frame, which leaves the dark fill beneath visible as an outline. The
        // gradient runs from the frame's top at 34 to its bottom at h - 12.
        Fill(img, frame.Grow(-3).Minus(inner.Grow(-4)), Vertical(gold.Light, gold.Dark, 34, h - 12));
        Fill(img, frame.Grow(-6).Stroke(2), Rgba32.White.WithAlpha(110));
        Fill(img, inner.Grow(2.5f).Minus(inner.Grow(-4)), gold.Edge);
        // The top passed to Wood is the upper edge of the inner shape, 34 plus the 17 of the
        // frame, so the first plank begins with its seam right there.
        Fill(img, inner, new Wood(34 + 17));
        // soot gathers along the frame
        Fill(img, inner.Minus(inner.Grow(-24)), Paint.Of((x, y) =>
        {
            // The distance is 0 at the frame and negative further in, so t falls from 1 at the
            // edge to 0 at 22 inside. Squaring it makes the soot thin out quickly: alpha is 150 at
            // the edge, 37 at 11 inside and 0 at 22. The filled band is 24 deep, so the fade ends
            // before the band does.
            float t = Math.Clamp(1 + inner.Distance(x, y) / 22f, 0f, 1f);
            return new Rgba32(8, 4, 2, (byte)(150 * t * t));
        }));
        // Only the two lower corners get a stud; the snow cap takes up the top edge.
        foreach (float sx in new[] { 30f, w - 30f })
            Stud(img, sx, h - 34);
        // Comes last so that the snow lies over both the frame and the planks. The cap is centred
        // on y = 38, just below the frame's top edge, and 3 is the seed that sets its bumps.
        SnowCap(img, 20, w - 20, 38, 3);
    }

    /// <summary>
    /// The size of the one board kept in memory. It is wider than a panel's 600, so no plank shows
    /// the same column twice; a panel wider than 640 would start to repeat its grain.
    /// </summary>
    private const int PlankHeight = 64, BoardWidth = 640;

    /// <summary>Planks of the panel, one board from <see cref="Board"/> each, slid along and toned a little differently.</summary>
    private sealed class Wood(int top) : Paint
    {
        /// <summary>
        /// Reading the lazy value here costs one check for each Wood instead of one for each pixel.
        /// The array is shared by all panels and must not be written to.
        /// </summary>
        private readonly Rgba32[] board = Board.Value;
        /// <summary>
        /// Brightness of each plank as a fixed-point factor where 256 means unchanged: 0.85 becomes
        /// 217 and 1.15 becomes 294. The list starts over after 32 planks.
        /// </summary>
        private readonly int[] tint = Enumerable.Range(0, 32).Select(p => (int)(256 * (0.85f + 0.3f * Hash01(p, 0, 7)))).ToArray();

        /// <summary>
        /// Finds the plank and the row within it, then reads the board shifted by 211 columns a
        /// plank so that the grain does not line up from one to the next. With top 51, the pixel
        /// (300, 200) gives py 149, plank 2 and row 21; the shift is 422, and 722 wraps round to
        /// column 82. It expects x to be zero or more, as a negative remainder would be no valid
        /// index.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Rgba32 At(float x, float y)
        {
            // A pixel above the top, such as one on the soft edge, is held to row 0 of the first
            // plank; without this its index would be negative.
            int py = Math.Max(0, (int)y - top);
            int plank = py / PlankHeight, local = py - plank * PlankHeight;
            Rgba32 c = board[local * BoardWidth + ((int)x + plank * 211) % BoardWidth];
            // the board is dark enough that a tint up to 1.15 cannot overflow a channel
            int k = tint[plank % tint.Length];
            // The shift by 8 divides by 256 after the multiplication. If the board is ever made
            // lighter, mind the limit: at a tint of 294 a channel of 222 gives 254, but 223 gives
            // 256, which the cast turns into 0. Alpha is passed on untinted.
            return new Rgba32((byte)(c.R * k >> 8), (byte)(c.G * k >> 8), (byte)(c.B * k >> 8), c.A);
        }
    }

    /// <summary>One dark wooden board with a seam along its top, shared by every plank of every panel.</summary>
    private static readonly Lazy<Rgba32[]> Board = new(() =>
    {
        // Rows of BoardWidth pixels, one after another from the top; Wood.At computes its index
        // for this layout.
        var board = new Rgba32[BoardWidth * PlankHeight];
        Rgba32 dark = Rgba32.Hex(0x24160F), light = Rgba32.Hex(0x452B1C);
        for (int y = 0; y < PlankHeight; y++)
            for (int x = 0; x < BoardWidth; x++)
            {
                // the board wraps around, so its ends must meet: fade into the noise one board along
                float u = x / (float)BoardWidth;
                // The weights u and 1 - u add up to 1. At x = 0 only the first sample counts, and
                // one step past the last column, at 640, only the second would, which is then read
                // at position 0 again, so the two ends meet. The noise is stretched far more along
                // x than along y, 80 against 7, which makes it look like grain.
                float coarse = Value(x / 80f, y / 7f, 11) * (1 - u) + Value((x - BoardWidth) / 80f, y / 7f, 11) * u;
                float fine = Value(x / 20f, y / 2.5f, 5) * (1 - u) + Value((x - BoardWidth) / 20f, y / 2.5f, 5) * u;
                Rgba32 c = Mix(dark, light, coarse * 0.7f + fine * 0.3f);
                // Rows 0 and 1 are darkened as the gap between planks and rows 2 and 3 lightened
                // as the lit upper edge of the board. The seam belongs to the top of a board, so
                // each plank brings its own.
                if (y < 2) c = Shade(c, 0.5f);
                else if (y < 4) c = Shade(c, 1.2f);
                // An alpha of 236 leaves the wood a little transparent; At keeps this value, so it
                // sets how much shows through a panel.
                board[y * BoardWidth + x] = c.WithAlpha(236);
            }
        return board;
    });

    /// <summary>
    /// A shadow set 1.5 lower, a dark disc and a smaller gold head, which leaves a dark rim 1.5
    /// wide. The gradient is centred 2 up and left of the middle, so the light seems to come from
    /// there.
    /// </summary>
    private static void Stud(PixelImage img, float x, float y)
    {
        Fill(img, Circle(x, y + 1.5f, 7), new Rgba32(0, 0, 0, 90), 3);
        Fill(img, Circle(x, y, 6.5f), gold.Edge);
        Fill(img, Circle(x, y, 5), Radial(Rgba32.White, gold.Base, x - 2, y - 2, 7));
    }

    /// <summary>A lumpy cap of snow sitting on a top edge at height y, with a few drips.</summary>
    private static void SnowCap(PixelImage img, float left, float right, float y, int seed)
    {
        // Starts from a plain bar of snow, 12 thick each way around y, to which the bumps and
        // drips are then melted on. It keeps the cap in one piece wherever the hashes put the
        // bumps.
        Shape cap = Capsule(left + 12, y, right - 12, y, 12);
        // About one bump for each 42 of width: 13 on a panel, 11 on the title banner. The minimum
        // of 3 keeps n - 1 below from being zero and n / 3 from dropping to no drips at all.
        int n = Math.Max(3, (int)((right - left) / 42));
        for (int i = 0; i < n; i++)
        {
            // Spaces the bumps evenly from left + 22 to right - 22 and then moves each up to 7
            // either way. The second argument of Hash01 differs for position, size and the other
            // uses, so that a bump's size is not tied to its place.
            float x = left + 22 + (right - left - 44) * i / (n - 1f) + (Hash01(i, 2, seed) - 0.5f) * 14;
            float r = 11 + 9 * Hash01(i, 1, seed);
            // The centre rises with the radius, so large bumps stand taller: one of radius 20
            // reaches 30 above y, which must still fit in the picture. As k stays at 8, each Blend
            // adds to one flat list of parts instead of nesting another shape.
            cap = cap.Blend(Circle(x, y - 3 - r * 0.35f, r), 8);
        }
        for (int i = 0; i < n / 3; i++)
        {
            // One drip in the middle of each of n / 3 equal stretches, moved up to 15 either way;
            // a panel gets four.
            float x = left + 40 + (right - left - 80) * (i + 0.5f) / (n / 3) + (Hash01(i, 4, seed) - 0.5f) * 30;
            float len = 8 + 16 * Hash01(i, 5, seed);
            // A thin neck 8 to 24 long with a wider bead at its end, reaching at most 32.5 below
            // y. The smaller k gives a tighter seam; the first drip therefore starts a new blend
            // that holds the whole k = 8 one as its first part.
            cap = cap.Blend(Capsule(x, y, x, y + len, 5).Or(Circle(x, y + len + 2, 6.5f)), 6);
        }
        // The cap is made of many shapes and is read by several fills below, so it is sampled once
        // here. The margin has to cover what they ask for, a grow of 1.5 and soft edges of up to
        // 8; raise it along with them.
        cap = cap.Baked(12);
        Bounds b = cap.Bounds;
        Fill(img, cap.Move(0, 5), new Rgba32(10, 20, 40, 90), 8);
        Fill(img, cap.Grow(1.5f), Rgba32.Hex(0x7F9EC2));
        Fill(img, cap, Vertical(Rgba32.White, Rgba32.Hex(0xD4E4F6), b.Y0 + 4, b.Y1));
        // The cap without a copy of itself moved up by 5 leaves the strip within 5 of its lower
        // edges, which is shaded to round off the underside and the drips.
        Fill(img, cap.Minus(cap.Move(0, -5)), Rgba32.Hex(0xB9CFE8, 220), 2);
        // A glint for every second index, seven on a panel. They lie between y - 6 and y + 2,
        // within the plain bar of the cap, so they land on snow whatever the bumps do.
        for (int i = 0; i < n; i += 2)
        {
            float x = left + 30 + (right - left - 60) * Hash01(i, 6, seed), sy = y - 6 + 8 * Hash01(i, 7, seed);
            Fill(img, Circle(x, sy, 1.6f), Rgba32.Hex(0xA8D8FF));
        }
    }

    private static void PaintPlate(PixelImage img)
    {
        // The radius is half the height, so the two ends are full half circles.
        Shape plate = Box(4, 4, 512, 56, 28);
        Fill(img, plate, Rgba32.Hex(0x1A0F0B, 235));
        Fill(img, plate.Stroke(2.5f), Rgba32.Hex(0xC9953C, 200), 1.5f);
    }

    private static void PaintSelection(PixelImage img)
    {
        Shape frame = Box(12, 12, 496, 56, 22);
        Fill(img, frame, Rgba32.Hex(0xFFD766, 40));
        Fill(img, frame.Stroke(6), Rgba32.Hex(0xFFD45A, 150), 16);
        Fill(img, frame.Stroke(9), gold.Edge, 1.5f);
        Fill(img, frame.Stroke(6), Vertical(gold.Light, gold.Dark, 9, 71));
        // Lies 1.4 to 2.6 outside the frame's edge, within the outer half of the gold line, as its
        // highlight.
        Fill(img, frame.Grow(2).Stroke(1.2f), Rgba32.White.WithAlpha(150));
        Sparkle(img, 36, 13, 11);
        Sparkle(img, 486, 67, 9);
    }

    /// <summary>
    /// A halo whose softness grows with r, under a four-pointed star. The inner radius is just 0.22
    /// of the outer, which gives thin rays. Covers use it too, through Cover.Sparkle.
    /// </summary>
    private static void Sparkle(PixelImage img, float x, float y, float r)
    {
        Fill(img, Circle(x, y, r * 0.7f), Rgba32.Hex(0xFFF1B0, 110), r);
        Fill(img, Shapes.Star(x, y, r, r * 0.22f, 4), Rgba32.White);
    }

    private static void PaintBadge(PixelImage img)
    {
        // The ribbons come first so that the medal covers their upper ends. The green one has the
        // same points mirrored about x = 60, 42 becoming 78 and so on; it is written out because
        // its colour differs.
        Shape tail = Polygon(42, 58, 60, 66, 52, 114, 42, 104, 30, 112);
        Candy(img, tail, red, 3, 2);
        Candy(img, Polygon(78, 58, 60, 66, 68, 114, 78, 104, 90, 112), green, 3, 2);
        Shape medal = Circle(60, 50, 38);
        // Eighteen small discs, 20 degrees apart, give the medal its scalloped rim. Their centres
        // are about 13.2 apart and each is 12 across, so they just miss touching; more or larger
        // ones would merge into a plain ring.
        for (int i = 0; i < 18; i++)
        {
            float a = i * 20 * MathF.PI / 180;
            medal = medal.Or(Circle(60 + MathF.Cos(a) * 38, 50 + MathF.Sin(a) * 38, 6));
        }
        Candy(img, medal, gold, 2.5f, 3);
        Fill(img, Circle(60, 50, 28).Stroke(3), gold.Dark);
        Shape star = Shapes.Star(60, 52, 20, 8.5f, 5).Grow(1.5f);
        Fill(img, star.Grow(2), gold.Edge.WithAlpha(200));
        Fill(img, star, Vertical(Rgba32.Hex(0xFFF8DC), gold.Base, 32, 72));
    }

    private static void PaintSnowflake(PixelImage img)
    {
        // One arm, pointing straight up from the centre (64, 64), with two pairs of side branches
        // and a round tip. The other five are turned copies of it.
        Shape arm = Capsule(64, 64, 64, 14, 4.5f)
            .Or(Capsule(64, 40, 51, 28, 3.5f)).Or(Capsule(64, 40, 77, 28, 3.5f))
            .Or(Capsule(64, 24, 56, 16, 3)).Or(Capsule(64, 24, 72, 16, 3))
            .Or(Circle(64, 12, 5.5f));
        Shape flake = Polygon(54, 64, 59, 55.3f, 69, 55.3f, 74, 64, 69, 72.7f, 59, 72.7f).Grow(1);
        for (int i = 0; i < 6; i++) flake = flake.Or(arm.Rotate(i * 60, 64, 64));
        // The hole is cut after all arms are joined, since each starts at the centre and would
        // fill it again. Three fills read the flake, so it is sampled first; the margin is there
        // for the halo, which asks furthest out.
        flake = flake.Minus(Circle(64, 64, 3.5f)).Baked(14);
        Fill(img, flake.Grow(4), Rgba32.Hex(0x9FD4FF, 130), 16);
        Fill(img, flake.Grow(2), Rgba32.Hex(0x3F6FA8));
        Fill(img, flake, Radial(Rgba32.White, Rgba32.Hex(0xC4E0F8), 60, 58, 60));
    }

    private static void PaintBanner(PixelImage img)
    {
        var back = new Tone(Rgba32.Hex(0xC0303C), Rgba32.Hex(0x9C1B28), Rgba32.Hex(0x7A121D), red.Edge);
        // Just the left ribbon end is written out; mirroring about x = 320, the middle of the 640
        // wide picture, gives the right one. The point at (46, 123) is the notch.
        Candy(img, Polygon(14, 78, 124, 78, 124, 168, 14, 168, 46, 123).Mirrored(320), back, 6, 5);
        // The dark underside of the fold. The band is painted over it down to y = 154, so what
        // stays visible is the part below, between the band and the ribbon end.
        Fill(img, Polygon(92, 150, 124, 150, 124, 168).Mirrored(320), Rgba32.Hex(0x3C060E));
        Shape band = Box(80, 26, 480, 128, 24);
        Candy(img, band, red, 7, 6);
        Fill(img, band.Grow(-17).Stroke(3), gold.Base.WithAlpha(230));
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? 100 : 540;
            // The side of 1 or -1 mirrors the sprig, so the two corners look alike from the middle
            // of the banner.
            Holly(img, x, 140, i == 0 ? 1 : -1);
        }
        SnowCap(img, 86, 554, 30, 9);
    }

    private static void Holly(PixelImage img, float x, float y, float side)
    {
        // Two discs of radius 26, with centres 34 apart, overlap in a pointed lens about 39 long
        // and 18 high. It is built around the origin and then moved, so that the turns below can
        // pivot on (x, y).
        Shape leaf = Circle(0, -17, 26).And(Circle(0, 17, 26)).Move(x, y);
        // Each leaf is turned about (x, y) first and moved outward afterwards; the other order
        // would swing it around the berries. Both go into one Candy call and so share a single
        // outline and shadow.
        Candy(img, leaf.Rotate(-20 * side, x, y).Move(-19 * side, 2).Or(leaf.Rotate(30 * side, x, y).Move(19 * side, -4)), pine, 2.5f, 2);
        for (int i = 0; i < 3; i++)
        {
            // The offsets are -8, 0 and 8 times the side, with the middle berry 6 higher, which
            // makes a small triangle.
            float bx = x + (i - 1) * 8 * side, by = y - 6 + (i == 1 ? -6 : 0);
            Fill(img, Circle(bx, by, 6.5f), red.Edge);
            Fill(img, Circle(bx, by, 5), Radial(Rgba32.Hex(0xFF8A80), red.Base, bx - 2, by - 2, 6));
            Fill(img, Circle(bx - 1.8f, by - 1.8f, 1.5f), Rgba32.White.WithAlpha(220));
        }
    }

    // ---- icon glyphs (96 x 96, centred) ----

    private static Shape GearGlyph()
    {
        Shape gear = Circle(48, 48, 25);
        // The tooth covers y 13 to 31 above the centre while the hub begins at 23, so it sinks in
        // by 8 and stands out by 10. Eight turns of 45 degrees complete the wheel.
        for (int i = 0; i < 8; i++) gear = gear.Or(Box(41, 13, 14, 18, 3).Rotate(i * 45, 48, 48));
        return gear.Minus(Circle(48, 48, 10));
    }

    /// <summary>
    /// The door is cut last, from roof, walls and chimney together. It ends at y = 80, level with
    /// the foot of the walls, and so stays open at the bottom.
    /// </summary>
    private static Shape HomeGlyph() =>
        Polygon(48, 20, 80, 48, 16, 48).Grow(4)
            .Or(Box(25, 42, 46, 38, 4))
            .Or(Box(61, 20, 10, 22, 2))
            .Minus(Box(41, 58, 14, 22, 3));

    private static Shape RestartGlyph()
    {
        const float cx = 48, cy = 50, r = 24, end = 300;
        // On a screen with y down, 300 degrees lies up and to the right, at about (60, 29). There
        // (nx, ny) points away from the centre and (tx, ty) along the clockwise sweep, so the head
        // has its base across the ring and its tip 15 ahead.
        float a = end * MathF.PI / 180;
        float ex = cx + MathF.Cos(a) * r, ey = cy + MathF.Sin(a) * r;
        float tx = -MathF.Sin(a), ty = MathF.Cos(a), nx = MathF.Cos(a), ny = MathF.Sin(a);
        Shape head = Polygon(
            ex + nx * 13, ey + ny * 13,
            ex + tx * 15, ey + ty * 15,
            ex - nx * 13, ey - ny * 13).Grow(2);
        // The ring stops 8 degrees short of the head's base, about 3.4 along the curve, so that
        // its round end disappears under the arrowhead.
        return Arc(cx, cy, r, 10, 20, end - 8).Or(head);
    }

    /// <summary>
    /// The bowl is a box on top of the lower half of a disc, both from x 26 to 70, so their sides
    /// run on without a step. The handles are half rings opening toward the cup, and the star is
    /// cut out at the end.
    /// </summary>
    private static Shape TrophyGlyph() =>
        Box(26, 16, 44, 22, 3)
            .Or(Circle(48, 34, 22).And(Below(34)))
            .Or(Arc(26, 30, 10, 5, 90, 270)).Or(Arc(70, 30, 10, 5, -90, 90))
            .Or(Box(43, 54, 10, 12)).Or(Box(34, 64, 28, 7, 3)).Or(Box(28, 72, 40, 9, 3))
            .Minus(Shapes.Star(48, 36, 10, 4.2f, 5));

    /// <summary>
    /// The outline runs round from the left of the neck; the disc centred above it bites out the
    /// collar down to y = 25.
    /// </summary>
    private static Shape ShirtGlyph() =>
        Polygon(38, 19, 58, 19, 74, 25, 85, 42, 74, 50, 70, 78, 26, 78, 22, 50, 11, 42, 22, 25).Grow(3)
            .Minus(Circle(48, 14, 11));

    /// <summary>
    /// Sits in the left half, from x 14 to 46.5, to leave room for the sound waves or the cross
    /// that the two sound icons add on its right.
    /// </summary>
    private static Shape SpeakerGlyph() =>
        Box(14, 37, 16, 22, 3).Or(Polygon(26, 38, 44, 22, 44, 74, 26, 58).Grow(2.5f));

    private static Shape GlobeGlyph()
    {
        Shape ball = Circle(48, 48, 30);
        Shape lines = Ellipse(48, 48, 13, 29).Stroke(4.5f)
            .Or(Capsule(48, 16, 48, 80, 2.2f))
            .Or(Capsule(14, 48, 82, 48, 2.2f))
            .Or(Capsule(14, 33, 82, 33, 2.2f)).Or(Capsule(14, 63, 82, 63, 2.2f));
        // The grid lines are drawn longer than the globe is wide and trimmed to the disc here, so
        // their ends follow its curve at any height.
        return ball.Stroke(5.5f).Or(lines.And(ball));
    }

    private static Shape GiftGlyph()
    {
        Shape box = Box(21, 46, 54, 32, 4).Or(Box(16, 33, 64, 14, 4));
        // The two upright cuts leave the ribbon standing between x 43 and 53, and the flat one
        // parts the lid from the box. The bow is added after the cutting so that it stays whole.
        Shape cuts = Box(39, 30, 4, 50).Or(Box(53, 30, 4, 50)).Or(Box(14, 47, 68, 3));
        Shape bow = Ellipse(37, 24, 11, 7).Rotate(-20, 37, 24).Stroke(5)
            .Or(Ellipse(59, 24, 11, 7).Rotate(20, 59, 24).Stroke(5))
            .Or(Circle(48, 27, 5.5f));
        return box.Minus(cuts).Or(bow);
    }

    /// <summary>
    /// The head is centred on (x, y) and everything else scales with s around it. The shoulders are
    /// an ellipse cut flat 40 * s below that point, with a gap of 3 * s between them and the head.
    /// </summary>
    private static Shape Person(float x, float y, float s) =>
        Circle(x, y, 12 * s).Or(Ellipse(x, y + 36 * s, 22 * s, 21 * s).And(Above(y + 40 * s)));

    private static Shape InviteGlyph()
    {
        Shape front = Person(38, 34, 1);
        Shape plus = Capsule(74, 52, 74, 76, 3.5f).Or(Capsule(62, 64, 86, 64, 3.5f));
        // The glyph is one colour, so overlapping figures would run together. Cutting the front
        // person and the plus, each grown by 4, out of the back one leaves a clear gap around
        // them.
        Shape backPerson = Person(60, 28, 0.85f).Minus(front.Grow(4)).Minus(plus.Grow(4));
        // The gap around the plus is cut before the plus itself is added; the other way round it
        // would erase the plus.
        return front.Or(backPerson).Minus(plus.Grow(4)).Or(plus);
    }

    private static Shape PeopleGlyph()
    {
        Shape front = Person(48, 38, 1);
        Shape sides = Person(24, 32, 0.8f).Or(Person(72, 32, 0.8f));
        return front.Or(sides.Minus(front.Grow(4)));
    }

    /// <summary>
    /// Body and head are blended so that the neck is smooth, while tail, beak and legs join with
    /// sharp seams. The eye and the outline of the wing are cut out last, so they appear as gaps in
    /// the finished bird.
    /// </summary>
    private static Shape BirdGlyph() =>
        Circle(42, 52, 22).Blend(Circle(60, 36, 13), 8)
            .Or(Polygon(26, 46, 8, 36, 14, 60).Grow(2))
            .Or(Polygon(71, 31, 84, 37, 71, 42))
            .Or(Capsule(40, 70, 37, 82, 2.2f)).Or(Capsule(50, 70, 52, 82, 2.2f))
            .Minus(Circle(63, 33, 2.8f))
            // the wing: a teardrop pointing back at the tail
            .Minus(Circle(48, 56, 11).Or(Polygon(24, 46, 47.5f, 45, 39.9f, 63.4f)).Stroke(3.2f));

    private static void PaintBulbLit(PixelImage img)
    {
        Shape glass = BulbGlass();
        Shape rays = Nothing;
        // Five rays 35 degrees apart, centred on -90, which is straight up; none points down,
        // where the base is. They start 28 from the centre of the glass, whose radius is 20.
        foreach (float deg in new[] { -160f, -125f, -90f, -55f, -20f })
        {
            float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
            rays = rays.Or(Capsule(48 + c * 28, 38 + s * 28, 48 + c * 36, 38 + s * 36, 3));
        }
        // The glow lies beneath the glyph. The glass is then painted a second time in yellow, over
        // the glyph, while base and rays keep the glyph's own colour.
        Fill(img, Circle(48, 38, 22), Rgba32.Hex(0xFFD54A, 150), 22);
        Glyph(img, glass.Or(BulbBase()).Or(rays));
        Fill(img, glass, Radial(Rgba32.Hex(0xFFFBE0), Rgba32.Hex(0xFFD24A), 42, 32, 28));
        Fill(img, Arc(48, 38, 12, 3.5f, 200, 260), Rgba32.White.WithAlpha(230));
    }

    private static void PaintBulbOff(PixelImage img)
    {
        Shape slash = Capsule(22, 18, 76, 80, 3.5f);
        // The slash, grown by 4, is cut from the bulb, so that a gap stays open on both sides once
        // the narrower slash is painted.
        Shape bulb = BulbGlass().Or(BulbBase()).Minus(slash.Grow(4));
        Glyph(img, bulb, Vertical(Rgba32.Hex(0x9AA3AE), Rgba32.Hex(0x6E7782), 14, 80));
        Glyph(img, slash);
    }

    /// <summary>
    /// Shared by the lit and the unlit bulb, so the picture does not shift when hints are switched.
    /// </summary>
    private static Shape BulbGlass() => Circle(48, 38, 20).Blend(Box(38, 44, 20, 18, 3), 6);

    private static Shape BulbBase() => Box(37, 64, 22, 5, 2.5f).Or(Box(39, 71, 18, 5, 2.5f)).Or(Box(44, 77, 8, 4, 2));

    // ---- covers of our other games (300 x 300) ----

    /// <summary>A cover: a rounded card whose scene is clipped to its inside.</summary>
    private sealed class Cover(PixelImage img)
    {
        /// <summary>
        /// Spans 10 to 290 both ways. The scene is clipped to it, and PaintCover derives the
        /// shadow, the rim and the gloss from it.
        /// </summary>
        public readonly Shape Card = Box(10, 10, 280, 280, 34);
        public PixelImage Image => img;

        /// <summary>
        /// Intersecting with the card lets a scene draw past the border freely; many hills and
        /// walls run from -10 to 310 to make sure they reach the rounded edge.
        /// </summary>
        public void Fill(Shape s, Paint p, float soft = 1) => UiPaint.Fill(img, s.And(Card), p, soft);

        public void Fill(Shape s, Rgba32 c, float soft = 1) => UiPaint.Fill(img, s.And(Card), c, soft);

        /// <summary>
        /// Not clipped to the card, unlike Fill, so a shape given to it has to fit inside on its
        /// own, along with its drop.
        /// </summary>
        public void Candy(Shape s, Tone t, float edge, float drop) => UiPaint.Candy(img, s, t, edge, drop);

        /// <summary>
        /// Scatters discs by hash, with separate channels for x, y and radius. Centres keep to x 16
        /// to 284; a dot close to the border is cut off by the clipped Fill.
        /// </summary>
        public void Dots(int count, int seed, Rgba32 c, float minR, float maxR, float top = 10, float bottom = 290)
        {
            for (int i = 0; i < count; i++)
            {
                float x = 16 + 268 * Hash01(i, 0, seed), y = top + (bottom - top) * Hash01(i, 1, seed);
                Fill(Circle(x, y, minR + (maxR - minR) * Hash01(i, 2, seed)), c);
            }
        }

        public void Sparkle(float x, float y, float r) => UiArt.Sparkle(img, x, y, r);
    }

    private static void PaintCover(PixelImage img, int index)
    {
        // The shadow and the dark rim come before the scene, while the light line and the gloss
        // come after it, so that they lie over whatever the scene paints. The card itself is taken
        // out of the shadow, which shows around it only.
        var c = new Cover(img);
        Fill(img, c.Card.Move(0, 3).Minus(c.Card), new Rgba32(0, 0, 0, 120), 8);
        Fill(img, c.Card.Grow(4).Minus(c.Card.Grow(-2)), Rgba32.Hex(0x1A1020));
        switch (index)
        {
            case 0: SnowballSprint(c); break;
            case 1: PenguinPost(c); break;
            case 2: CocoaSteam(c); break;
            case 3: GingerbreadGetaway(c); break;
            case 4: IceHoleAngler(c); break;
            case 5: CometCourier(c); break;
            case 6: CandyCaneCanyon(c); break;
            case 7: BaubleBounce(c); break;
            case 8: PolarBearParade(c); break;
            case 9: IglooArchitect(c); break;
            // Index 10, the last one below Covers. Raising Covers without adding a case would
            // paint this scene again for the new index.
            default: TreetopStar(c); break;
        }
        Fill(img, c.Card.Minus(c.Card.Grow(-3)), Rgba32.White.WithAlpha(110));
        Fill(img, c.Card.Grow(-3).And(Above(120)), Vertical(Rgba32.White.WithAlpha(46), Rgba32.White.WithAlpha(0), 10, 120));
    }

    /// <summary>
    /// A tree of size s standing on (x, y): 1.6 * s tall and 1.5 * s wide. The upper triangle
    /// overlaps the lower one by 0.3 * s, so that the two tiers stay joined.
    /// </summary>
    private static void Tree(Cover c, float x, float y, float s, Rgba32 col)
    {
        c.Fill(Polygon(x, y - s * 1.6f, x + s * 0.55f, y - s * 0.7f, x - s * 0.55f, y - s * 0.7f)
            .Or(Polygon(x, y - s, x + s * 0.75f, y, x - s * 0.75f, y)).Grow(1.5f), col);
    }

    private static void SnowballSprint(Cover c)
    {
        c.Fill(c.Card, Vertical(Rgba32.Hex(0x7CC8F8), Rgba32.Hex(0xE6F5FF), 10, 290));
        c.Fill(Circle(240, 330, 175), Rgba32.Hex(0xD9ECFA));
        Tree(c, 196, 170, 26, Rgba32.Hex(0x3C8C63));
        Tree(c, 236, 160, 32, Rgba32.Hex(0x2E7D55));
        Tree(c, 274, 176, 24, Rgba32.Hex(0x3C8C63));
        Shape slope = Polygon(-10, 168, 310, 260, 310, 310, -10, 310);
        c.Fill(slope, Vertical(Rgba32.White, Rgba32.Hex(0xC9DDF0), 170, 290));
        // Turned by 16 degrees to lie along the slope, which falls 92 over a width of 320. The
        // speed lines slant by nearly the same angle, so all three should change together.
        c.Fill(Ellipse(196, 226, 58, 9).Rotate(16, 196, 226), Rgba32.Hex(0x6F95BC, 110), 6);
        foreach (var (x0, y0) in new[] { (34f, 104f), (24f, 138f), (44f, 172f) })
            c.Fill(Capsule(x0, y0, x0 + 78, y0 + 22, 4.5f), Rgba32.White.WithAlpha(210));
        // The radius matches the distance from the centre to the slope, about 58, so the ball just
        // touches the snow.
        Shape ball = Circle(192, 166, 58);
        c.Fill(ball.Grow(3), Rgba32.Hex(0x4F77A3));
        c.Fill(ball, Radial(Rgba32.White, Rgba32.Hex(0xA4C6E8), 172, 142, 86));
        foreach (var (x, y, r) in new[] { (170f, 190f, 7f), (212f, 150f, 5f), (200f, 198f, 4f), (160f, 150f, 4f) })
            c.Fill(Circle(x, y, r), Rgba32.Hex(0xC0D8EE));
        c.Fill(Ellipse(170, 134, 16, 9).Rotate(-30, 170, 134), Rgba32.White.WithAlpha(230), 3);
        foreach (var (x, y, r) in new[] { (124f, 212f, 11f), (108f, 204f, 7f), (138f, 222f, 8f) })
            c.Fill(Circle(x, y, r), Rgba32.White);
        c.Dots(14, 21, Rgba32.White.WithAlpha(220), 1.5f, 3.5f, 16, 120);
    }

    private static void PenguinPost(Cover c)
    {
        c.Fill(c.Card, Vertical(Rgba32.Hex(0x2FA6BD), Rgba32.Hex(0x123F6E), 10, 290));
        c.Dots(18, 31, Rgba32.White.WithAlpha(170), 1.5f, 3.5f);
        c.Fill(Ellipse(150, 300, 210, 52), Rgba32.Hex(0xF2F8FF));
        var ink = new Tone(Rgba32.Hex(0x3A4660), Rgba32.Hex(0x1E2638), Rgba32.Hex(0x141A28), Rgba32.Hex(0x05070C));
        // The wings are painted before the body, which then hides their inner edges.
        c.Candy(Ellipse(82, 182, 14, 40).Rotate(24, 82, 182).Or(Ellipse(198, 182, 14, 40).Rotate(-24, 198, 182)), ink, 3, 3);
        c.Candy(Ellipse(140, 172, 62, 84), ink, 4, 5);
        c.Fill(Ellipse(140, 190, 44, 62), Vertical(Rgba32.White, Rgba32.Hex(0xE2E8F0), 130, 250));
        foreach (float ex in new[] { 122f, 158f })
        {
            c.Fill(Circle(ex, 128, 8), Rgba32.White);
            c.Fill(Circle(ex + 2, 129, 4), Rgba32.Hex(0x0A0A10));
        }
        c.Fill(Polygon(128, 142, 152, 142, 140, 160).Grow(1.5f), Rgba32.Hex(0xFF9A2E));
        c.Fill(Ellipse(116, 254, 20, 8).Or(Ellipse(164, 254, 20, 8)), Rgba32.Hex(0xFF8A1E));
        // a postman's cap
        c.Candy(Circle(140, 98, 30).And(Above(98)).Or(Box(108, 92, 64, 12, 6)), red, 3, 2);
        c.Fill(Box(114, 82, 52, 6, 3), gold.Base);
        // Turned about its own middle, (200, 218). The flap lines and the seal use the same pivot
        // and angle, which keeps them in place on the tilted paper.
        Shape letter = Box(150, 186, 100, 64, 6).Rotate(-10, 200, 218);
        c.Fill(letter.Move(0, 4), new Rgba32(0, 0, 0, 90), 6);
        c.Fill(letter.Grow(2.5f), Rgba32.Hex(0x7A5A3A));
        c.Fill(letter, Rgba32.Hex(0xFFF6E4));
        c.Fill(Capsule(154, 190, 200, 220, 2).Or(Capsule(200, 220, 246, 190, 2)).Rotate(-10, 200, 218), Rgba32.Hex(0xB89A78));
        Shape seal = Circle(200, 220, 10).Rotate(-10, 200, 218);
        c.Fill(seal, red.Edge);
        c.Fill(seal.Grow(-2), red.Base);
    }

    private static void CocoaSteam(Cover c)
    {
        c.Fill(c.Card, Vertical(Rgba32.Hex(0xF9B267), Rgba32.Hex(0xB5482E), 10, 290));
        c.Fill(Box(0, 236, 300, 70), Vertical(Rgba32.Hex(0x7B4428), Rgba32.Hex(0x52291A), 236, 290));
        c.Fill(Ellipse(146, 250, 78, 11), new Rgba32(40, 10, 0, 120), 8);
        // The handle goes in before the mug, which covers its two ends.
        c.Candy(Arc(200, 178, 30, 16, -80, 80), red, 4, 0);
        Shape mug = Box(76, 116, 126, 134, 24);
        c.Candy(mug, red, 5, 4);
        // Limited to the mug shrunk by 5, so that the pale band stops short of the red rim and its
        // outline.
        c.Fill(Box(70, 162, 140, 24).And(mug.Grow(-5)), Rgba32.Hex(0xFFF4EA));
        for (int i = 0; i < 5; i++) c.Fill(Shapes.Star(94 + i * 23, 174, 6, 2.5f, 5), Rgba32.Hex(0xD7263D));
        c.Fill(Ellipse(139, 126, 57, 12), Rgba32.Hex(0x3B1A0C));
        c.Fill(Ellipse(139, 127, 53, 9), Rgba32.Hex(0x6B3519));
        c.Fill(Box(104, 110, 24, 18, 5).Rotate(-14, 116, 119).Or(Box(140, 106, 24, 18, 5).Rotate(10, 152, 115)), Rgba32.White);
        for (int p = 0; p < 3; p++)
        {
            float x0 = 110 + p * 30;
            for (int k = 0; k < 9; k++)
            {
                float y0 = 96 - k * 8, y1 = y0 - 8;
                // One segment of a plume runs from wave step k to k + 1, so it ends where the next
                // one starts. Adding p shifts the wave, so that the three plumes do not sway
                // alike. On the way up the alpha falls from 190 to 46 and the radius from 5 to
                // 2.2.
                float ax = x0 + 8 * MathF.Sin(k * 0.8f + p), bx = x0 + 8 * MathF.Sin((k + 1) * 0.8f + p);
                c.Fill(Capsule(ax, y0, bx, y1, 5 - k * 0.35f), Rgba32.White.WithAlpha((byte)(190 - k * 18)), 3);
            }
        }
    }

    private static void GingerbreadGetaway(Cover c)
    {
        c.Fill(c.Card, Stripes(Rgba32.Hex(0xA6E8C8), Rgba32.Hex(0x82D6B2), 26, -1));
        foreach (var (x0, y0) in new[] { (24f, 120f), (18f, 160f), (30f, 200f) })
            c.Fill(Capsule(x0, y0, x0 + 50, y0, 4), Rgba32.White.WithAlpha(200));
        var ginger = new Tone(Rgba32.Hex(0xE0954F), Rgba32.Hex(0xB8652E), Rgba32.Hex(0x8E4A1E), Rgba32.Hex(0x4A2208));
        // Head and body are melted together with k = 10, then the four limbs are added with k = 8,
        // in that order; a smooth union taken part by part depends on its order.
        Shape man = Circle(160, 88, 38)
            .Blend(Box(122, 118, 76, 92, 32), 10)
            .Blend(Capsule(128, 142, 78, 108, 18), 8).Blend(Capsule(192, 142, 246, 166, 18), 8)
            .Blend(Capsule(142, 196, 104, 256, 20), 8).Blend(Capsule(178, 196, 222, 248, 20), 8);
        // Only the body is turned. Icing, face and buttons below are placed in the picture's own
        // coordinates and have to be moved by hand if the angle changes.
        c.Candy(man.Rotate(6, 160, 160), ginger, 5, 5);
        Rgba32 icing = Rgba32.Hex(0xFFFDF6);
        foreach (var (x, y, deg) in new[] { (88f, 114f, 56f), (236f, 160f, -64f), (110f, 244f, 32f), (214f, 236f, -40f) })
            c.Fill(Arc(x, y, 11, 4, 200, 340).Rotate(deg, x, y), icing);
        c.Fill(Circle(146, 84, 5.5f).Or(Circle(172, 86, 5.5f)), Rgba32.Hex(0x2A1206));
        c.Fill(Arc(158, 96, 14, 4, 25, 155), icing);
        c.Fill(Circle(156, 146, 7.5f), red.Base);
        c.Fill(Circle(154, 174, 7.5f), green.Base);
        c.Fill(Circle(132, 102, 6).Or(Circle(186, 104, 6)), Rgba32.Hex(0xFF8A8A, 150), 5);
    }

    private static void IceHoleAngler(Cover c)
    {
        c.Fill(c.Card, Vertical(Rgba32.Hex(0x0E1C44), Rgba32.Hex(0x2E5294), 10, 220));
        c.Dots(22, 41, Rgba32.White.WithAlpha(200), 1, 2.5f, 14, 180);
        c.Fill(Circle(228, 62, 40), Rgba32.Hex(0xFFF1B8, 70), 30);
        c.Fill(Circle(228, 62, 24), Rgba32.Hex(0xFFF3C8));
        c.Fill(Polygon(-10, 204, 310, 186, 310, 310, -10, 310), Vertical(Rgba32.Hex(0xE2F3FF), Rgba32.Hex(0xA3CDEE), 190, 290));
        c.Fill(Ellipse(140, 236, 62, 20), Rgba32.Hex(0x7FB2DA));
        c.Fill(Ellipse(140, 238, 56, 16), Rgba32.Hex(0x133058));
        c.Fill(Ellipse(140, 240, 30, 7).Stroke(2), Rgba32.Hex(0x5B8CC0));
        c.Fill(Capsule(12, 96, 70, 24, 4), Rgba32.Hex(0x8A5A2E));
        // The line ends at a point inside the fish, which is painted later and hides the end.
        c.Fill(Capsule(70, 24, 166, 132, 1.2f), Rgba32.White.WithAlpha(200));
        var orange = new Tone(Rgba32.Hex(0xFFB870), Rgba32.Hex(0xFF7F32), Rgba32.Hex(0xD85E18), Rgba32.Hex(0x5A2406));
        Shape fish = Ellipse(160, 156, 36, 18).Or(Polygon(122, 156, 98, 140, 102, 176).Grow(2)).Rotate(-38, 150, 160);
        c.Candy(fish, orange, 4, 3);
        c.Fill(Circle(176, 136, 4), Rgba32.Hex(0x1A0A04));
        c.Fill(Circle(177, 135, 1.5f), Rgba32.White);
        foreach (var (x, y, r) in new[] { (100f, 214f, 5f), (178f, 206f, 6f), (196f, 222f, 4f), (86f, 228f, 3.5f) })
            c.Fill(Circle(x, y, r), Rgba32.Hex(0xCDEBFF));
    }

    private static void CometCourier(Cover c)
    {
        c.Fill(c.Card, Radial(Rgba32.Hex(0x7A3497), Rgba32.Hex(0x170935), 200, 100, 300));
        c.Dots(26, 51, Rgba32.White.WithAlpha(190), 1, 2.4f);
        c.Sparkle(56, 60, 10);
        c.Sparkle(250, 200, 8);
        c.Sparkle(140, 250, 7);
        Shape ring = Ellipse(80, 222, 72, 16).Stroke(6).Rotate(-15, 80, 222);
        // The upper half of the ring goes behind the planet and the lower half in front of it,
        // split at y = 216; painting planet and halves in this order makes the ring seem to pass
        // around.
        c.Fill(ring.And(Above(216)), Rgba32.Hex(0xF7C7E8));
        c.Fill(Circle(80, 222, 44), Vertical(Rgba32.Hex(0xFFA36E), Rgba32.Hex(0xC0456B), 178, 266));
        c.Fill(ring.And(Below(216)), Rgba32.Hex(0xF7C7E8));
        Shape tail = Polygon(214 - 20, 112 + 26, 214 + 18, 112 - 24, 70, 30).Grow(6);
        // The colour fades to alpha 0 at 190 from the comet's head, so the tail dissolves before
        // its shape ends sharply.
        c.Fill(tail, Radial(Rgba32.Hex(0xFFF4C0, 230), Rgba32.Hex(0xFF6ACF, 0), 214, 112, 190), 14);
        c.Fill(Circle(214, 112, 36), Rgba32.Hex(0xFFE38A, 150), 26);
        c.Fill(Circle(214, 112, 20), Rgba32.Hex(0xFFFBEA));
        Shape parcel = Box(200, 74, 30, 26, 4).Rotate(-12, 215, 87);
        c.Candy(parcel, red, 3, 2);
        c.Fill(Box(212, 72, 6, 30).Rotate(-12, 215, 87), gold.Base);
        c.Fill(Box(198, 84, 34, 6).Rotate(-12, 215, 87), gold.Base);
    }

    private static void CandyCaneCanyon(Cover c)
    {
        c.Fill(c.Card, Vertical(Rgba32.Hex(0xFFD2E4), Rgba32.Hex(0xFF94BC), 10, 220));
        c.Fill(Circle(80, 70, 22), Rgba32.Hex(0xFFF6D8, 180), 10);
        // The paler pair of walls is painted first and the darker pair over it, which makes the
        // darker ones look nearer.
        c.Fill(Polygon(-10, 130, 60, 150, 84, 300, -10, 300), Rgba32.Hex(0xD2689A));
        c.Fill(Polygon(310, 110, 240, 138, 214, 300, 310, 300), Rgba32.Hex(0xD2689A));
        c.Fill(Polygon(-10, 176, 46, 190, 70, 300, -10, 300), Rgba32.Hex(0xA8457A));
        c.Fill(Polygon(310, 164, 256, 180, 232, 300, 310, 300), Rgba32.Hex(0xA8457A));
        c.Fill(Ellipse(150, 290, 170, 40), Vertical(Rgba32.White, Rgba32.Hex(0xF3D6E4), 250, 300));
        // The hook is the upper half of a ring 26 wide, ending at (192, 100). The stem starts at
        // that point with a radius of 13, half of that width, so the two join without a step.
        Shape cane = Arc(156, 100, 36, 26, 180, 360).Or(Capsule(192, 100, 192, 262, 13));
        c.Fill(cane.Move(5, 4), new Rgba32(80, 10, 40, 100), 8);
        c.Fill(cane.Grow(4), Rgba32.Hex(0x6A0A1E));
        c.Fill(cane, Stripes(Rgba32.Hex(0xE3213B), Rgba32.White, 22, 1));
        c.Fill(Capsule(186, 112, 186, 252, 3).Or(Arc(156, 100, 30, 5, 200, 300)), Rgba32.White.WithAlpha(120), 2);
    }

    private static void BaubleBounce(Cover c)
    {
        c.Fill(c.Card, Radial(Rgba32.Hex(0x22784D), Rgba32.Hex(0x0B2A1B), 150, 150, 230));
        for (int i = 0; i < 10; i++)
        {
            float x = 20 + 260 * Hash01(i, 0, 71), y = 60 + 220 * Hash01(i, 1, 71);
            c.Fill(Circle(x, y, 8 + 14 * Hash01(i, 2, 71)), Rgba32.Hex(0xFFE28A, (byte)(40 + 60 * Hash01(i, 3, 71))), 10);
        }
        for (int i = 0; i <= 34; i++)
        {
            // Follows the branch, which rises 16 over 320, or 0.05 for each step in x. The needles
            // alternate above and below and are painted before the branch, so that it covers their
            // roots.
            float x = i * 9f, y = 46 - x * 0.05f;
            float side = i % 2 == 0 ? 1 : -1;
            c.Fill(Capsule(x, y, x - 7, y + side * 20, 2.2f), i % 3 == 0 ? Rgba32.Hex(0x3FA56B) : Rgba32.Hex(0x2C8453));
        }
        c.Fill(Capsule(-10, 46, 310, 30, 6), Rgba32.Hex(0x6B4226));
        c.Fill(Capsule(70, 42, 70, 88, 1.3f).Or(Capsule(160, 38, 160, 98, 1.3f)), gold.Light);
        c.Fill(Box(63, 86, 14, 10, 2).Or(Box(148, 96, 24, 14, 3)), gold.Base);
        Shape small = Circle(70, 120, 28);
        c.Candy(small, blue, 3, 4);
        c.Candy(Circle(160, 170, 62), red, 4, 6);
        // The gold belt is trimmed to a disc 5 smaller than the bauble, which leaves a red rim at
        // both of its ends.
        c.Fill(Box(90, 160, 140, 18).And(Circle(160, 170, 57)), gold.Base);
        for (int i = 0; i < 5; i++) c.Fill(Circle(116 + i * 22, 169, 3), Rgba32.Hex(0xFFF6D0));
        c.Fill(Ellipse(136, 136, 18, 9).Rotate(-35, 136, 136), Rgba32.White.WithAlpha(170), 3);
        c.Fill(Arc(160, 262, 36, 4, 210, 330).Or(Arc(160, 270, 54, 3, 220, 320)), Rgba32.White.WithAlpha(120), 2);
    }

    private static void PolarBearParade(Cover c)
    {
        c.Fill(c.Card, Vertical(Rgba32.Hex(0x0B2C48), Rgba32.Hex(0x1D637E), 10, 290));
        c.Fill(Wave(70, 22, 40, 12), Rgba32.Hex(0x5CFFB0, 120), 22);
        c.Fill(Wave(104, 16, 52, 8), Rgba32.Hex(0xB47CFF, 90), 20);
        c.Dots(14, 81, Rgba32.White.WithAlpha(170), 1, 2.2f, 14, 120);
        c.Fill(Ellipse(150, 300, 220, 50), Rgba32.Hex(0xEAF4FF));
        var fur = new Tone(Rgba32.White, Rgba32.Hex(0xF1ECE0), Rgba32.Hex(0xD6CDBB), Rgba32.Hex(0x5E584C));
        // The ears come before the head, which covers their lower inner parts.
        c.Candy(Circle(92, 112, 22).Or(Circle(208, 112, 22)), fur, 4, 3);
        c.Fill(Circle(92, 112, 11).Or(Circle(208, 112, 11)), Rgba32.Hex(0xE4B9B9));
        c.Candy(Circle(150, 176, 78), fur, 5, 6);
        c.Fill(Ellipse(150, 206, 36, 27), Rgba32.Hex(0xFFFDF8));
        c.Fill(Polygon(136, 190, 164, 190, 150, 205).Grow(4), Rgba32.Hex(0x1E1A18));
        c.Fill(Arc(142, 214, 8, 3, 20, 160).Or(Arc(158, 214, 8, 3, 20, 160)), Rgba32.Hex(0x1E1A18));
        foreach (float ex in new[] { 122f, 178f })
        {
            c.Fill(Circle(ex, 164, 7.5f), Rgba32.Hex(0x1E1A18));
            c.Fill(Circle(ex + 2.5f, 161, 2.5f), Rgba32.White);
        }
        c.Fill(Circle(102, 198, 11).Or(Circle(198, 198, 11)), Rgba32.Hex(0xFF8FA0, 120), 8);
        Shape scarf = Box(80, 234, 140, 28, 14).Or(Box(168, 246, 26, 34, 10).Rotate(-12, 181, 250));
        c.Candy(scarf, red, 4, 3);
        c.Fill(Box(94, 240, 112, 5, 2.5f), Rgba32.White.WithAlpha(190));
    }

    /// <summary>A soft band along a sine curve across the whole picture (aurora).</summary>
    private static Shape Wave(float y0, float amp, float length, float half) =>
        Shape.Of((x, y) => MathF.Abs(y - (y0 + amp * MathF.Sin(x / length))) - half,
            new Bounds(-10, y0 - amp - half, 310, y0 + amp + half));

    private static void IglooArchitect(Cover c)
    {
        c.Fill(c.Card, Vertical(Rgba32.Hex(0x1A275A), Rgba32.Hex(0x4D74B4), 10, 230));
        c.Dots(20, 91, Rgba32.White.WithAlpha(200), 1, 2.2f, 14, 150);
        c.Fill(Circle(234, 62, 26).Minus(Circle(246, 54, 22)), Rgba32.Hex(0xFFF2C0));
        c.Fill(Box(0, 224, 300, 80), Vertical(Rgba32.White, Rgba32.Hex(0xC7DCF0), 224, 290));
        Shape dome = Circle(150, 226, 98).And(Above(227));
        c.Fill(dome.Move(0, 2).Grow(3), Rgba32.Hex(0x41608C));
        c.Fill(dome, Vertical(Rgba32.White, Rgba32.Hex(0xBCD6EE), 128, 226));
        Shape joints = Nothing;
        for (int row = 1; row < 4; row++)
        {
            float y = 226 - row * 24;
            // The level joints between rows of blocks, 24 apart. They cross the whole picture and
            // are trimmed to the dome later.
            joints = joints.Or(Box(0, y - 1.5f, 300, 3));
        }
        for (int row = 0; row < 4; row++)
        {
            float y = 226 - row * 24;
            for (int k = -4; k <= 4; k++)
            {
                // Odd rows are shifted by 17, half a block, so that upright joints do not meet
                // from row to row: row 0 has them at 150 and 184, row 1 at 167 and 201.
                float x = 150 + k * 34 + (row % 2) * 17;
                joints = joints.Or(Box(x - 1.5f, y - 24, 3, 24));
            }
        }
        // All joints are trimmed at once to 3 inside the dome, which keeps its outline clear. The
        // door comes afterwards and covers those that cross it.
        c.Fill(joints.And(dome.Grow(-3)), Rgba32.Hex(0x8FB1D4));
        Shape door = Circle(150, 226, 36).And(Above(227));
        c.Fill(door.Grow(5), Rgba32.White);
        c.Fill(door.Grow(1.5f), Rgba32.Hex(0x41608C));
        c.Fill(door, Vertical(Rgba32.Hex(0x1A2A4C), Rgba32.Hex(0x2E4670), 190, 226));
        Shape brick = Box(180, 94, 40, 22, 4).Rotate(18, 200, 105);
        c.Fill(brick.Move(0, 4), new Rgba32(20, 30, 60, 110), 6);
        c.Fill(brick.Grow(2.5f), Rgba32.Hex(0x41608C));
        c.Fill(brick, Vertical(Rgba32.White, Rgba32.Hex(0xCFE2F4), 90, 120));
        c.Fill(Capsule(178, 82, 170, 70, 2.5f).Or(Capsule(198, 78, 198, 62, 2.5f)).Or(Capsule(218, 84, 228, 72, 2.5f)), Rgba32.White.WithAlpha(200));
    }

    private static void TreetopStar(Cover c)
    {
        c.Fill(c.Card, Vertical(Rgba32.Hex(0x0F2149), Rgba32.Hex(0x2A4E90), 10, 290));
        c.Dots(30, 101, Rgba32.White.WithAlpha(200), 1.2f, 3f);
        c.Fill(Ellipse(150, 300, 220, 44), Rgba32.Hex(0xEAF4FF));
        c.Fill(Box(134, 246, 32, 30, 4), Rgba32.Hex(0x6B4226));
        // Three overlapping tiers joined into one shape, so the tree gets a single outline with no
        // lines where the tiers meet.
        Shape tree = Polygon(150, 150, 246, 248, 54, 248).Grow(6)
            .Or(Polygon(150, 108, 226, 196, 74, 196).Grow(6))
            .Or(Polygon(150, 72, 206, 148, 94, 148).Grow(6));
        c.Candy(tree, pine, 4, 4);
        // Parts of large circles centred high up, taken around 90 degrees, which is straight down,
        // so they hang like garlands; their lowest points are at y 170 and 230.
        c.Fill(Arc(150, 60, 110, 5, 62, 118).Or(Arc(150, 100, 130, 5, 60, 120)), gold.Base);
        Rgba32[] bulbs = { red.Base, gold.Light, blue.Light, Rgba32.Hex(0xFF8AD0) };
        for (int i = 0; i < 12; i++)
        {
            float y = 130 + 110 * Hash01(i, 1, 111);
            // The sideways spread grows with y, as the tree widens downward: at y = 130 half is
            // 46.8, and a bulb may sit up to 39.8 from the middle.
            float half = (y - 70) * 0.78f;
            float x = 150 + (Hash01(i, 0, 111) * 2 - 1) * half * 0.85f;
            Rgba32 col = bulbs[i % bulbs.Length];
            c.Fill(Circle(x, y, 9), col.WithAlpha(110), 8);
            c.Fill(Circle(x, y, 5), col);
        }
        c.Fill(Circle(150, 58, 46), Rgba32.Hex(0xFFE38A, 130), 40);
        c.Candy(Shapes.Star(150, 60, 34, 14, 5).Grow(2), gold, 4, 3);
    }
}
