using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;

namespace UpTheFlue.Level;

/// <summary>The pool of ice obstacles: laid out in a column above Santa's start, recycled above the top as the fire passes.</summary>
public sealed class Ice : Component
{
    [field: ThreadStatic] public static Ice Instance { get; private set; } = null!;

    private readonly List<SceneObject> iceObjects = new();
    private int iceIndex;

    // scene data: how many obstacles the first layout places (the rest join the column above it at once;
    // 0 for all), and how far below the view the ones he has passed stay, so a fall finds them there
    public int layoutCount;
    public float fallBack;

    // how far out of the view's bottom edge an obstacle goes before it is moved up (the icicles hang below its block)
    public const float OUT_OF_VIEW = 0.5f;
    // the span kept clear around a revived Santa: below his spot, and above it for the first jump
    public const float CLEAR_BELOW = 1f;
    public const float CLEAR_ABOVE = 3f;
    public const float AHEAD = 10f;

    // where an obstacle waits while the pool is laid out: far below anything
    private const float Parked = -10000f;

    private float gone = float.NegativeInfinity;
    private readonly Column column = new();
    private Reach reach = null!;
    private bool keepClear;
    private float clearFrom, clearTo;

    public int IceIndex => iceIndex;
    public IReadOnlyList<SceneObject> Objects => iceObjects;

    /// <summary>The column above the first layout, and the spots in it that it keeps fair.</summary>
    public Column Column => column;

    /// <summary>The jump the column is made for.</summary>
    public Reach Reach => reach;

    public override void Created() => Instance = this;

    public override void Started() => Init();

    private void Init()
    {
        iceObjects.Clear();
        for (int i = 0; i < Owner.ChildCount; i++) iceObjects.Add(Owner.GetChild(i));
        // the column rises past the first layout's top, far above the height of the level-up, where he
        // jumps with its lower push
        if (iceObjects.Count > 0 && Santa.Instance != null && iceObjects[0].GetComponent<BoxCollider2D>() is { } box)
        {
            reach = Reach.Of(World, Santa.Instance, box, Santa.LevelUpJumpSpeed);
            Rehearse();
        }
    }

    private int LayoutCount => layoutCount > 0 ? Math.Min(layoutCount, iceObjects.Count) : iceObjects.Count;

    public void InitGame(bool reward)
    {
        iceIndex = LayoutCount - 1;
        keepClear = false;
        GenerateInitPositions(reward);
        if (reach == null) return;
        Span<float> layout = stackalloc float[LayoutCount];
        for (int i = 0; i < layout.Length; i++) layout[i] = iceObjects[i].Position.Y;
        layout.Sort();
        column.Begin(reach, Santa.Instance.Owner.Position.Y, layout);
        // the rest of the pool rises above the first layout as the column, taken out of the shaft first so
        // that none is counted where it stood
        gone = float.NegativeInfinity;
        for (int i = LayoutCount; i < iceObjects.Count; i++) iceObjects[i].Position = new Vector3(0, Parked, 0);
        for (int i = LayoutCount; i < iceObjects.Count; i++) MoveToTop(i, true);
    }

    private void GenerateInitPositions(bool reward)
    {
        int b = reward ? 27 : 7;
        var rng = World.Random;
        for (int i = 0; i < LayoutCount; i++)
        {
            var o = iceObjects[i];
            var sprite = o.GetComponent<SpriteRenderer>();
            if (i == 0)
            {
                o.Position = new Vector3(0, reward ? 26 : 7, 0);
                if (sprite != null) sprite.FlipX = false;
                continue;
            }
            int m = i < 15 ? 2 : 1;
            int a = rng.Range(m, 3);
            o.Position = new Vector3(0, a * i + b, 0);
            bool flip = rng.Range(0, 2) == 1;
            if (sprite != null) sprite.FlipX = flip;
        }
    }

    // after every step of the frame, so the fire's climb and the camera's move are both seen in the same frame
    public override void LateStep() => GenerateDistancePositions();

    private void GenerateDistancePositions()
    {
        float t = Fire.Instance.GetYPosition() - 3;
        gone = OutOfViewBelow();
        for (int i = 0; i < iceObjects.Count; i++)
        {
            float s = iceObjects[i].Position.Y;
            if (s <= t) MoveToTop(i, false);
            else if (s < gone) MoveToTop(i, true);
        }
    }

