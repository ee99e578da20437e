using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

public class MusicTests
{
    private static Music M => Music.Instance;
    private static AudioSource Menu => M.musicMenuSource;
    private static AudioSource Game => M.musicGameSource;
    private static AudioSource Fire => M.fireSource;

    /// <summary>A player who has played before: the intro can be skipped.</summary>
    private static TestGame Returning(FakeVideo? video = null)
    {
        var g = new TestGame(video: video);
        g.World.Store.SetInt("firstgame", 1);
        return g;
    }

    /// <summary>Play pressed and the intro skipped: the climb's music is wanted from the next frame.</summary>
    private static TestGame Climbing(FakeVideo? video = null)
    {
        var g = Returning(video);
        g.Press("menu.Play");
        g.Frame(2);
        g.Press("game.SkipIntro");
        return g;
    }

    [Fact]
    public void Menu_music_fading_in_past_full_stops_at_full_and_stays()
    {
        var g = new TestGame { Dt = 0.02f };
        g.Frame();
        Menu.Volume = 0.99f;
        g.Frame();
        Assert.Equal(1f, Menu.Volume); // 1.01, as far as the source goes
        for (int i = 0; i < 10; i++)
        {
            g.Frame();
            Assert.Equal(1f, Menu.Volume);
            Assert.True(Menu.IsPlaying);
        }
    }

    [Fact]
    public void The_intro_keeps_the_menu_music_and_a_started_game_cross_fades_to_the_climb_music()
    {
        var g = Returning();
        g.Press("menu.Play");
        g.Frame(30);
        // the kid's intro: the game music was started silent and then paused at once
        Assert.Equal((1f, 0f), (Menu.Volume, Game.Volume));
        Assert.True(Menu.IsPlaying);
        Assert.True(Game.IsPaused);

        g.Press("game.SkipIntro"); // the fade's first frame is the click's
        for (int i = 1; i <= 59; i++)
        {
            if (i > 1) g.Frame();
            Assert.True(Game.IsPlaying);
            Assert.Equal(i * g.Dt, Game.Volume, 1e-4f);
            Assert.Equal(1 - i * g.Dt, Menu.Volume, 1e-4f);
            Assert.True(Menu.IsPlaying, $"the menu music stopped early, at frame {i}");
        }
        g.FrameUntil(() => Menu.Volume <= 0, 3);
        Assert.True(Menu.IsPlaying); // silent now; it pauses on the frame after
        g.Frame();
        Assert.True(Menu.IsPaused);
        Assert.Equal(0f, Menu.Volume);
        Assert.Equal(1f, Game.Volume);
    }

    [Fact]
    public void Pause_brings_the_menu_music_back_and_leaving_it_brings_the_climb_back()
    {
        var g = Climbing();
        g.FrameUntil(() => Menu.IsPaused && Game.Volume >= 1f, 120);
        Assert.True(Fire.IsPlaying);
        Game.Volume = 0.5f;

        g.Press("game.Pause"); // the fades begin in the frame of the click
        Assert.True(Menu.IsPlaying);
        Assert.Equal(g.Dt, Menu.Volume, 1e-5f);
        Assert.Equal(0.5f - g.Dt, Game.Volume, 1e-5f);
        Assert.True(Game.IsPaused);
        Assert.True(Fire.IsPaused);
        g.Frame(40);
        Assert.Equal(0f, Game.Volume); // faded down while paused
        Assert.True(Game.IsPaused && Fire.IsPaused);
        Assert.Equal(41 * g.Dt, Menu.Volume, 1e-4f);

        g.Press("pause.Back");
        Assert.True(Fire.IsPlaying);
        Assert.True(Game.IsPlaying);
        Assert.Equal(g.Dt, Game.Volume, 1e-5f);
        Assert.Equal(40 * g.Dt, Menu.Volume, 1e-4f);
        g.FrameUntil(() => Menu.IsPaused, 60);
        Assert.True(Game.IsPlaying && Fire.IsPlaying);
    }

