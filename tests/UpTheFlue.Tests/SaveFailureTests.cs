/*
 * Forces saves to fail by blocking the temporary file's path, then checks how the failure is
 * reported at two levels. One test drives the game in process and reads the overlay's notice, in
 * two languages. The other runs the game as a headless process and reads its exit code and error
 * output.
 */
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>A save that fails during a run is told in the game once and makes the exit code 3.</summary>
public class SaveFailureTests
{
    /// <summary>A data folder whose saves fail: a folder, not empty, stands where the temporary file goes.</summary>
    private static string Blocked(TempDir dir)
    {
        var data = dir.File("data");
        // A folder at the temporary file's own path keeps a file from being written there, and the
        // subfolder inside keeps a plain, non-recursive delete from clearing it.
        Directory.CreateDirectory(Path.Combine(data, "preferences.json.tmp", "in the way"));
        return data;
    }

    [Theory]
    [InlineData("English", "Your progress cannot be saved right now")]
    [InlineData("German", "Der Fortschritt kann gerade nicht gespeichert werden")]
    public void A_failed_save_is_shown_in_the_game_once(string language, string text)
    {
        using var dir = new TempDir();
        var store = new KeyValueStore(Path.Combine(Blocked(dir), "preferences.json"), TextWriter.Null);
        var g = new TestGame(store: store, language: language);
        var overlays = g.Scene.Overlays;
        g.Frame(3);
        Assert.False(overlays.SaveNoticeShown);

        g.Press("menu.Play");
        g.World.NotifyBackground(true);
        g.Frame();
        Assert.True(overlays.SaveNoticeShown);
        Assert.True(overlays.saveNotice.Owner.ActiveInHierarchy);
        Assert.Equal(text, overlays.saveNotice.Text);

        // The notice's whole time at sixty frames a second, and two frames more so that rounding
        // down cannot end the wait early.
        g.Frame((int)(ServiceOverlays.SaveNoticeSeconds * 60) + 2);
        Assert.False(overlays.saveNotice.Owner.ActiveInHierarchy);
        // another failure in the same run says nothing more
        g.World.NotifyBackground(false);
        g.World.NotifyBackground(true);
        g.Frame(2);
        // The failure stays recorded although the notice is not shown again.
        Assert.False(overlays.SaveNoticeShown);
        Assert.True(overlays.SaveFailed);
    }

    [Fact]
    public void A_run_whose_save_failed_exits_3_and_one_whose_saves_held_exits_0()
    {
        using var dir = new TempDir();
        var script = dir.File("play.txt");
        File.WriteAllText(script, "3 press menu.Play\n");
        var failed = GameProcess.Run(["--headless", "--frames", "100", "--data-dir", Blocked(dir), "--script", script]);
        Assert.Equal(GameHost.SaveFailedExit, failed.ExitCode);
        Assert.Contains("cannot save", Assert.Single(failed.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));

        // Only the data folder differs from the run above, so the exit code follows from the save
        // alone.
        var held = GameProcess.Run(["--headless", "--frames", "100", "--data-dir", dir.File("good"), "--script", script]);
        Assert.Equal(0, held.ExitCode);
    }
}
