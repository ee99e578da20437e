using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>
/// Scales the interface canvas to the view: the layout is made for <see cref="ReferenceResolution"/> and
/// follows the view's width (match 0), its height (match 1) or a blend between them.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>View pixels per canvas unit, blended in log space between the width and height ratios.</summary>
    public float ScaleFactor(Vector2 viewPixels)
    {
        float w = MathF.Log2(viewPixels.X / ReferenceResolution.X);
        float h = MathF.Log2(viewPixels.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * MatchWidthOrHeight);
    }
}
