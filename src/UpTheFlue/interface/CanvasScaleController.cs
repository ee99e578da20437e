using UpTheFlue.Platform;

namespace UpTheFlue.Interface;

/// <summary>On an unusually elongated view, lets the interface follow the view's height more (match 0.8).</summary>
public sealed class CanvasScaleController : Component
{
    public CanvasScaler canvasScaler = null!;
    public ScreenOrientation screenOrientation = ScreenOrientation.Portrait;

    /// <summary>The match the scene gave the scaler, restored when the view is ordinary again after a resize.</summary>
    private float sceneMatch;

    public override void Created()
    {
        sceneMatch = canvasScaler.MatchWidthOrHeight;
        ChangeCanvasScalerMatch();
    }

    /// <summary>Applies the rule again for a new view shape (a resized desktop window).</summary>
    public void ViewChanged()
    {
        canvasScaler.MatchWidthOrHeight = sceneMatch;
        ChangeCanvasScalerMatch();
    }

    private void ChangeCanvasScalerMatch()
    {
        var match = MatchFor(World.MainCamera!.Aspect, screenOrientation);
        if (match != null) canvasScaler.MatchWidthOrHeight = match.Value;
        // the canvas was sized for the view with the match it had then
        canvasScaler.Owner.GetComponent<Canvas>()?.Resize(World.ViewPixels);
    }

    /// <summary>The decision alone: the match for a camera aspect, or null to leave it.</summary>
    public static float? MatchFor(float aspect, ScreenOrientation orientation)
    {
        float ratio = Rounded(aspect * 10f) / 10f;
        // the thresholds go through the same rounding: 16:9 gives 1.8, 9:16 gives 0.6
        if (orientation == ScreenOrientation.Landscape && ratio > Rounded(16f / 9f * 10f) / 10f) return 0.8f;
        if (orientation == ScreenOrientation.Portrait && ratio < Rounded(9f / 16f * 10f) / 10f) return 0.8f;
        return null;
    }

    /// <summary>Nearest integer, exact halves to the even neighbour.</summary>
    private static int Rounded(float a) => (int)Math.Round((double)a, MidpointRounding.ToEven);
}
