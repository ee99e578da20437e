using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>
/// A faint figure of the best run, where that run's climber was at the same play time of its game, in the
/// pose the climber has now. It is drawn only: no body, no collider, nothing it does reaches the game.
/// When the climber is well above it for the first time in a game, a line on the game's screen says so for
/// a moment. The player's option "ghost" switches it off.
/// </summary>
public sealed class Ghost : Component
{
    public const string OptionKey = "ghost";

    /// <summary>How faint it is: a cold pale tint, mostly see-through.</summary>
    public static readonly Rgba32 Tint = new(190, 220, 255, 96);

    /// <summary>How far above the ghost the climber must be to have passed it, and how high the ghost must be first.</summary>
    public const float PassMargin = 0.5f, PassFrom = 3f;
    public const float MarkerSeconds = 2.5f;

    public ReplayController replays = null!;
    public SceneObject santaFigure = null!;
    public SceneObject[] santaParts = [];
    public SpriteRenderer[] santaLooks = [];
    public SceneObject figure = null!;
    public SceneObject[] parts = [];
    public SpriteRenderer[] looks = [];
    public Label marker = null!;

    /// <summary>False in a replay's own scene: a replay has no ghost of itself.</summary>
    public bool shown = true;

    private bool hasOption;
    private bool passed;
    private double lastTime = -1;
    private float markerLeft;
    private int markerLanguage = -1;

    /// <summary>The ghost is drawn in this frame.</summary>
    public bool Visible { get; private set; }

    /// <summary>The climber passed the ghost in this game.</summary>
    public bool Passed => passed;

    public Vector2 Position => new(Owner.Position.X, Owner.Position.Y);

    // a test's own table of options may have no switch for it: then it is on
    public override void Started() => hasOption = PlayerOptions.Instance?.table.Any(o => o.Key == OptionKey) ?? false;

    // after the animators have posed the climber (a late step, in scene order after his)
    public override void LateStep()
    {
        double t = replays.PlayTime;
        // a new game's clock starts again from nothing
        if (t < lastTime) passed = false;
        lastTime = t;
        int status = GameController.Instance.GameStatus;
        bool inGame = status is GameStatusCode.Game or GameStatusCode.Pause or GameStatusCode.Continue;
        int n = replays.GhostPoints;
        double at = t / Replay.PathStep;
        bool on = shown && inGame && n > 1 && at < n - 1 && (!hasOption || PlayerOptions.Instance.Read(OptionKey) == 1);
        Show(on);
        if (on) Follow(at);
        Mark(on);
    }

    private void Show(bool on)
    {
        if (on == Visible) return;
        Visible = on;
        for (int i = 0; i < looks.Length; i++) looks[i].Enabled = on;
    }

    private void Follow(double at)
    {
        int i = (int)at;
        float f = (float)(at - i);
        var xs = replays.GhostX;
        var ys = replays.GhostY;
        Owner.Position = new Vector3(xs[i] + (xs[i + 1] - xs[i]) * f, ys[i] + (ys[i + 1] - ys[i]) * f, 0);
        // the climber's pose as it is now, part for part
        figure.LocalPosition = santaFigure.LocalPosition;
        figure.LocalScale = santaFigure.LocalScale;
        for (int p = 0; p < parts.Length; p++)
        {
            parts[p].LocalPosition = santaParts[p].LocalPosition;
            parts[p].LocalScale = santaParts[p].LocalScale;
            looks[p].Sprite = santaLooks[p].Sprite;
            looks[p].FlipX = santaLooks[p].FlipX;
        }
    }

    private void Mark(bool on)
    {
        var santa = Santa.Instance;
        if (on && !passed && !santa.IsEnd && GameController.Instance.GameStatus == GameStatusCode.Game
            && Owner.Position.Y >= PassFrom && santa.Owner.Position.Y > Owner.Position.Y + PassMargin)
        {
            passed = true;
            markerLeft = MarkerSeconds;
        }
        if (markerLeft <= 0) return;
        markerLeft -= World.DeltaTime;
        int language = GamePreferences.Instance.Language;
        if (markerLeft > 0 && (marker.Chars.Length == 0 || language != markerLanguage))
        {
            markerLanguage = language;
            marker.Text = ReplayTexts.Get("replay_ghost_passed");
        }
        else if (markerLeft <= 0) marker.Text = "";
    }
}
