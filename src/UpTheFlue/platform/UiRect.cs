using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>
/// The rectangle of an interface element in canvas units: its centre sits at the anchor point of the
/// parent's rectangle (0..1 from the bottom left) plus the owner's local position.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Size { get; set; }
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>A label's box: as tall again as the player's text size makes its lines, about the same centre.</summary>
    public bool GrowsWithText { get; set; }
}