    [Fact]
    public void With_sound_off_the_loops_stay_paused_every_frame_and_no_cue_plays()
    {
        var g = Climbing();
        g.Frame(20);
        Assert.True(Game.IsPlaying && Fire.IsPlaying);
        // the cues so far (the click, the intro) play out before sound goes off
        g.Scene.Mixer.Mix(new float[AudioClip.SampleRate * 5 * 2]);
        GamePreferences.Instance.Sound = 0;
        Fire.Volume = 0.3f;
        float menu = Menu.Volume, game = Game.Volume;
        int cues = g.Sounds.Count;

        g.Frame();
        Assert.True(Menu.IsPaused && Game.IsPaused && Fire.IsPaused);
        M.UnPauseMusic();
        Game.UnPause();
        g.Tap(); // a jump, which would play its cue
        g.Frame();
        Assert.False(g.Santa.IsGrounded);
        Assert.True(Menu.IsPaused && Game.IsPaused && Fire.IsPaused);
        Assert.Equal((menu, game, 0.3f), (Menu.Volume, Game.Volume, Fire.Volume));

        // the mix goes quiet once the loops' short fade-outs are over, and a cue adds nothing
        var drain = new float[AudioClip.SampleRate / 20 * 2];
        g.Scene.Mixer.Mix(drain);
        M.PlaySound(SoundCue.JumpUp);
        var after = new float[AudioClip.SampleRate / 5 * 2];
        g.Scene.Mixer.Mix(after);
        Assert.Equal(0f, after.Max(Math.Abs));
        Assert.Empty(g.World.Events.Sounds);
        Assert.Equal(cues, g.Sounds.Count);

        // sound on again: the wanted music comes back on the next frame, the fire waits for the back action
        GamePreferences.Instance.Sound = 1;
        g.Frame();
        Assert.True(Game.IsPlaying);
        Assert.True(Fire.IsPaused);
    }

    [Fact]
    public void Fire_started_again_while_it_plays_keeps_its_volume_and_target()
    {
        var g = Climbing();
        g.Frame(30);
        Assert.True(Fire.IsPlaying);
        M.FireVolume = 1;
        Fire.Volume = 0.4f;
        M.PlayFire();
        Assert.True(Fire.IsPlaying);
        Assert.Equal((1f, 0.4f), (M.FireVolume, Fire.Volume));

        // paused counts as not playing: it starts again from silence with a silent target
        Fire.Pause();
        M.PlayFire();
        Assert.True(Fire.IsPlaying);
        Assert.Equal((0f, 0f), (M.FireVolume, Fire.Volume));
    }

    [Fact]
    public void After_a_continue_the_fire_loop_stays_stopped()
    {
        var video = new FakeVideo { Loaded = true };
        var g = Climbing(video);
        g.FrameUntil(() => g.Santa.StartCanJump, 600);
        Assert.True(Fire.IsPlaying);
        g.Santa.Owner.Position = new Vector3(0, Level.Fire.Instance.Owner.Position.Y, 0);
        g.FrameUntil(() => g.GC.GameOver, 300);
        g.Frame();
        Assert.Equal(GameStatusCode.Continue, g.GC.GameStatus);
        Assert.False(Fire.IsPlaying || Fire.IsPaused);

        g.Press("continue.RewardContinue");
        video.Reward();
        video.Close();
        g.Frame();
        Assert.True(g.GC.IsContinue);
        for (int i = 0; i < 300; i++)
        {
            g.Frame();
            Assert.False(Fire.IsPlaying || Fire.IsPaused, $"the fire loop is on again {i} frames after the continue");
        }
        Assert.True(Game.IsPlaying);
    }

    [Theory]
    [InlineData(1f, 1f, new[] { 0.98f, 1f, 0.98f, 1f })]
    [InlineData(0.5f, 0.5f, new[] { 0.48f, 0.5f, 0.48f, 0.5f })]
    [InlineData(1f, 0f, new[] { 0.02f, 0.04f, 0.06f, 0.08f })]
    [InlineData(0f, 1f, new[] { 0.98f, 0.96f, 0.94f, 0.92f })]
    [InlineData(0f, 0f, new[] { 0f, 0f, 0f, 0f })]
    public void Fire_volume_steps_towards_its_target_and_then_around_it(float target, float start, float[] frames)
    {
        // in the menu nothing else sets the target, and the rule runs whether or not the loop plays
        var g = new TestGame { Dt = 0.02f };
        g.Frame();
        M.FireVolume = target;
        Fire.Volume = start;
        foreach (float expected in frames)
        {
            g.Frame();
            Assert.Equal(expected, Fire.Volume, 1e-5f);
        }
        Assert.False(Fire.IsPlaying);
    }
}
