using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// Brings the view home when the menu comes up after a game: the shade closes over the shaft in a blink,
/// the camera goes back to the living room behind it, and the shade opens on the room. Until the camera
/// is home the shade dims the world, so the menu's captions read over the shaft or the fire.
/// </summary>
public sealed class MenuShade : Component
{
    /// <summary>Where the camera looks at the living room.</summary>
    public const float HomeY = -16.5f;

    /// <summary>The shade's darkness away from the living room (0..255).</summary>
    public const byte Darkest = 200;

    /// <summary>How long the shade takes to close over the shaft, and to open again on the room.</summary>
    public const float CloseTime = 0.12f, OpenTime = 0.3f;

    public UiImage shade = null!;

    // how far the ride home has gone: -1 while none is running; the shade's cover as it opens
    private float ride = -1;
    private float cover;

    /// <summary>The view is on its way home: the shade is closing or opening.</summary>
    public bool Riding => ride >= 0;

    public override void LateStep()
    {
        var camera = World.MainCamera;
        if (camera == null) return;
        var cam = camera.Owner;
        float away = MathF.Abs(cam.Position.Y - HomeY);
        bool menu = Gameplay.GameController.Instance?.GameStatus == Gameplay.GameStatusCode.Menu;
        if (menu && ride < 0 && away > 0.01f) ride = 0;
        float k = Math.Clamp((away - 0.5f) / 2.5f, 0f, 1f) * Darkest / 255f;
        if (ride >= 0)
        {
            ride += World.DeltaTime;
            if (!menu) ride = -1;
            else if (ride < CloseTime) k = MathF.Max(k, Ease.Out(ride / CloseTime));
            else
            {
                if (away > 0.01f)
                {
                    // the cut home, behind the shade at its darkest; it opens from the next frame on
                    cam.Position = new System.Numerics.Vector3(cam.Position.X, HomeY, cam.Position.Z);
                    ride = CloseTime;
                }
                float open = (ride - CloseTime) / OpenTime;
                k = 1 - Ease.Out(Math.Clamp(open, 0f, 1f));
                if (open >= 1) ride = -1;
            }
        }
        cover = k;
        var c = shade.Color;
        shade.Color = new Rgba32(c.R, c.G, c.B, (byte)(255 * cover));
    }
}