    /// <summary>
    /// Below this height an obstacle is out of the view and further below it than he can fall back to: it
    /// goes to the top, so a climber who outruns the fire still meets ice ahead. From the lower of the
    /// camera's view and the view Santa will have once the camera has caught up with him, so nothing he is
    /// about to see is taken away.
    /// </summary>
    private float OutOfViewBelow()
    {
        var camera = World.MainCamera;
        var santa = Santa.Instance;
        if (camera == null || santa == null) return float.NegativeInfinity;
        float view = MathF.Min(camera.Owner.Position.Y, santa.Owner.Position.Y + Santa.CameraAbove);
        return view - camera.OrthographicSize - OUT_OF_VIEW - fallBack;
    }

    /// <summary>
    /// Lays a few blocks of a column of its own once, before any game: whatever the column's code does the
    /// first time it runs (the runtime's first look at its sorts and tuples) is done then, not in play.
    /// </summary>
    private void Rehearse()
    {
        var scratch = new Column();
        Span<float> blocks = stackalloc float[8];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = 7 + 2 * i;
        scratch.Begin(reach, 0, blocks);
        var random = new GameRandom(1);
        float top = blocks[^1];
        for (int i = 0; i < 4; i++)
        {
            blocks[i] = scratch.Place(top, blocks, random);
            top = blocks[i];
        }
    }

    /// <param name="i">the obstacle</param>
    /// <param name="rising">placed by the view it has left (the column's curve), not by the fire (1 or 2 above at even odds)</param>
    private void MoveToTop(int i, bool rising)
    {
        // a column left wholly behind (Santa put high at once) starts again from the view's lower edge
        float top = iceObjects[iceIndex].Position.Y;
        if (gone > top)
        {
            top = gone;
            if (reach != null) column.Restart(Santa.Instance.Owner.Position.Y);
        }
        float y, d;
        if (rising && reach != null)
        {
            Span<float> below = stackalloc float[iceObjects.Count - 1];
            for (int k = 0, n = 0; k < iceObjects.Count; k++)
                if (k != i) below[n++] = iceObjects[k].Position.Y;
            y = column.Place(top, below, World.Random);
            d = y - top;
        }
        else
        {
            d = World.Random.Range(1, 3);
            y = top + d;
        }
        // the spot of a revived Santa stays clear: what would land there goes the same spacing above it
        if (keepClear && Overlaps(i, y, clearFrom, clearTo)) y = clearTo + d;
        iceObjects[i].Position = new Vector3(0, y, 0);
        // the one just placed is the top; in the column's own order that is the next index, but a revive
        // takes obstacles out of the middle
        iceIndex = i;
    }

    /// <summary>Whether obstacle i's contact area, with the obstacle at height y, reaches into the span.</summary>
    private bool Overlaps(int i, float y, float from, float to)
    {
        var o = iceObjects[i];
        var box = o.GetComponent<BoxCollider2D>();
        if (box == null) return y > from && y < to;
        var (min, max) = box.Bounds;
        float shift = y - o.Position.Y;
        return max.Y + shift > from && min.Y + shift < to;
    }

    /// <summary>
    /// A continue: the span Santa needs to hang and make his first jump holds no ice, also after the fire's
    /// drop below him has sent the low obstacles up in this same frame.
    /// </summary>
    public void ContinueGame(float santaY)
    {
        if (reach != null) column.Restart(santaY);
        keepClear = true;
        clearFrom = santaY - CLEAR_BELOW;
        clearTo = santaY + CLEAR_ABOVE;
        GenerateDistancePositions();
        for (int i = 0; i < iceObjects.Count; i++)
            if (Overlaps(i, iceObjects[i].Position.Y, clearFrom, clearTo)) MoveToTop(i, true);
    }

    /// <summary>Whether any obstacle's contact area reaches into the span.</summary>
    public bool AnyIn(float from, float to)
    {
        for (int i = 0; i < iceObjects.Count; i++)
            if (Overlaps(i, iceObjects[i].Position.Y, from, to)) return true;
        return false;
    }

    /// <summary>Obstacles whose centre lies between y and ten units above it (both ends counted).</summary>
    public int CountAhead(float y)
    {
        int n = 0;
        foreach (var o in iceObjects)
        {
            float s = o.Position.Y;
            if (s >= y && s <= y + AHEAD) n++;
        }
        return n;
    }
}
