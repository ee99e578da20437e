using System.Numerics;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// Watching the best replay in the window, in place of the game's frames: the replay plays in a scene of its
/// own (on a thread of its own, as a game's frames run where it began), drawn in the game's view with the
/// replay's marks: REPLAY and its speed in the top corner, and three controls at the bottom. Space, Enter,
/// the gamepad's A or Start, or a click on the first pauses and goes on; the right arrow, Tab, the D-pad's
/// right or a click on the second goes 1x, 2x, 4x and round; Escape, the gamepad's B or a click on the third
/// leaves at once, and a replay that has run to its end leaves by itself a moment later. The game's own
/// scene does not run meanwhile: nothing it keeps changes.
/// </summary>
public sealed class ReplayWatch : IInterlude, IDisposable
{
    private readonly ReplayController owner;
    private readonly GameWorld home;
    private readonly Func<Replay, ReplayRun> build;
    private Worker? worker;
    private ReplayRun? run;
    private double budget, endedFor;
    private int steps;
    private int language = -1;

    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;

    /// <summary>Replays watched so far (each time one began).</summary>
    public int Watched { get; private set; }

    /// <summary>The replay being watched, or null.</summary>
    public ReplayRun? Run => run;

    /// <summary>Seconds a finished replay stays on its results before it leaves by itself.</summary>
    public const double EndHold = 2.5;

    /// <param name="owner">the game's replays (its request to watch, its best replay)</param>
    /// <param name="build">makes the replay's own scene with its marks (called on the replay's thread)</param>
    public ReplayWatch(ReplayController owner, Func<Replay, ReplayRun> build)
    {
        this.owner = owner;
        home = owner.World;
        this.build = build;
    }

    /// <summary>A replay to watch at once, in place of the best (the command line's <c>--replay</c>).</summary>
    public Replay? First { get; set; }

    /// <summary>The game quits when the watching is over (nothing else was asked for).</summary>
    public bool QuitAfter { get; init; }

    public bool Active
    {
        get
        {
            if (run != null) return true;
            if (!owner.WatchAsked && First == null) return false;
            return Begin();
        }
    }

    // a method of its own: the lambda's captured replay would otherwise be made at every look at Active
    private bool Begin()
    {
        owner.WatchAsked = false;
        var replay = First ?? owner.Best();
        First = null;
        if (replay == null) return false;
        worker = new Worker();
        run = worker.Call(() => build(replay));
        Paused = false;
        Speed = 1;
        budget = endedFor = 0;
        language = -1;
        Watched++;
        return true;
    }

    public void Step(InputState input, float dt, IBackend backend)
    {
        var r = run!;
        // the player's own keys: those of the game's scene, as the options screen set them
        var keys = home.Bindings;
        bool leave = keys.Down(input, GameAction.Back);
        if (keys.Down(input, GameAction.Press) || keys.Down(input, GameAction.Tap) || keys.Down(input, GameAction.Pause)) Paused = !Paused;
        if (keys.Down(input, GameAction.Right) || keys.Down(input, GameAction.Next)) Faster();
        if (input.TryGetBegan(out var touch))
        {
            var marks = r.Marks!;
            var at = r.World.Canvas!.ViewToCanvas(touch.Position * (r.World.ViewPixels / backend.ViewPixels), r.World.ViewPixels);
            if (Hit(r, marks.Pause, at)) Paused = !Paused;
            else if (Hit(r, marks.Speed, at)) Faster();
            else if (Hit(r, marks.Leave, at)) leave = true;
        }
        // a window sent away stops the replay where it is
        if (backend.InBackground) Paused = true;
        if (leave)
        {
            Leave();
            backend.Present(home);
            return;
        }
        if (!Paused) budget += dt * Speed;
        worker!.Call(Frames);
        if (r.Done)
        {
            endedFor += dt;
            if (endedFor >= EndHold)
            {
                Leave();
                backend.Present(home);
                return;
            }
        }
        backend.Audio(r.Mixer, dt);
        backend.Present(r.World);
    }

    // on the replay's thread: the frames due, then the marks
    private bool Frames()
    {
        var r = run!;
        steps = 0;
        while (!r.Done && budget >= r.NextDt && steps < 32)
        {
            budget -= r.NextDt;
            r.Step();
            steps++;
        }
        // frames cut off at the cap are not owed later: the replay goes on from here
        if (steps == 32) budget = 0;
        r.Marks!.Show(Paused, Speed, ref language);
        return true;
    }

    private void Faster() => Speed = Speed >= 4 ? 1 : Speed * 2;

    private static bool Hit(ReplayRun r, SceneObject o, Vector2 at)
    {
        var (c, s, _) = r.World.Canvas!.RectOf(o);
        return MathF.Abs(at.X - c.X) <= s.X / 2 && MathF.Abs(at.Y - c.Y) <= s.Y / 2;
    }

    /// <summary>Back to the game, which goes on from where it waited.</summary>
    public void Leave()
    {
        worker?.Dispose();
        worker = null;
        if (run != null && QuitAfter) home.Quit();
        run = null;
    }

    public void Dispose() => Leave();

    /// <summary>A thread that runs what it is given, one at a time, while the caller waits.</summary>
    private sealed class Worker : IDisposable
    {
        private readonly Thread thread;
        private readonly SemaphoreSlim go = new(0), done = new(0);
        private Func<object?>? job;
        private object? result;
        private Exception? failure;
        private volatile bool stopping;

        public Worker()
        {
            thread = new Thread(Loop) { IsBackground = true, Name = "replay" };
            thread.Start();
        }

        private void Loop()
        {
            while (true)
            {
                go.Wait();
                if (stopping) return;
                try { result = job!(); }
                catch (Exception e) { failure = e; }
                done.Release();
            }
        }

        public T Call<T>(Func<T> f)
        {
            job = () => f();
            failure = null;
            go.Release();
            done.Wait();
            if (failure != null) throw new InvalidOperationException("the replay failed", failure);
            return (T)result!;
        }

        public void Dispose()
        {
            stopping = true;
            go.Release();
            thread.Join();
        }
    }
}
