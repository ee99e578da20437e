using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>Keeps the light behind a sprite as faint as the sprite is: a rat fading away takes its light along.</summary>
public sealed class Backlit : Component
{
    public SpriteRenderer light = null!;
    public SpriteRenderer subject = null!;
    public byte strength = 255;

    public override void LateStep()
    {
        bool shown = subject.Enabled && subject.Owner.ActiveInHierarchy;
        light.Color = Rgba32.White.WithAlpha(shown ? (byte)(strength * subject.Color.A / 255) : (byte)0);
    }
}
