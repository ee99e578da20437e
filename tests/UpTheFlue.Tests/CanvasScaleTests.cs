using System.Numerics;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Scene;
using Xunit;

namespace UpTheFlue.Tests;

public class CanvasScaleTests
{
    public static TheoryData<float, float?, float?> Aspects => new()
    {
        // camera aspect, landscape match, portrait match (null: the scene's match stays)
        { 16f / 9f, null, null },
        { 1.85f, null, null },
        { 2.0f, 0.8f, null },
        { 1.9f, 0.8f, null },
        { 1.6f, null, null },
        { 9f / 16f, null, null },
        { 0.55f, null, null },
        { 0.54f, null, 0.8f },
        { 0.5f, null, 0.8f },
        { 0.45f, null, 0.8f },
        { 4f / 3f, null, null },
        { 0.75f, null, null },
    };

    [Theory]
    [MemberData(nameof(Aspects))]
    public void Only_a_clearly_elongated_view_follows_the_height_more(float aspect, float? landscape, float? portrait)
    {
        Assert.Equal(landscape, CanvasScaleController.MatchFor(aspect, ScreenOrientation.Landscape));
        Assert.Equal(portrait, CanvasScaleController.MatchFor(aspect, ScreenOrientation.Portrait));
    }

    /// <summary>The scene started on a view of the given pixels, as the game host starts it.</summary>
    private static GameWorld StartOn(Vector2 view)
    {
        var world = new GameWorld(1, new KeyValueStore());
        GameScene.Build(world, new AudioMixer(), new GameScene.Setup { Config = GameConfig.Load(), StringTables = GameConfig.LoadStringTables(), OverlayTables = GameConfig.LoadOverlayTables() });
        world.SetView(view);
        world.Begin();
        return world;
    }

    private static void AssertScaledFor(GameWorld world, float match)
    {
        var canvas = world.Canvas!;
        Assert.Equal(match, canvas.Scaler!.MatchWidthOrHeight);
        Assert.Equal(canvas.Scaler.ScaleFactor(world.ViewPixels), canvas.Scale, 5);
        Assert.Equal(world.ViewPixels.X / canvas.Scale, canvas.Size.X, 2);
    }

    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(720, 960, 0f)]
    [InlineData(450, 1050, 0.8f)]
    public void A_game_started_on_a_view_lays_the_interface_out_for_it(int w, int h, float match)
    {
        AssertScaledFor(StartOn(new Vector2(w, h)), match);
    }

    [Fact]
    public void A_resized_window_applies_the_rule_again()
    {
        var g = new TestGame();
        var scale = g.Scene.Interface.ScaleController;
        AssertScaledFor(g.World, 0f);

        g.World.SetView(new Vector2(450, 1050));
        scale.ViewChanged();
        AssertScaledFor(g.World, 0.8f);

        g.World.SetView(new Vector2(600, 900));
        scale.ViewChanged();
        AssertScaledFor(g.World, 0f);
    }

    [Theory]
    [InlineData(420, 1000)]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    public void Every_control_of_every_screen_is_on_screen_and_clear_of_the_others(int w, int h)
    {
        var world = StartOn(new Vector2(w, h));
        var canvas = world.Canvas!;
        var half = canvas.Size / 2;
        var placed = canvas.Buttons.Where(b => b.Owner.GetComponent<UiRect>() != null)
            .Select(b => (Button: b, Screen: ScreenOf(b.Owner), Rect: canvas.RectOf(b.Owner))).ToList();
        foreach (var (b, _, (c, s, _)) in placed)
            Assert.True(MathF.Abs(c.X) + s.X / 2 <= half.X + 0.5f && MathF.Abs(c.Y) + s.Y / 2 <= half.Y + 0.5f,
                $"{b.ControlName} at {c} size {s} leaves the {canvas.Size} canvas");
        foreach (var a in placed)
            foreach (var o in placed)
            {
                if (a.Button == o.Button || a.Screen != o.Screen) continue;
                var gap = Vector2.Abs(a.Rect.Centre - o.Rect.Centre) - (a.Rect.Size + o.Rect.Size) / 2;
                Assert.True(gap.X >= 0 || gap.Y >= 0, $"{a.Button.ControlName} and {o.Button.ControlName} overlap on a {w}x{h} view");
            }
    }

    /// <summary>The screen an element belongs to: its ancestor right under the canvas, or the page of a screen
    /// that shows one page of its rows at a time.</summary>
    private static SceneObject ScreenOf(SceneObject o) =>
        o.Parent!.Parent == null || (o.Parent.Parent.Parent == null && o.Name.StartsWith("Page", StringComparison.Ordinal) && o.GetComponent<Button>() == null)
            ? o : ScreenOf(o.Parent);
}
