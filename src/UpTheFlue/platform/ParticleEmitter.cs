using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>
/// A small particle emitter (soot drops, embers). It has its own random source so that effects never
/// change the game's own random draws.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    private readonly Particle[] particles;
    private int count;
    private float emitDebt;
    private float playedFor;
    private Xorshift rng = new(0x9E3779B9u);

    public Sprite? Sprite { get; set; }
    public int SortingOrder { get; set; }
    public Rgba32 Color { get; set; } = Rgba32.White;
    public bool Additive { get; set; }

    /// <summary>Particles a second while playing.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Particles released at once when play starts.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds of emission after play; 0 or less for as long as it plays.</summary>
    public float Duration { get; set; }

    public float LifeMin { get; set; } = 0.5f;
    public float LifeMax { get; set; } = 1f;
    public Vector2 VelocityMin { get; set; } = new(-0.5f, -0.5f);
    public Vector2 VelocityMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 SpawnBox { get; set; } = Vector2.Zero;
    public Vector2 Gravity { get; set; }
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.2f;

    /// <summary>Particles live in world space (true) or follow the emitter (false).</summary>
    public bool WorldSpace { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public int Count => count;
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    public ParticleEmitter(int capacity = 64) => particles = new Particle[capacity];

    public void Play()
    {
        if (IsPaused) { IsPaused = false; IsPlaying = true; return; }
        IsPlaying = true;
        playedFor = 0;
        emitDebt = 0;
        for (int i = 0; i < Burst; i++) Emit();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPaused = true;
        IsPlaying = false;
    }

    /// <summary>Stops emitting and clears what is in flight.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        count = 0;
    }

    public override void LateStep()
    {
        if (IsPaused) return;
        float dt = World.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles[i] = particles[--count]; i--; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!IsPlaying) return;
        playedFor += dt;
        if (Duration > 0 && playedFor > Duration) { IsPlaying = false; return; }
        emitDebt += Rate * dt;
        while (emitDebt >= 1f) { Emit(); emitDebt -= 1f; }
    }

    private void Emit()
    {
        if (count == particles.Length) return;
        var origin = WorldSpace ? Owner.Position2D : Vector2.Zero;
        particles[count++] = new Particle
        {
            Position = origin + new Vector2((rng.Next() - 0.5f) * SpawnBox.X, (rng.Next() - 0.5f) * SpawnBox.Y),
            Velocity = new Vector2(Lerp(VelocityMin.X, VelocityMax.X, rng.Next()), Lerp(VelocityMin.Y, VelocityMax.Y, rng.Next())),
            Life = Lerp(LifeMin, LifeMax, rng.Next()),
            Size = Lerp(SizeMin, SizeMax, rng.Next()),
        };
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
