using System.Numerics;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

public class WindowTests
{
    /// <summary>Where a control sits in the default 540 x 960 window.</summary>
    internal static Vector2 ControlPixel(string control)
    {
        var g = new TestGame();
        // A control of the game screen is looked up only after Play is pressed; a menu control
        // needs no press.
        if (control.StartsWith("game.", StringComparison.Ordinal)) g.Press("menu.Play");
        var b = g.World.Canvas!.FindControl(control)!;
        var (centre, _, _) = g.World.Canvas.RectOf(b.Owner);
        // The pixel holds only for a 540 x 960 view; in a window of another size the click could
        // miss.
        return g.World.Canvas.CanvasToView(centre, new Vector2(540, 960));
    }

    [WindowFact("xdotool", "ImageMagick")]
    public void The_menu_shows_and_a_click_on_play_starts_the_game()
    {
        // a player who says no to the sign-in prompt of the first start
        using var w = new WindowDriver("--sign-in", "decline");
        w.WaitForTrace(l => l.Contains("\"frame\":30,"));
        w.FindWindow();
        Assert.Equal((540, 960), (w.Geometry.W, w.Geometry.H));
        var (menuPng, menu) = w.Screenshot("menu");
        WindowDriver.Keep(menuPng, "menu");
        Assert.True(WindowDriver.Colours(menu) > 40, "the menu looks blank");

        var play = ControlPixel("menu.Play");
        w.Click(play.X, play.Y);
        long started = FrameOf(w.WaitForTrace(l => l.Contains("\"screens\":[\"game\"]")));
        // half a second of the intro on, however slowly the window draws
        w.WaitForTrace(l => FrameOf(l) >= started + 30);
        var (gamePng, game) = w.Screenshot("game");
        WindowDriver.Keep(gamePng, "game-intro");
        Assert.True(WindowDriver.Difference(menu, game) > 5, "the screen did not change after the click");

        Assert.Equal(0, w.Terminate());
        Assert.Equal(1, KeyValueStore.ReadFile(Path.Combine(w.DataDir, "preferences.json"))!["gamesplayed"]);
    }

    /// <summary>Keys and the focus: a class of its own, so that its window runs beside the others.</summary>
    public class Keys
    {
        [WindowFact("xdotool")]
        public void Keys_work_the_window_and_a_game_pauses_when_another_window_takes_the_focus()
        {
            using var w = new WindowDriver("--sign-in", "decline");
            w.WaitForTrace(l => l.Contains("\"frame\":30,"));
            w.FindWindow();
            w.Focus(game: true);
            // xdotool's key goes down and up at once: the window's key queue keeps it
            w.Key("Return");
            w.WaitForTrace(l => l.Contains("\"status\":2,"));
            w.Focus(game: false);
            w.WaitForTrace(l => l.Contains("\"status\":5,") && l.Contains("\"focus\":\"pause.Back\""));
            w.Focus(game: true);
            long back = FrameOf(w.TraceLines()[^1]);
            var later = w.WaitForTrace(l => FrameOf(l) >= back + 30);
            Assert.Contains("\"status\":5,", later); // it waits for the player
            w.Key("Return");
            w.WaitForTrace(l => l.Contains("\"status\":2,") && FrameOf(l) > back + 30);
            Assert.Equal(0, w.Terminate());
        }
    }

    private static long FrameOf(string traceLine)
    {
        using var d = System.Text.Json.JsonDocument.Parse(traceLine);
        return d.RootElement.GetProperty("frame").GetInt64();
    }

    [WindowFact]
    public void The_built_in_player_plays_in_a_window_from_a_first_start()
    {
        // a first start brings up the sign-in prompt; the built-in player says no to it and climbs
        using var w = new WindowDriver("--autoplay");
        // Both texts must stand in the same trace line.
        w.WaitForTrace(l => l.Contains("\"status\":2,") && l.Contains("\"screens\":[\"game\"]"));
        Assert.DoesNotContain(w.TraceLines(), l => l.Contains("\"signin\""));
        Assert.Equal(0, w.Terminate());
        Assert.Equal(0, KeyValueStore.ReadFile(Path.Combine(w.DataDir, "preferences.json"))!["googleplayserviceslogin"]);
    }
}
