using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Games on different threads keep to themselves: their controllers and their file writers.</summary>
public class GameThreadTests
{
    private const int Frames = 900;

    /// <summary>A climb with taps every so often; what the player would see of it, frame by frame.</summary>
    private static List<string> Climb(ulong seed, int tapEvery, Action? afterFrame = null)
    {
        var g = new TestGame(seed);
        g.StartClimb();
        var seen = new List<string>(Frames);
        for (int f = 0; f < Frames; f++)
        {
            if (f % tapEvery == 0) g.Tap();
            g.Frame();
            // the controllers as the game's own code reaches them
            seen.Add($"{Santa.Instance.Owner.Position.Y:R} {GameController.Instance.Score} {GameController.Instance.GameStatus} " +
                $"{Fire.Instance.GetYPosition():R} {GamePreferences.Instance.GamesPlayed} {ReferenceEquals(Santa.Instance, g.Santa)}");
            afterFrame?.Invoke();
        }
        return seen;
    }

    [Fact]
    public void Two_games_played_at_once_on_two_threads_play_as_each_does_alone()
    {
        var alone = new[] { Climb(3, 23), Climb(8, 41) };

        // both threads build their game and play frame for frame side by side
        using var bothAtFrame = new Barrier(2);
        var together = new List<string>[2];
        var failures = new Exception?[2];
        var threads = new[] { (Seed: 3UL, Every: 23), (Seed: 8UL, Every: 41) }.Select((p, i) => new Thread(() =>
        {
            try { together[i] = Climb(p.Seed, p.Every, () => bothAtFrame.SignalAndWait()); }
            catch (Exception e)
            {
                failures[i] = e;
                bothAtFrame.RemoveParticipant();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        Assert.NotEqual(alone[0], alone[1]); // the two games differ, so a mix-up would show
        Assert.Equal(alone[0], together[0]);
        Assert.Equal(alone[1], together[1]);
    }

    [Fact]
    public void A_game_refuses_to_run_a_frame_on_another_thread_than_the_one_it_began_on()
    {
        var g = new TestGame();
        g.Frame();
        Exception? thrown = null;
        var other = new Thread(() => thrown = Record.Exception(() => g.Frame()));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(thrown);
        // and it goes on where it began
        g.Frame();
    }

    [Fact]
    public void A_save_on_one_thread_does_not_wait_for_the_file_writer_of_another()
    {
        using var dir = new TempDir();
        FileWriter? held = null;
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // a writer that cannot take any work while its gate is held
        var holder = new Thread(() =>
        {
            var busy = new KeyValueStore(dir.File("busy.json"), TextWriter.Null);
            busy.SetInt("bestscore", 1);
            busy.SaveInBackground();
            held = FileWriter.Current;
            lock (held.Gate)
            {
                holding.Set();
                release.Wait();
            }
        });
        holder.Start();
        holding.Wait();
        try
        {
            Exception? failed = null;
            var saver = new Thread(() => failed = Record.Exception(() =>
            {
                var store = new KeyValueStore(dir.File("preferences.json"), TextWriter.Null);
                Assert.NotSame(held, FileWriter.Current);
                store.SetInt("bestscore", 42);
                store.Save();
            }));
            saver.Start();
            // a shared writer would keep it waiting until the other gate opens: a generous ceiling, not a timing
            Assert.True(saver.Join(GameProcess.Patience), "the save waited for another thread's writer");
            Assert.Null(failed);
            Assert.Equal(42, KeyValueStore.ReadFile(dir.File("preferences.json"))!["bestscore"]);
        }
        finally
        {
            release.Set();
            holder.Join();
        }
        held!.WaitUntilIdle();
        Assert.Equal(1, KeyValueStore.ReadFile(dir.File("busy.json"))!["bestscore"]);
    }
}
