using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Level;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// Keeps the rat's hint off the rat and its arrow: where the words (two lines in some languages) would lie
/// over them, they stand just below the rat instead, between it and Santa. Otherwise the hint hangs in its
/// own place.
/// </summary>
public sealed class HintPlacement : Component
{
    /// <summary>How far the rat and its arrow reach above and below the rat's height, in units, and the gap kept from them, in canvas units.</summary>
    public const float RatReach = 0.45f, Gap = 14f;

    public required UIController ui;

    private float homeY;

    public override void Started() => homeY = ui.tutorialGameText.Owner.LocalPosition.Y;

    public override void LateStep()
    {
        var label = ui.tutorialGameText.Owner;
        var at = label.LocalPosition;
        float y = homeY;
        var santa = Santa.Instance;
        var camera = World.MainCamera;
        var canvas = World.Canvas;
        if (santa != null && camera != null && canvas != null && santa.Hints.Shown == Hint.Rat && RatsController.Instance.Rats.Count > 0)
        {
            var rat = RatsController.Instance.Rats[0].Owner.Position;
            var view = camera.ViewPixels;
            float top = canvas.ViewToCanvas(camera.WorldToScreen(new Vector2(rat.X, rat.Y + RatReach)), view).Y;
            float bottom = canvas.ViewToCanvas(camera.WorldToScreen(new Vector2(rat.X, rat.Y - RatReach)), view).Y;
            // where the words would stand in their own place
            label.LocalPosition = at with { Y = homeY };
            var (centre, size, scale) = canvas.RectOf(label);
            float high = centre.Y + size.Y / 2, low = centre.Y - size.Y / 2;
            if (low < top + Gap && high > bottom - Gap && scale.Y != 0)
                y = homeY + (bottom - Gap - size.Y / 2 - centre.Y) / scale.Y;
        }
        if (label.LocalPosition.Y != y) label.LocalPosition = at with { Y = y };
    }
}
