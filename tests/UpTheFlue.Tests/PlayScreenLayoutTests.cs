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

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 400, 1000 }, { 720, 960 } };

    /// <summary>What a view shows of the canvas, in canvas units around its centre.</summary>
    private static bool Inside(Canvas canvas, (Vector2 Min, Vector2 Max) box, float slack = 1f)
    {
        var half = canvas.Size / 2;
        return box.Min.X >= -half.X - slack && box.Max.X <= half.X + slack && box.Min.Y >= -half.Y - slack && box.Max.Y <= half.Y + slack;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menus_title_and_kid_and_the_climbs_words_stay_inside_every_window_shape(int width, int height)
    {
        // the view the window shows: letterboxed to the portrait shapes the game keeps
        var view = UpTheFlue.Platform.Raylib.RaylibBackend.FitView(width, height);
        var (g, canvas) = Viewed((int)view.Width, (int)view.Height);
        g.Frame(2);
        var centre = Box(canvas, canvas.Owner);
        Vector2 Offset((Vector2 Min, Vector2 Max) b) => (centre.Min + centre.Max) / 2;
        (Vector2, Vector2) Rel((Vector2 Min, Vector2 Max) b) => (b.Min - Offset(b), b.Max - Offset(b));
        // the menu's title ribbon, drawn at its scale
        var banner = g.UI.menuUI.FindChild("Banner")!;
        var (bc, bs, bscale) = canvas.RectOf(banner);
        var ribbon = Rel((bc - bs * bscale / 2, bc + bs * bscale / 2));
        Assert.True(Inside(canvas, ribbon), $"{width}x{height}: the title ribbon spans {ribbon.Item1.X:F0}..{ribbon.Item2.X:F0} of a view {canvas.Size.X:F0} wide");
        // the kid by the hearth, in the world's view
        var camera = g.World.MainCamera!;
        var kid = g.Scene.Level.Kid.Owner;
        var look = kid.GetComponent<SpriteRenderer>()!;
        float half = camera.OrthographicSize * camera.Aspect, w = look.Sprite!.Size.X * MathF.Abs(kid.LossyScale.X);
        float left = kid.Position.X - look.Sprite.Pivot.X * w, right = left + w;
        Assert.True(left >= camera.Owner.Position.X - half && right <= camera.Owner.Position.X + half,
            $"{width}x{height}: the kid spans {left:F2}..{right:F2} of a view {-half:F2}..{half:F2}");
        // the climb's words and its pause button
        var ui = g.UI;
        var parts = new (string Name, SceneObject Part)[]
        {
            ("score", ui.scoreText.Owner), ("hint", ui.tutorialGameText.Owner), ("praise", ui.egoText.Owner),
            ("reward", g.Scene.Rewards.momentLine.Owner), ("pause", canvas.FindControl("game.Pause")!.Owner),
        };
        foreach (var (name, part) in parts)
            Assert.True(Inside(canvas, Rel(Box(canvas, part))), $"{width}x{height}: the {name} is outside the view ({Rel(Box(canvas, part))} of {canvas.Size}, centre {Offset(centre)})");
        // and the words are drawn big enough to read: the hint's letters at least 16 pixels on the screen
        float px = ui.tutorialGameText.DrawnFontSize * canvas.Scale;
        Assert.True(px >= 16, $"{width}x{height}: the hint is drawn {px:F1} px high");
    }
}
