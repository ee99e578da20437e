using System.Numerics;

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
    private readonly HashSet<(BoxCollider2D, BoxCollider2D)> touching = new();
    private readonly List<(BoxCollider2D, BoxCollider2D)> ended = new();
    private float accumulator;

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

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
        foreach (var body in bodies)
        {
            if (!body.Simulated || !body.Owner.ActiveInHierarchy) continue;
            foreach (var mine in colliders)
            {
                if (mine.Body != body || !mine.Participates) continue;
                foreach (var other in colliders)
                {
                    if (other.Body == body || !other.Participates) continue;
                    if (!mine.IsTrigger && !other.IsTrigger) continue;
                    if (!BoxCollider2D.Overlap(mine, other)) continue;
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
            if (a.Body != null && !a.Body.Simulated && a.Participates && b.Participates) continue;
            if (!a.Participates || !b.Participates || !BoxCollider2D.Overlap(a, b)) ended.Add(pair);
        }
        foreach (var pair in ended)
        {
            touching.Remove(pair);
            Notify(pair.Item1.Owner, pair.Item2, stay: false);
            Notify(pair.Item2.Owner, pair.Item1, stay: false);
        }
    }

    private static void Notify(SceneObject target, BoxCollider2D other, bool stay)
    {
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (stay) list[i].OnTriggerStay(other);
            else list[i].OnTriggerExit(other);
        }
    }

    /// <summary>The collider under a world point, if any (the first in scene order).</summary>
    public BoxCollider2D? OverlapPoint(Vector2 point)
    {
        foreach (var c in colliders)
            if (c.Participates && c.Contains(point)) return c;
        return null;
    }
}
