using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// Dims the world behind the menu once the camera has left the living room: after a game the menu sits
/// over the shaft or the fire, and its captions must read over either.
/// </summary>
public sealed class MenuShade : Component
{
    /// <summary>Where the camera looks at the living room.</summary>
    public const float HomeY = -16.5f;

    /// <summary>The shade's darkness away from the living room (0..255).</summary>
    public const byte Darkest = 200;

    public UiImage shade = null!;

    public override void LateStep()
    {
        var camera = World.MainCamera;
        if (camera == null) return;
        float away = MathF.Abs(camera.Owner.Position.Y - HomeY);
        float k = Math.Clamp((away - 0.5f) / 2.5f, 0f, 1f);
        var c = shade.Color;
        shade.Color = new Rgba32(c.R, c.G, c.B, (byte)(Darkest * k));
    }
}
