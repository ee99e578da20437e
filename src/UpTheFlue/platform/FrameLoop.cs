using System.Diagnostics;
using System.Numerics;
using UpTheFlue.Platform.Audio;

namespace UpTheFlue.Platform;

/// <summary>
/// Runs frames. One <see cref="Step"/> is one frame: the backend's input (a window's events, or the queue of
/// the headless backend), scripted input and the built-in player's, the world's frame, sound, drawing, the
/// end-of-frame hook (trace), screenshots and the store's autosave. <see cref="Run"/> steps until the frame
/// limit, a quit, a closed window or a signal. The tests step the same loop.
/// A click on the way to Santa: the backend's poll puts it in <see cref="GameWorld.Input"/> as a touch;
/// <see cref="GameWorld.RunFrame"/> gives it to the canvas first, which clicks the button under it (its
/// handler runs) and otherwise leaves it; then <c>GameController.Step</c> takes a new touch that no button
/// took as a tap on a rat or <c>Santa.Jump</c>. Space, Enter and the gamepad's A reach the same jump
/// through the game screen's key control.
/// </summary>
public sealed class FrameLoop
{
    private readonly GameWorld world;
    private readonly IBackend backend;
    private readonly AudioMixer mixer;
    private readonly Script? script;
    private readonly List<ScriptCommand> due = new();
    private readonly InputQueue queue = new();
    private volatile bool signalled;
    private bool begun;
    private double last, start, lastSave, carry;
    private bool inBackground;
    private bool fullscreen;
    private Vector2 view;
    private long frame;

    /// <summary>A fixed frame time; null takes the real time since the last frame.</summary>
    public float? FixedDt { get; set; }
    public long? FrameLimit { get; init; }
    public IReadOnlyList<(long Frame, string Path)> Screenshots { get; init; } = Array.Empty<(long, string)>();
    public Action<long>? EndOfFrame { get; init; }

    /// <summary>Called once, as soon as the first frame is presented.</summary>
    public Action? FirstFramePresented { get; init; }

    /// <summary>Called before each frame with the frame number, after scripted input, to add more (autoplay).</summary>
    public Action<long>? BeforeFrame { get; init; }

    /// <summary>Called when the view changes size.</summary>
    public Action? ViewChanged { get; init; }

    /// <summary>Whether a changed store is saved in the background once a second (a run's store on disk).</summary>
    public bool Autosave { get; init; } = true;

    public TextWriter Log { get; init; } = Console.Error;

    /// <summary>What runs in place of the game's frames while it is active (a replay being watched).</summary>
    public IInterlude? Interlude { get; set; }
    private readonly InputState interludeInput = new();
    public FrameStats Stats { get; } = new();

    public FrameLoop(GameWorld world, IBackend backend, AudioMixer mixer, Script? script)
    {
        this.world = world;
        this.backend = backend;
        this.mixer = mixer;
        this.script = script;
    }

    /// <summary>Stops the loop from another thread (the stop signals, see <see cref="StopSignals"/>).</summary>
    public void Signal() => signalled = true;

    /// <summary>Whether the loop is to stop: a signal, a quit, a closed window or the frame limit.</summary>
    public bool Done => signalled || world.QuitRequested || backend.CloseRequested || (FrameLimit is long limit && frame >= limit);

    public void Run()
    {
        while (Step()) { }
        Finish();
    }

    /// <summary>The quit notice, the last save and the figures: what ends a run.</summary>
    public void Finish()
    {
        world.NotifyQuit();
        world.Store.Save();
        Stats.Finish();
    }

    private void Begin()
    {
        begun = true;
        last = start = lastSave = backend.Now;
        // a window that opens without the focus was never sent to the background: only a change is news
        inBackground = backend.InBackground;
        view = backend.ViewPixels;
    }

    /// <summary>
    /// One frame (or, while the window is minimised, a short wait instead of one). False when the loop is
    /// to stop, before anything of a frame ran.
    /// </summary>
    public bool Step()
    {
        if (!begun) Begin();
        if (Done) return false;
        if (Interlude is { Active: true } interlude) return Between(interlude);

        var input = world.Input;
        input.BeginFrame();
        world.Events.Clear();
        backend.Poll(input);
        if (backend.CloseRequested) return false;

        if (backend.InBackground != inBackground)
        {
            inBackground = backend.InBackground;
            world.NotifyBackground(inBackground);
            world.Recorder.Note(new ReplayEvent(inBackground ? ReplayEventKind.Background : ReplayEventKind.Foreground, 0, 0, 0, 0));
        }
        if (backend.Suspended)
        {
            // a minimised game is suspended: no frame runs and the time away is not counted; the sound is
            // still fed, so it fades out (or plays on, as the player chose) rather than stopping mid-note
            backend.Audio(mixer, 0);
            Thread.Sleep(50);
            last = backend.Now;
            return true;
        }
        FollowView();

        ApplyScript(frame);
        if (world.QuitRequested) return false;
        queue.Deliver(input);
        BeforeFrame?.Invoke(frame);
        // what the built-in player pressed, before the frame or just now, is this frame's
        world.Pending.Deliver(input);
        // the key from the window, a script or a test alike
        if (world.Bindings.Down(input, GameAction.Fullscreen)) world.Fullscreen = !world.Fullscreen;
        FollowView();

        double now = backend.Now;
        float dt = FixedDt ?? WholeUnits(now - last);
        if (dt <= 0) dt = 1f / 1000f;
        last = now;
        // what reached the game, as the frame is about to see it
        world.Recorder.Frame(dt, input);

        long before = Stopwatch.GetTimestamp();
        world.RunFrame(dt);
        double us = Stopwatch.GetElapsedTime(before).TotalMicroseconds;
        Stats.Add(us, now - start, world.Time);

        backend.Audio(mixer, dt);
        backend.Present(world);
        if (frame == 0) FirstFramePresented?.Invoke();
        // by index: a foreach over the list's interface would allocate an enumerator every frame
        for (int i = 0; i < Screenshots.Count; i++)
            if (Screenshots[i].Frame == frame) backend.Screenshot(Screenshots[i].Path);
        EndOfFrame?.Invoke(frame);

        if (Autosave && world.Store.Dirty && backend.Now - lastSave >= 1.0)
        {
            // the writer's thread does the disk work: the frame only hands the bytes over
            world.Store.SaveInBackground();
            lastSave = backend.Now;
        }
        frame++;
        return true;
    }

