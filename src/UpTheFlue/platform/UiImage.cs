namespace UpTheFlue.Platform;

/// <summary>An image on the canvas. With <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite { get; set; }
    public Rgba32 Color { get; set; } = Rgba32.White;
    public bool RaycastTarget { get; set; }
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Sprite pixels at the left and right ends kept unstretched when the image is wider than its sprite.</summary>
    public float SliceBorder { get; set; }
}
