using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>
/// A picture ready to be placed in the world or on the interface canvas: an image, how many of its
/// pixels make one unit, and the pivot (0..1 across, 0..1 up from the bottom edge) that sits on the
/// owner's position. A sprite can be handed out before it is painted (<see cref="Later"/>): the scene
/// is built with it at once, and the painting happens on the first read of its picture, or earlier on
/// the start's worker threads; the drawing leaves out a picture that is not <see cref="Ready"/> yet
/// rather than wait for it.
/// </summary>
public sealed class Sprite
{
    private readonly string? name;
    private readonly PixelImage? image;
    private readonly float pixelsPerUnit;
    private readonly Vector2 pivot;
    private readonly PixelRect? shows;
    private readonly Lazy<Sprite>? painting;
    // one of sprites painted together: the painting of the lot, and which of them this is
    private readonly Lazy<Sprite[]>? group;
    private readonly int index;

    /// <param name="shows">
    /// The part of the image the sprite is (its size and pivot are of that part), when the image holds a row or
    /// column more around it: the smoothing at the edge of a picture cut from a larger one then blends with
    /// the pixels beyond the cut, as the larger picture's did, so the pieces meet without a seam.
    /// </param>
    public Sprite(string name, PixelImage image, float pixelsPerUnit = 100f, Vector2? pivot = null, PixelRect? shows = null)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        if (shows is { } r && (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > image.Width || r.Y + r.Height > image.Height))
            throw new ArgumentOutOfRangeException(nameof(shows), "the part shown must lie within the image");
        this.name = name;
        this.image = image;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.shows = shows;
    }

    private Sprite(Func<Sprite> paint)
    {
        painting = new Lazy<Sprite>(paint, LazyThreadSafetyMode.ExecutionAndPublication);
        lock (gate) unpainted.Add(this);
    }

    private Sprite(Lazy<Sprite[]> group, int index)
    {
        this.group = group;
        this.index = index;
        lock (gate) unpainted.Add(this);
    }

    // every sprite handed out before it was painted, in the order they were made: the start's workers paint
    // whatever their own list left out, so that nothing the scene holds stays unpainted
    private static readonly List<Sprite> unpainted = new();
    private static readonly Lock gate = new();
    private static int swept;

    /// <summary>
    /// Packs the picture of every sprite made by <see cref="Later"/> that is painted and not yet a texture
    /// (see <see cref="PixelImage.Pack"/>): it waits that way for the screen that first shows it.
    /// </summary>
    public static void PackWaiting()
    {
        Sprite[] all;
        lock (gate) all = [.. unpainted];
        foreach (var s in all)
            if (s.Ready) s.Image.Pack();
    }

    /// <summary>The next sprite made by <see cref="Later"/> that nobody has painted yet, or null when there is none.</summary>
    public static Sprite? NextUnpainted()
    {
        lock (gate)
        {
            while (swept < unpainted.Count)
            {
                var s = unpainted[swept++];
                if (!s.Ready) return s;
            }
            return null;
        }
    }

    /// <summary>
    /// True while the start's workers are painting every sprite ahead of its first showing: the drawing
    /// leaves out one they have not reached yet. Once they are done, a sprite met unpainted is one nobody
    /// planned for, and it is painted where it is first drawn.
    /// </summary>
    public static volatile bool PaintingAhead;

    /// <summary>A sprite whose picture is painted by <paramref name="paint"/> the first time anything reads it.</summary>
    public static Sprite Later(Func<Sprite> paint) => new(paint);

    /// <summary>Sprites painted together (the frames of one animation): the first read of any paints them all.</summary>
    public static Sprite[] Later(int count, Func<Sprite[]> paint)
    {
        var all = new Lazy<Sprite[]>(paint, LazyThreadSafetyMode.ExecutionAndPublication);
        var each = new Sprite[count];
        for (int i = 0; i < count; i++) each[i] = new Sprite(all, i);
        return each;
    }

    /// <summary>Whether the picture is painted: reading it now does not wait.</summary>
    public bool Ready =>
        group != null ? group.IsValueCreated && group.Value[index].Ready
        : painting == null || (painting.IsValueCreated && painting.Value.Ready);

    // what was painted; the first read paints it here, on the reader's thread, unless it is being painted already
    private Sprite Made => group != null ? group.Value[index].Made : painting == null ? this : painting.Value.Made;

    public string Name => Made.name!;
    public PixelImage Image => Made.image!;
    public float PixelsPerUnit => Made.pixelsPerUnit;
    public Vector2 Pivot => Made.pivot;

    /// <summary>The part of the image that is the sprite: all of it, unless it was made with a margin around.</summary>
    public PixelRect Shows => Made.shows ?? new PixelRect(0, 0, Image.Width, Image.Height);

    /// <summary>Size in units.</summary>
    public Vector2 Size => new(Shows.Width / PixelsPerUnit, Shows.Height / PixelsPerUnit);
}
