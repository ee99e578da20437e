using System.Numerics;

namespace UpTheFlue.Platform;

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
            var here = Owner.Position2D;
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
        var p = Owner.Position2D;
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
        LastWritten = Owner.Position2D;
    }
}
