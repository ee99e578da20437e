using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// Screens come in and go out with a short ease instead of a cut: a screen that appears fades in from a
/// little smaller, one that goes away fades out growing a little, drawn on for that moment although it is
/// already gone. Which screen is up changes at once, as before; only the drawing eases.
/// </summary>
public sealed class ScreenTransitions : Component
{
    public const float InTime = 0.2f, OutTime = 0.16f;

    public required SceneObject[] screens;

    private UiFade[] fades = Array.Empty<UiFade>();
    private bool[] was = Array.Empty<bool>();
    private float[] age = Array.Empty<float>();

    public override void Started()
    {
        fades = screens.Select(s => s.GetComponent<UiFade>()!).ToArray();
        was = new bool[screens.Length];
        age = new float[screens.Length];
        for (int i = 0; i < screens.Length; i++) age[i] = InTime;
    }

    public override void LateStep()
    {
        float dt = World.DeltaTime;
        for (int i = 0; i < screens.Length; i++)
        {
            bool on = screens[i].ActiveSelf;
            if (on != was[i]) age[i] = 0;
            was[i] = on;
            age[i] += dt;
            var f = fades[i];
            if (on)
            {
                float k = Ease.Out(Math.Clamp(age[i] / InTime, 0f, 1f));
                f.Lingering = false;
                f.Alpha = k;
                f.Zoom = 0.94f + 0.06f * k;
            }
            else
            {
                float k = Math.Clamp(age[i] / OutTime, 0f, 1f);
                f.Lingering = k < 1;
                f.Alpha = 1 - k;
                f.Zoom = 1 + 0.04f * Ease.Out(k);
            }
        }
    }
}
