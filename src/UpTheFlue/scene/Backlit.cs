using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// Keeps the light behind a sprite as faint as the sprite is: a rat fading away takes its light along. With
/// a fire given, the light gives way as the flames come close: they light him themselves.
/// </summary>
public sealed class Backlit : Component
{
    public SpriteRenderer light = null!;
    public SpriteRenderer subject = null!;
    public byte strength = 255;
    public SceneObject? fire;

    public override void LateStep()
    {
        bool shown = subject.Enabled && subject.Owner.ActiveInHierarchy;
        float k = shown ? subject.Color.A / 255f : 0f;
        if (fire != null) k *= Math.Clamp((subject.Owner.Position.Y - fire.Position.Y - 1.5f) / 2.5f, 0f, 1f);
        light.Color = Rgba32.White.WithAlpha((byte)(strength * k));
    }
}
