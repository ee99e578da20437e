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
    private double last, start, lastSave;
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

        var input = world.Input;
        input.BeginFrame();
        world.Events.Clear();
        backend.Poll(input);
        if (backend.CloseRequested) return false;

        if (backend.InBackground != inBackground)
        {
            inBackground = backend.InBackground;
            world.NotifyBackground(inBackground);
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
        if (world.Bindings.Down(input, GameAction.Fullscreen)) world.Fullscreen = !world.Fullscreen;
        // the window starts windowed; the world says what it should be, from the options or the key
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
        }

        ApplyScript(frame);
        if (world.QuitRequested) return false;
        queue.Deliver(input);
        BeforeFrame?.Invoke(frame);
        // what the built-in player pressed, before the frame or just now, is this frame's
        world.Pending.Deliver(input);

        double now = backend.Now;
        float dt = FixedDt ?? (float)Math.Min(now - last, 1.0 / 3.0);
        if (dt <= 0) dt = 1f / 1000f;
        last = now;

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
                case ScriptAction.Background: world.NotifyBackground(true); break;
                case ScriptAction.Foreground: world.NotifyBackground(false); break;
                case ScriptAction.Quit: world.Quit(); break;
            }
        }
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