    // the window starts windowed; the world says what it should be, from the options or the key
    private void FollowView()
    {
        if (world.Fullscreen != fullscreen)
        {
            backend.ToggleFullscreen();
            fullscreen = world.Fullscreen;
        }
        if (backend.ViewPixels != view)
        {
            view = backend.ViewPixels;
            world.SetView(view);
            ViewChanged?.Invoke();
            world.Recorder.Note(new ReplayEvent(ReplayEventKind.View, 0, 0, view.X, view.Y));
        }
    }

    /// <summary>
    /// A measured frame time in whole units of <see cref="Replay.TimeQuantum"/>, so that a replay keeps it in a
    /// few bits; what the rounding leaves goes with the next frame, so the game's clock keeps the real one's pace.
    /// </summary>
    private float WholeUnits(double seconds)
    {
        // a frame after a long wait (a sleep of the machine) counts as a third of a second, whatever came before
        if (seconds >= 1.0 / 3.0)
        {
            carry = 0;
            return 1f / 3f;
        }
        double wanted = seconds + carry;
        double units = Math.Max(1, Math.Round(wanted * Replay.TimeQuantum));
        carry = Math.Clamp(wanted - units / Replay.TimeQuantum, -1.0 / Replay.TimeQuantum, 1.0 / Replay.TimeQuantum);
        return (float)(units / Replay.TimeQuantum);
    }

    /// <summary>A frame of the interlude: the window's and the script's input go to it; the game's scene does not run.</summary>
    private bool Between(IInterlude interlude)
    {
        var input = interludeInput;
        input.BeginFrame();
        world.Events.Clear();
        backend.Poll(input);
        if (backend.CloseRequested) return false;
        if (backend.Suspended)
        {
            Thread.Sleep(50);
            last = backend.Now;
            return true;
        }
        ApplyScript(frame);
        if (world.QuitRequested) return false;
        queue.Deliver(input);
        double now = backend.Now;
        float dt = FixedDt ?? (float)Math.Min(now - last, 1.0 / 3.0);
        last = now;
        interlude.Step(input, dt, backend);
        for (int i = 0; i < Screenshots.Count; i++)
            if (Screenshots[i].Frame == frame) backend.Screenshot(Screenshots[i].Path);
        EndOfFrame?.Invoke(frame);
        frame++;
        return true;
    }

    private void ApplyScript(long frame)
    {
        if (script == null) return;
        foreach (var c in script.Due(frame, due))
        {
            switch (c.Action)
            {
                case ScriptAction.Tap:
                    queue.Tap(new Vector2(c.X * world.ViewPixels.X, c.Y * world.ViewPixels.Y));
                    break;
                case ScriptAction.TapWorld:
                    if (world.MainCamera != null) queue.Tap(world.MainCamera.WorldToScreen(new Vector2(c.X, c.Y)));
                    break;
                case ScriptAction.Press:
                    {
                        var b = world.Canvas?.FindControl(c.Name);
                        if (b == null) Log.WriteLine($"up-the-flue: frame {frame}: no control named '{Echo.Quote(c.Name)}'");
                        else if (!b.Available) Log.WriteLine($"up-the-flue: frame {frame}: '{Echo.Quote(c.Name)}' is not on screen");
                        else Press(queue, world, b);
                        break;
                    }
                case ScriptAction.Key: queue.Key(c.Key); break;
                case ScriptAction.Pad: queue.Pad(c.Pad); break;
                case ScriptAction.Background: Background(true); break;
                case ScriptAction.Foreground: Background(false); break;
                case ScriptAction.Quit: world.Quit(); break;
            }
        }
    }

    private void Background(bool background)
    {
        world.NotifyBackground(background);
        world.Recorder.Note(new ReplayEvent(background ? ReplayEventKind.Background : ReplayEventKind.Foreground, 0, 0, 0, 0));
    }

    /// <summary>
    /// A click on a control as a player makes it: a quick touch at the centre of its rectangle, through the
    /// canvas's hit-testing; a control that only a key reaches gets its key.
    /// </summary>
    public static void Press(InputQueue queue, GameWorld world, Button b)
    {
        if (!b.HasRect) { if (b.Hotkey is { } action) queue.Key(world.Bindings.KeyOf(action)); }
        else queue.Click(CentreOf(world, b));
    }

    private static Vector2 CentreOf(GameWorld world, Button b)
    {
        var canvas = world.Canvas!;
        return canvas.CanvasToView(canvas.RectOf(b.Owner).Centre, world.ViewPixels);
    }

    /// <summary>A tap for this frame from the built-in player: the touch begins now and ends the next frame.</summary>
    public void Tap(long frame, InputState input, Vector2 position)
    {
        input.AddTouch(new Touch(InputQueue.TouchId, TouchPhase.Began, position));
        queue.Release(position);
    }
}
