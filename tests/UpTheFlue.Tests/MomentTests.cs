using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// The looks of the game's moments (deaths, rat kills, level-up, record, mission, praise, screen changes)
/// driven headless: what they show, and that they change nothing the game decides.
/// </summary>
public class MomentTests
{
    private static TestGame Game(ulong seed = 3, int tutorial = 0, int best = 0, FakeVideo? video = null)
    {
        var store = new KeyValueStore();
        store.SetInt("firstgame", 1);
        store.SetInt("tutorial", tutorial);
        store.SetInt("bestscore", best);
        store.SetInt("sound", 1);
        return new TestGame(seed, store, video: video);
    }

    /// <summary>Plays the built-in player for a number of frames, calling back after each.</summary>
    private static void Autoplay(TestGame g, int frames, Action<long>? after = null)
    {
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p), press: b => FrameLoop.Press(g.Input, g.World, b));
        for (long f = 0; f < frames; f++)
        {
            player.Act(f);
            g.Frame();
            after?.Invoke(f);
        }
    }

    private static string[] TraceOf(TestGame g, TempDir dir, string name, int frames)
    {
        var path = dir.File(name + ".jsonl");
        var rats = g.World.AllComponents.OfType<Rat>().ToArray();
        var extra = new List<string>();
        using (var trace = new Trace(g.World, path))
            Autoplay(g, frames, f =>
            {
                trace.Write(f);
                // what the trace leaves out that the moments could disturb: the end sequence's clock and the rats
                extra.Add($"{g.Santa.TimerEnd:R} {g.Santa.Body.BodyType} " + string.Join(" ", rats.Select(r => $"{r.Owner.Position} {r.IsDead} {r.IsAnimationOver}")));
            });
        return File.ReadAllLines(path).Zip(extra, (a, b) => a + " | " + b).ToArray();
    }

    [Fact]
    public void The_moments_change_only_how_the_game_looks_never_what_it_decides()
    {
        using var dir = new TempDir();
        // 1400 frames hold rat kills, level-ups, deaths on ice, landings, records and a mission done
        var shown = TraceOf(Game(), dir, "shown", 1400);
        var plain = Game();
        plain.Scene.Impacts.Owner.SetActive(false);
        plain.Scene.Rewards.Owner.SetActive(false);
        var without = TraceOf(plain, dir, "plain", 1400);
        Assert.Equal(without.Length, shown.Length);
        for (int i = 0; i < shown.Length; i++)
            Assert.True(shown[i] == without[i], $"frame {i} differs:\n with the moments {shown[i]}\n without them    {without[i]}");
        // the run did hold the moments it is meant to: a rat killed, a death, the landing, a record
        foreach (var cue in new[] { "8", "5", "6", "7" })
            Assert.Contains(shown, l => System.Text.RegularExpressions.Regex.IsMatch(l, "\"sounds\":\\[([0-9],)*" + cue + "[],]"));
    }

    /// <summary>The climber's parts relative to his body, and their colour.</summary>
    private static string PoseOf(ImpactEffects fx) =>
        string.Join(" ", new[] { fx.figure.Body, fx.figure.Head, fx.figure.LeftArm, fx.figure.RightArm, fx.figure.LeftLeg, fx.figure.RightLeg }
            .Select(p => p.LocalPosition.ToString("F3", null))) + " " + fx.santaLooks[0].Color + " " + fx.figure.Alarm.ActiveSelf;

    /// <summary>Plays until Santa dies; returns the frames of his worried idle pose seen before, and the pose after the freeze.</summary>
    private static (string Worried, string Dead, ImpactEffects Fx, SceneObject? Killer) DieOnce(TestGame g, Action<TestGame> play)
    {
        var fx = g.Scene.Impacts;
        string worried = "";
        play(g);
        for (int i = 0; i < 3000 && !g.Santa.IsEnd; i++)
        {
            if (g.Santa.Animator.CurrentStateName == "Idle3") worried = PoseOf(fx);
            g.Frame();
        }
        Assert.True(g.Santa.IsEnd, "he never died");
        g.Frame((int)(ImpactEffects.HitStop * 60) + 4);
        return (worried, PoseOf(fx), fx, g.Santa.Killer);
    }

    private static void WaitForFire(TestGame g)
    {
        g.Press("menu.Play");
        g.Frame();
        g.Press("game.SkipIntro");
    }

    private static void ClimbIntoIce(TestGame g)
    {
        g.StartClimb();
        // a jump, then a grab just before its top: the second of these hangs him on the ice at 7
        for (int f = 0; f < 240 && !g.Santa.IsEnd; f++)
        {
            if (f % 40 is 0 or 16) g.Tap();
            g.Frame();
        }
    }

    public static TheoryData<string> Causes => new() { "Fire", "Ice", "Rat" };

    [Theory]
    [MemberData(nameof(Causes))]
    public void Each_death_has_its_own_look_not_the_worried_idle_pose(string cause)
    {
        var g = Game(seed: 1, tutorial: cause == "Rat" ? 1 : 0);
        var orders = g.Scene.Impacts.santaLooks.Select(l => l.SortingOrder).ToArray();
        // the fire gets a Santa who never moves; the tutorial's rat one who climbs straight up
        var (worried, dead, fx, killer) = DieOnce(g, cause == "Fire" ? WaitForFire : ClimbIntoIce);
        Assert.Equal(cause, killer?.Tag);
        Assert.Equal(Enum.Parse<ImpactEffects.Cause>(cause), fx.Showing);
        Assert.NotEqual(Rgba32.White, fx.santaLooks[0].Color);
        Assert.False(fx.figure.Alarm.ActiveSelf || fx.figure.Sweat.ActiveSelf, "the worry marks stay on a dead Santa");
        // waiting for the fire he shows the worried pose first; whatever he showed, the dead pose is another
        if (cause == "Fire") Assert.NotEmpty(worried);
        if (worried.Length > 0) Assert.NotEqual(worried, dead);
        // the block that got him is drawn in front of him; a singed Santa in front of the flames
        var ice = killer!.GetComponent<SpriteRenderer>()!;
        if (cause == "Ice") Assert.True(ice.SortingOrder > fx.santaLooks.Max(l => l.SortingOrder));
        if (cause == "Fire") Assert.True(fx.santaLooks.Min(l => l.SortingOrder) > LevelScene.OrderFire + 2);
        // and the next game's Santa is drawn as before, the ice behind him
        g.FrameUntil(() => g.UI.statsUI.ActiveSelf || g.UI.continueUI.ActiveSelf);
        g.Press(g.UI.statsUI.ActiveSelf ? "stats.Restart" : "continue.SkipReward");
        if (!g.UI.gameUI.ActiveSelf) g.Press("stats.Restart");
        g.Frame();
        if (cause == "Ice") Assert.Equal(LevelScene.OrderIce, ice.SortingOrder);
        Assert.Equal(orders, fx.santaLooks.Select(l => l.SortingOrder).ToArray());
        Assert.All(fx.santaLooks, l => Assert.Equal(Rgba32.White, l.Color));
        Assert.Equal(ImpactEffects.Cause.None, fx.Showing);
    }

    [Fact]
    public void A_continue_brings_him_back_as_he_was_and_leaves_the_ice_he_froze_in_behind()
    {
        var video = new FakeVideo { Loaded = true };
        var g = Game(seed: 1, video: video);
        var fx = g.Scene.Impacts;
        ClimbIntoIce(g);
        Assert.Equal(ImpactEffects.Cause.Ice, fx.Showing);
        // the offer taken at once, before the block he froze in has run out
        g.FrameUntil(() => g.UI.continueUI.ActiveSelf);
        g.Press("continue.RewardContinue");
        foreach (var answer in new Action[] { video.Reward, video.Close }) answer();
        g.Frame();
        Assert.False(g.Santa.IsEnd);
        Assert.Equal(ImpactEffects.Cause.None, fx.Showing);
        Assert.All(fx.santaLooks, l => Assert.Equal(Rgba32.White, l.Color));
        var pool = g.World.AllComponents.OfType<FxPool>().Single();
        Assert.DoesNotContain(pool.Owner.Children, o => o.GetComponent<SpriteRenderer>()!.Enabled && o.GetComponent<SpriteRenderer>()!.Sprite == Scene.Art.EffectArt.Frozen);
    }

    [Fact]
    public void The_hit_holds_him_where_he_was_struck_while_his_body_already_falls()
    {
        var g = Game(seed: 1);
        var fx = g.Scene.Impacts;
        ClimbIntoIce(g);
        Assert.True(g.Santa.IsEnd);
        var struck = fx.figure.Figure.Position;
        g.Frame(3);
        // the body falls from the first frame on, as the game has it; the figure waits
        Assert.True(g.Santa.Owner.Position.Y < struck.Y - 0.01f);
        Assert.Equal(struck.Y, fx.figure.Figure.Position.Y, 4);
        Assert.True(fx.flash.Enabled, "no flash at the hit");
        g.Frame((int)(ImpactEffects.HitStop * 60) + 2);
        Assert.Equal(Vector3.Zero, fx.figure.Figure.LocalPosition);
        Assert.False(fx.flash.Enabled, "the flash outlasts the hit");
    }

    [Fact]
    public void The_landing_throws_dust_into_the_view_the_camera_holds()
    {
        var g = Game(seed: 1);
        ClimbIntoIce(g);
        var pool = g.World.AllComponents.OfType<FxPool>().Single();
        g.FrameUntil(() => CameraShake.Instance.IsShake(), 200);
        g.Frame(10);
        var cam = g.World.MainCamera!;
        // dust billowing up from below into the lower part of the view, with the camera where the game keeps it
        var looks = pool.Owner.Children.Select(o => o.GetComponent<SpriteRenderer>()!).Where(r => r.Enabled && r.Sprite == Scene.Art.EffectArt.Puff).ToList();
        var inView = looks.Count(r => r.Owner.Position.Y > cam.Owner.Position.Y - cam.OrthographicSize && r.Owner.Position.Y < cam.Owner.Position.Y);
        Assert.True(inView >= 10, $"{inView} puffs of dust in the lower half of the view");
    }

    [Fact]
    public void A_rat_tapped_away_vanishes_in_a_poof_with_stars()
    {
        var g = Game(seed: 1, tutorial: 1);
        g.StartClimb();
        var rat = g.World.AllComponents.OfType<Rat>().First(r => MathF.Abs(r.Owner.Position.Y - 7.5f) < 0.01f);
        var look = rat.Owner.GetComponent<SpriteRenderer>()!;
        // climb until the tutorial rat is in view, then tap it
        g.Tap(); g.Frame(16); g.Tap(); g.Frame(24);
        g.Tap(); g.Frame(16); g.Tap(); g.Frame(24);
        g.TouchWorld(new Vector2(rat.Owner.Position.X, rat.Owner.Position.Y));
        g.Frame(2);
        Assert.True(rat.IsDead);
        var pool = g.World.AllComponents.OfType<FxPool>().Single();
        var shown = pool.Owner.Children.Select(o => o.GetComponent<SpriteRenderer>()!).Where(r => r.Enabled).Select(r => r.Sprite!.Name).ToList();
        Assert.Contains("fx-star", shown);
        Assert.Contains("fx-puff", shown);
        // the rat itself squashes: a flattened copy of it stands where it was, and it is not drawn
        Assert.Contains(pool.Owner.Children, o => o.GetComponent<SpriteRenderer>()!.Enabled && o.GetComponent<SpriteRenderer>()!.Sprite == look.Sprite
            && MathF.Abs(o.LocalScale.Y) < MathF.Abs(o.LocalScale.X));
        Assert.Equal(0, look.Color.A);
        // alive again above, it is drawn again
        g.FrameUntil(() => !rat.IsDead, 400);
        g.Frame();
        Assert.Equal(255, look.Color.A);
    }

    [Fact]
    public void The_praise_line_pops_in_then_fades_after_a_second_and_a_half()
    {
        var g = Game();
        var ego = g.UI.egoText;
        var pop = g.UI.animatorEgoText;
        int shown = 0, faded = 0;
        Autoplay(g, 1400, _ =>
        {
            if (ego.Text.Length == 0) return;
            // seconds since the line last popped (its pop lasts half a second and keeps counting)
            float since = pop.NormalizedTime * 0.5f;
            if (since < RewardEffects.PraiseStays - 0.05f) { Assert.Equal(255, ego.Color.A); shown++; }
            if (since > RewardEffects.PraiseStays + RewardEffects.PraiseFades + 0.05f) { Assert.Equal(0, ego.Color.A); faded++; }
        });
        Assert.True(shown > 0 && faded > 0, $"{shown} frames of praise in full, {faded} faded: the run shows too little");
    }

    [Fact]
    public void Screens_ease_in_and_out_while_which_screen_is_up_changes_at_once()
    {
        var g = Game();
        g.Frame(30);
        var menu = g.UI.menuUI.GetComponent<UiFade>()!;
        var game = g.UI.gameUI.GetComponent<UiFade>()!;
        Assert.Equal(1f, menu.Alpha);
        g.Press("menu.Play");
        Assert.False(g.UI.menuUI.ActiveSelf);
        Assert.True(g.UI.gameUI.ActiveSelf);
        g.Frame(4);
        // on the way: the menu still drawn, fading; the game's screen coming in, smaller
        Assert.True(menu.Lingering && menu.Alpha is > 0 and < 1, $"menu {menu.Alpha}");
        Assert.True(game.Alpha is > 0 and < 1 && game.Zoom < 1, $"game {game.Alpha} {game.Zoom}");
        g.Frame(12);
        Assert.False(menu.Lingering);
        Assert.Equal(1f, game.Alpha);
        Assert.Equal(1f, game.Zoom);
    }
}
