using System.Numerics;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Scene;

/// <summary>
/// What tells a watched replay from a game: REPLAY and its speed on a plate in the top left corner, and at
/// the bottom three plates (pause or go on, the speed, leave). They are drawn only: no control of the
/// replay's own scene, so the recorded touches never meet them.
/// </summary>
public sealed class ReplayMarks
{
    public required Label Badge { get; init; }
    public required Label PauseWords { get; init; }
    public required Label SpeedWords { get; init; }
    public required Label LeaveWords { get; init; }
    public required SceneObject Pause { get; init; }
    public required SceneObject Speed { get; init; }
    public required SceneObject Leave { get; init; }

    private bool shownPaused;
    private int shownSpeed;

    private static readonly Rgba32 Gold = Rgba32.Hex(0xFFD25A), Snow = Rgba32.Hex(0xFFF8EE);

    public static ReplayMarks Build(GameWorld world, SceneObject root)
    {
        var ui = new UiBuilder(world);
        // no size of its own: its corners are the canvas's, whatever the window's shape
        var marks = ui.Node(root, "ReplayMarks");
        var topLeft = ui.Node(marks, "Corner", 0, 0, new Vector2(10, 10), new Vector2(0, 1));
        ui.Image(topLeft, "Plate", UiArt.CaptionPlate, 150, -62, 270, 70).SliceBorder = 32;
        var badge = ui.Text(topLeft, "Badge", 150, -60, 250, 60, 36, Gold, bold: true);
        var bottom = ui.Node(marks, "Bar", 0, 0, new Vector2(10, 10), UiBuilder.Bottom);
        (SceneObject, Label) Plate(string name, float x)
        {
            var plate = ui.Image(bottom, name, UiArt.CaptionPlate, x, 48, 196, 66);
            plate.SliceBorder = 32;
            return (plate.Owner, ui.Text(plate.Owner, "Words", 0, 2, 180, 56, 28, Snow, bold: true));
        }
        var (pause, pauseWords) = Plate("Pause", -215);
        var (speed, speedWords) = Plate("Speed", 0);
        var (leave, leaveWords) = Plate("Leave", 215);
        foreach (var l in new[] { badge, pauseWords, speedWords, leaveWords }) l.Outline = new Rgba32(30, 14, 8, 230);
        return new ReplayMarks
        {
            Badge = badge, PauseWords = pauseWords, SpeedWords = speedWords, LeaveWords = leaveWords,
            Pause = pause, Speed = speed, Leave = leave,
        };
    }

    /// <summary>The words as the watching stands (on the replay scene's thread); only what changed is written.</summary>
    public void Show(bool paused, int speed, ref int language)
    {
        int now = Services.GamePreferences.Instance.Language;
        if (now == language && paused == shownPaused && speed == shownSpeed) return;
        language = now;
        shownPaused = paused;
        shownSpeed = speed;
        Badge.Text = $"{ReplayTexts.Get("replay_badge")} {speed}x";
        PauseWords.Text = ReplayTexts.Get(paused ? "replay_play" : "replay_pause");
        SpeedWords.Text = $"{ReplayTexts.Get("replay_speed")} {speed}x";
        LeaveWords.Text = ReplayTexts.Get("replay_leave");
    }
}
