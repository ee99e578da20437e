using System.Numerics;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Scene;

/// <summary>
/// Keeps the living room alive: the tree's lights twinkle set by set, the embers in the grate breathe,
/// and once the kid's match is struck the grate catches and its flames grow. It only changes how
/// things look.
/// </summary>
public sealed class HearthLife : Component
{
    public SpriteRenderer[] lights = [];
    public SpriteRenderer flame = null!;
    public SpriteRenderer grateGlow = null!;
    public ParticleEmitter snow = null!;
    public ParticleEmitter sparks = null!;
    public Animator kid = null!;

    /// <summary>How long the flames take to catch after the match is struck, in seconds.</summary>
    public const float CatchTime = 0.7f;

    private float time;
    private float litFor;

    /// <summary>True once the kid's match has been struck in this intro.</summary>
    public bool Lit => kid.CurrentStateName == "IdleFireDone" || (kid.CurrentStateName == "Strike" && kid.NormalizedTime >= 0.5f);

    public override void Started()
    {
        snow.Play();
        sparks.Play();
    }

    public override void LateStep()
    {
        float dt = World.DeltaTime;
        time += dt;
        for (int i = 0; i < lights.Length; i++)
        {
            // each set swells and fades on its own beat, never all dark at once
            float beat = 0.5f + 0.5f * MathF.Sin(time * (2.1f + 0.7f * i) + i * 2.09f);
            lights[i].Color = Rgba32.White.WithAlpha((byte)(255 * (0.25f + 0.75f * beat * beat)));
        }
        litFor = Lit ? litFor + dt : 0f;
        float grow = Math.Clamp(litFor / CatchTime, 0f, 1f);
        grow = grow * grow * (3f - 2f * grow);
        flame.Enabled = grow > 0f;
        flame.Sprite = HearthArt.HearthFlame((int)(time * 10f));
        flame.Owner.LocalScale = new Vector3(0.4f + 0.6f * grow, grow, 1);
        float breath = 0.5f + 0.5f * MathF.Sin(time * 1.7f);
        float glow = 0.35f + 0.25f * breath + 0.4f * grow;
        grateGlow.Color = Rgba32.White.WithAlpha((byte)(255 * Math.Clamp(glow, 0f, 1f)));
        float size = 0.4f + 0.25f * grow;
        grateGlow.Owner.LocalScale = new Vector3(size, size, 1);
    }
}
