using System.Numerics;
using System.Runtime.CompilerServices;

namespace UpTheFlue.Platform;

/// <summary>
/// Fixed-step physics for the few bodies of the game: integration, trigger-stay for every overlapping pair
/// at each step (a body's collider against any other collider, also while the body is Static), and
/// trigger-exit when an overlap ends.
/// </summary>
public sealed class PhysicsWorld
{
    public const float StepSeconds = 0.02f;
    public const int MaxStepsPerFrame = 8;

    private readonly List<Body2D> bodies = new();
    private readonly List<BoxCollider2D> colliders = new();
    // room for many more contacts than the game ever has at once, so the first touches of a game do not grow them
    private readonly HashSet<(BoxCollider2D, BoxCollider2D)> touching = new(64, SamePair.Instance);
    private readonly List<(BoxCollider2D, BoxCollider2D)> ended = new(64);
    // each body's own colliders, in scene order, found at the first step (a collider finds its body at creation)
    private BoxCollider2D[][]? own;
    private int stamp;
    private float accumulator;

    /// <summary>Game time carried over to the next step: how far the drawn poses are between the last two steps.</summary>
    public float Carried => accumulator;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Frame time not yet stepped (a replay starts its game with the part-step the recorded game had).</summary>
    public float Accumulator { get => accumulator; set => accumulator = value; }

    /// <summary>Steps taken since the world began (handy for tests and the trace).</summary>
    public long StepCount { get; private set; }

    internal void Register(Component c)
    {
        if (c is Body2D b) bodies.Add(b);
        else if (c is BoxCollider2D col) colliders.Add(col);
    }

    /// <summary>Runs the steps due for this frame and writes the interpolated poses.</summary>
    internal void Advance(float frameSeconds)
    {
        foreach (var b in bodies) b.SyncFromTransform();
        accumulator += frameSeconds;
        int steps = 0;
        while (accumulator >= StepSeconds && steps < MaxStepsPerFrame)
        {
            Step();
            accumulator -= StepSeconds;
            steps++;
        }
        if (steps == MaxStepsPerFrame && accumulator > StepSeconds) accumulator = StepSeconds * 0.999f;
        float alpha = accumulator / StepSeconds;
        foreach (var b in bodies) b.WriteInterpolated(alpha);
    }

    private void Step()
    {
        StepCount++;
        foreach (var b in bodies) b.Integrate(Gravity, StepSeconds);
        Contacts();
    }

    private void Contacts()
    {
        own ??= OwnColliders();
        // what a collider is (in or out, its box) is worked out once a stamp; every contact's handlers may
        // change anything (move, switch off, change a body's type), so each handler call starts a new stamp
        stamp++;
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (!body.Simulated || !body.Owner.ActiveInHierarchy) continue;
            foreach (var mine in own[b])
            {
                if (!mine.In(stamp)) continue;
                foreach (var other in colliders)
                {
                    if (other.Body == body || !other.In(stamp)) continue;
                    if (!mine.IsTrigger && !other.IsTrigger) continue;
                    if (!BoxCollider2D.Overlap(mine, other, stamp)) continue;
                    touching.Add((mine, other));
                    Notify(mine.Owner, other, stay: true);
                    Notify(other.Owner, mine, stay: true);
                }
            }
        }
        ended.Clear();
        foreach (var pair in touching)
        {
            var (a, b) = pair;
            // a paused body keeps its contacts as they were
            if (a.Body != null && !a.Body.Simulated && a.In(stamp) && b.In(stamp)) continue;
            if (!a.In(stamp) || !b.In(stamp) || !BoxCollider2D.Overlap(a, b, stamp)) ended.Add(pair);
        }
        foreach (var pair in ended)
        {
            touching.Remove(pair);
            Notify(pair.Item1.Owner, pair.Item2, stay: false);
            Notify(pair.Item2.Owner, pair.Item1, stay: false);
        }
    }

    private BoxCollider2D[][] OwnColliders()
    {
        var lists = new BoxCollider2D[bodies.Count][];
        for (int b = 0; b < bodies.Count; b++)
        {
            var found = new List<BoxCollider2D>();
            foreach (var c in colliders)
                if (c.Body == bodies[b]) found.Add(c);
            lists[b] = found.ToArray();
        }
        return lists;
    }

    /// <summary>
    /// Pairs compared by the colliders themselves; the default comparer of a pair is made on its first use,
    /// which would be the first touch of the first game.
    /// </summary>
    private sealed class SamePair : IEqualityComparer<(BoxCollider2D, BoxCollider2D)>
    {
        public static readonly SamePair Instance = new();

        public bool Equals((BoxCollider2D, BoxCollider2D) x, (BoxCollider2D, BoxCollider2D) y) =>
            ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((BoxCollider2D, BoxCollider2D) p) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(p.Item1), RuntimeHelpers.GetHashCode(p.Item2));
    }

    private void Notify(SceneObject target, BoxCollider2D other, bool stay)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (stay) list[i].OnTriggerStay(other);
            else list[i].OnTriggerExit(other);
        }
        stamp++;
    }

    /// <summary>The collider under a world point, if any (the first in scene order).</summary>
    public BoxCollider2D? OverlapPoint(Vector2 point)
    {
        foreach (var c in colliders)
            if (c.Participates && c.Contains(point)) return c;
        return null;
    }
}
