namespace UpTheFlue.Platform;

/// <summary>Draws a sprite at its owner's position and scale. Higher sorting orders draw on top.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public int SortingOrder { get; set; }
    public Rgba32 Color { get; set; } = Rgba32.White;
    public bool Enabled { get; set; } = true;

    /// <summary>Drawn with additive blending (glows).</summary>
    public bool Additive { get; set; }
}
