using System.Numerics;

namespace UpTheFlue.Platform;

public enum BodyType
{
    Dynamic,
    Static,
}

/// <summary>
/// A 2D body. Dynamic bodies fall under gravity and take forces; Static ones stay put. The world integrates
/// bodies in fixed steps; what the rest of the game sees each frame is the pose interpolated between the
/// last two steps, while contacts use the step's own pose.
/// </summary>
public sealed class Body2D : Component
{
    private BodyType bodyType = BodyType.Dynamic;
    private Vector2 pendingForce;
    internal Vector2 SimPosition;
    internal Vector2 PrevSimPosition;
    internal Vector2 LastWritten;
    internal bool Synced;

    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public Vector2 Velocity { get; set; }
    public float AngularVelocity { get; set; }
    public bool Simulated { get; set; } = true;
    public bool Awake { get; private set; } = true;

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            if (!IsAttached) { bodyType = value; return; }
            // take over the pose the player sees, so a change of type never makes him jump back a step
            var here = new Vector2(Owner.Position.X, Owner.Position.Y);
            SimPosition = PrevSimPosition = LastWritten = here;
            Synced = true;
            if (value == BodyType.Static) { Velocity = Vector2.Zero; AngularVelocity = 0; pendingForce = Vector2.Zero; }
            bodyType = value;
        }
    }

    /// <summary>A force that acts during the next physics step only.</summary>
    public void AddForce(Vector2 force)
    {
        if (bodyType == BodyType.Dynamic) pendingForce += force;
    }

    public void WakeUp() => Awake = true;

    /// <summary>Where the physics step has the body now (contacts are tested here).</summary>
    public Vector2 PhysicsPosition => SimPosition;

    internal void SyncFromTransform()
    {
        var p = new Vector2(Owner.Position.X, Owner.Position.Y);
        if (!Synced || p != LastWritten)
        {
            SimPosition = PrevSimPosition = LastWritten = p;
            Synced = true;
        }
    }

    internal void Integrate(Vector2 gravity, float dt)
    {
        PrevSimPosition = SimPosition;
        if (bodyType != BodyType.Dynamic || !Simulated) { pendingForce = Vector2.Zero; return; }
        var accel = gravity * GravityScale + (Mass > 0 ? pendingForce / Mass : Vector2.Zero);
        pendingForce = Vector2.Zero;
        Velocity += accel * dt;
        SimPosition += Velocity * dt;
    }

    internal void WriteInterpolated(float alpha)
    {
        var pose = bodyType == BodyType.Dynamic && Simulated
            // written out rather than Vector2.Lerp, which fuses the multiply and add where the processor can:
            // the same seed and script must give the same game on every machine and in every build
            ? PrevSimPosition + (SimPosition - PrevSimPosition) * alpha
            : SimPosition;
        var z = Owner.Position.Z;
        Owner.Position = new Vector3(pose, z);
        LastWritten = new Vector2(Owner.Position.X, Owner.Position.Y);
    }
}

/// <summary>An axis-aligned box collider. Every collider in this game is a trigger area.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; } = true;
    public bool Enabled { get; set; } = true;

    internal Body2D? Body;

    public override void Created() => Body = Owner.GetComponent<Body2D>();

    internal bool Participates => Enabled && Owner.ActiveInHierarchy;

    /// <summary>World box (min, max); a body's collider uses the body's physics pose.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var s = Owner.LossyScale;
            var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            var centre = Body != null ? Body.PhysicsPosition : new Vector2(Owner.Position.X, Owner.Position.Y);
            centre += Offset * new Vector2(s.X, s.Y);
            var half = Size * scale * 0.5f;
            return (centre - half, centre + half);
        }
    }

    public bool Contains(Vector2 p)
    {
        var (min, max) = Bounds;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    internal static bool Overlap(BoxCollider2D a, BoxCollider2D b)
    {
        var (amin, amax) = a.Bounds;
        var (bmin, bmax) = b.Bounds;
        return amin.X < bmax.X && bmin.X < amax.X && amin.Y < bmax.Y && bmin.Y < amax.Y;
    }
}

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
