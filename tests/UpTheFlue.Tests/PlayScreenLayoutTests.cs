/*
 * Runs a TestGame at several view sizes and compares the rectangles its canvas gives to the
 * interface objects. Viewed sets the size and runs a frame, Box turns an object into its corners,
 * and Overlap compares two such boxes. One test compares the texts and the mission panel pairwise,
 * the other holds the panel against the title of each screen under the canvas.
 */
using System.Numerics;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// The words over the climb keep out of each other's way, and the mission panel keeps off every screen's
/// title, in every window shape the view takes.
/// </summary>
public class PlayScreenLayoutTests
{
    public static TheoryData<int, int> Views => new() { { 540, 960 }, { 540, 1260 }, { 720, 960 } };

    private static (Vector2 Min, Vector2 Max) Box(Canvas canvas, SceneObject o, float grow = 1f)
    {
        // RectOf yields centre and size, so half the size goes each way: a width of 100 with grow
        // 1.15 reaches 57.5 from the centre.
        var (c, s, _) = canvas.RectOf(o);
        return (c - s * grow / 2, c + s * grow / 2);
    }

    private static (TestGame Game, Canvas Canvas) Viewed(int width, int height)
    {
        var g = new TestGame();
        g.World.SetView(new Vector2(width, height));
        g.Frame();
        return (g, g.World.Canvas!);
    }

    /// <summary>
    /// Strict comparisons: boxes that only share an edge do not count as overlapping.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [MemberData(nameof(Views))]
    public void Score_praise_hint_and_mission_panel_never_cover_each_other(int width, int height)
    {
        var (g, canvas) = Viewed(width, height);
        var ui = g.UI;
        var missionBox = ui.missionsUI.FindChild("Box")!;
        var parts = new (string Name, (Vector2 Min, Vector2 Max) Box)[]
        {
            ("score", Box(canvas, ui.scoreText.Owner)),
            // the praise line at the top of its pop
            ("praise", Box(canvas, ui.egoText.Owner, 1.15f)),
            ("hint", Box(canvas, ui.tutorialGameText.Owner)),
            ("mission", Box(canvas, missionBox)),
        };
        // Starting b after a visits each pair once, six for the four parts.
        for (int a = 0; a < parts.Length; a++)
            for (int b = a + 1; b < parts.Length; b++)
                Assert.False(Overlap(parts[a].Box, parts[b].Box), $"{width}x{height}: the {parts[a].Name} covers the {parts[b].Name}");
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_mission_panel_keeps_off_every_screens_title(int width, int height)
    {
        var (g, canvas) = Viewed(width, height);
        var mission = Box(canvas, g.UI.missionsUI.FindChild("Box")!);
        int titles = 0;
        foreach (var screen in canvas.Owner.Children)
        {
            // Screens without a "Title" are judged by their "Message"; those with neither are
            // skipped.
            var title = screen.FindChild("Title") ?? screen.FindChild("Message");
            if (title == null || screen == g.UI.missionsUI) continue;
            titles++;
            Assert.False(Overlap(mission, Box(canvas, title)), $"{width}x{height}: the mission panel covers the title of {screen.Name}");
        }
        // Without this count the loop would also pass if it found no titles at all.
        Assert.True(titles >= 7, $"only {titles} titles");
    }
}
