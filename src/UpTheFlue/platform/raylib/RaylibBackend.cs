using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using UpTheFlue.Platform.Audio;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace UpTheFlue.Platform.Raylib;

/// <summary>
/// The real window: a resizable portrait view (letterboxed beyond 9:21 and 3:4), the mouse as the touch,
/// the keys and the first gamepad, minimise and focus as background, and the mix fed to an audio stream.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    public const float MinAspect = 9f / 21f;
    public const float MaxAspect = 3f / 4f;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TextWriter log;
    private readonly RaylibDraw draw = new();
    private readonly DrawBench? bench;
    private Rectangle view;
    private bool closeRequested;
    private bool presented;
    private bool resized;
    private long framesShown;

    // pixels let go by the uploads before the memory they took is given back to the system
    private const long HandBackAfterBytes = 4 << 20;
    private readonly DeviceReader reader = new();
    private readonly RaylibDevices devices;
    // the shortest time between two frames (none for the drawing benchmark), and when the last one was shown
    private readonly double framePeriod;
    private double lastShown;

    // painted and set after the first frame, which does not show it
    private readonly Func<PixelImage>? icon;
    private bool audioReady;
    private AudioStream stream;
    private float[] audioBuffer = new float[AudioFrames * 2];
    // about 46 ms a buffer: a slow frame on a busy machine does not leave the device with nothing to play
    private const int AudioFrames = 2048;

    /// <summary>
    /// The one line that says why no window can be opened here, or null when one may be tried
    /// (call it before anything else of raylib's: without its native library the first call would crash).
    /// </summary>
    public static string? CannotStart() => NativeStart.Check(Environment.GetEnvironmentVariable);

    /// <param name="stop">a stop signal: a start still waiting for its display gives up (<see cref="OperationCanceledException"/>)</param>
    public RaylibBackend(int width, int height, string title, TextWriter log, Func<PixelImage>? icon = null, CancellationToken stop = default)
    {
        this.log = log;
        this.icon = icon;
        // the drawing benchmark runs unsynchronised, to see how fast a frame can be drawn (or paced, as a
        // player's window, to see what a second of it costs)
        bench = DrawBench.FromEnvironment(log);
        // no multisampling: every picture keeps a clear pixel around what it shows, so its edges are
        // smoothed by the texture filter even when turned; on a software renderer the samples cost about
        // half of each frame's processor time
        var flags = ConfigFlags.ResizableWindow;
        SetConfigFlags(bench is not { Paced: false } ? flags | ConfigFlags.VSyncHint : flags);
        // raylib does not come back from a display that does not answer or a missing OpenGL: the game says
        // which in one line and ends there; after the start raylib's own notes stay quiet but for errors
        if (NativeStart.DisplayNotAnswering(Environment.GetEnvironmentVariable("DISPLAY"), stop) is { } silent) throw new UsageException(silent);
        NativeStart.WatchOpening(log, Environment.Exit);
        InitWindow(width, height, title);
        NativeStart.Opened();
        if (!IsWindowReady()) throw new UsageException("cannot open a window");
        LostWindow.Watch(log);
        // the system's own account of the mouse button (for the clicks too quick for the window) and the
        // sound device are opened after the first frame, which needs neither
        devices = new RaylibDevices();
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(180, 240);
        // vsync paces the frames where it works; where it does nothing (a virtual display, some drivers)
        // the cap at the screen's rate keeps the game from spinning a core on frames nobody sees. The wait
        // for it is the backend's own, so that it can read the devices while it waits.
        SetTargetFPS(0);
        framePeriod = bench is not { Paced: false } ? 1.0 / FrameCap(GetMonitorRefreshRate(GetCurrentMonitor())) : 0;
        UpdateView();
    }

    /// <summary>The taskbar's and the title bar's picture (where the desktop shows one).</summary>
    private static void SetIcon(PixelImage icon)
    {
        fixed (byte* pixels = icon.Rgba)
        {
            var image = new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // the window library copies the pixels
            SetWindowIcon(image);
        }
    }

    private void InitAudio()
    {
        try
        {
            QuietAlsa.Apply();
            InitAudioDevice();
            audioReady = IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            audioReady = false;
        }
        if (!audioReady)
        {
            log.WriteLine("up-the-flue: no sound device; playing silent");
            return;
        }
        SetAudioStreamBufferSizeDefault(AudioFrames);
        stream = LoadAudioStream(AudioClip.SampleRate, 32, 2);
        PlayAudioStream(stream);
    }

    public Vector2 ViewPixels => new(view.Width, view.Height);
    public double Now => clock.Elapsed.TotalSeconds;
    public bool CloseRequested => closeRequested || LostWindow.Lost;
    public bool InBackground => IsWindowMinimized() || !IsWindowFocused();
    public bool Suspended => IsWindowMinimized();

    /// <summary>Frames a second at most: the screen's refresh rate, or 60 where the screen does not say.</summary>
    public static int FrameCap(int refreshRate) => refreshRate is >= 30 and <= 480 ? refreshRate : 60;

    /// <summary>The view inside the window: the whole window while its shape is portrait enough, else letterboxed.</summary>
    public static Rectangle FitView(float w, float h)
    {
        float aspect = w / h;
        if (aspect > MaxAspect)
        {
            float vw = MathF.Round(h * MaxAspect);
            return new Rectangle(MathF.Floor((w - vw) / 2), 0, vw, h);
        }
        if (aspect < MinAspect)
        {
            float vh = MathF.Round(w / MinAspect);
            return new Rectangle(0, MathF.Floor((h - vh) / 2), w, vh);
        }
        return new Rectangle(0, 0, w, h);
    }

    private void UpdateView() => view = FitView(GetScreenWidth(), GetScreenHeight());

    public void Poll(InputState input)
    {
        // drawing a frame reads the window's events already; reading twice would lose this frame's clicks
        if (!presented) ReadEvents();
        presented = false;
        if (closeRequested || LostWindow.Lost) { closeRequested = true; return; }
        if (resized) UpdateView();
        resized = false;
        reader.Deliver(input, new Vector2(view.X, view.Y));
    }

    // one read of the window's events and a look at the devices, before the next read forgets them
    private void ReadEvents()
    {
        PollInputEvents();
        NoteClose();
        Look();
    }

    private void Look()
    {
        if (IsWindowResized())
        {
            resized = true;
            reader.Rebase();
        }
        reader.Look(devices);
    }

    /// <summary>Raylib's view of the mouse, the keys and the first gamepad.</summary>
    private sealed class RaylibDevices : IDevices
    {
        public ClickListener? Listener { get; set; }
        public bool? NextRawButton() => Listener?.Next();
        public void Dispose() => Listener?.Dispose();

        public Vector2 Mouse => GetMousePosition();
        public bool MouseDown => IsMouseButtonDown(MouseButton.Left);
        public bool MousePressed => IsMouseButtonPressed(MouseButton.Left);
        public bool MouseReleased => IsMouseButtonReleased(MouseButton.Left);
        public KeyboardKey NextKey() => (KeyboardKey)GetKeyPressed();
        public bool KeyHeld(KeyboardKey k) => IsKeyDown(k);

        // beyond this the stick counts as a direction held
        private const float StickHeld = 0.5f;

        public bool PadDown(PadButton b)
        {
            if (!IsGamepadAvailable(0)) return false;
            return b switch
            {
                PadButton.A => IsGamepadButtonDown(0, GamepadButton.RightFaceDown),
                PadButton.B => IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
                PadButton.Start => IsGamepadButtonDown(0, GamepadButton.MiddleRight),
                PadButton.X => IsGamepadButtonDown(0, GamepadButton.RightFaceLeft),
                PadButton.Y => IsGamepadButtonDown(0, GamepadButton.RightFaceUp),
                PadButton.Select => IsGamepadButtonDown(0, GamepadButton.MiddleLeft),
                PadButton.LB => IsGamepadButtonDown(0, GamepadButton.LeftTrigger1),
                PadButton.RB => IsGamepadButtonDown(0, GamepadButton.RightTrigger1),
                PadButton.LT => IsGamepadButtonDown(0, GamepadButton.LeftTrigger2),
                PadButton.RT => IsGamepadButtonDown(0, GamepadButton.RightTrigger2),
                PadButton.Up => IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) || GetGamepadAxisMovement(0, GamepadAxis.LeftY) < -StickHeld,
                PadButton.Down => IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) || GetGamepadAxisMovement(0, GamepadAxis.LeftY) > StickHeld,
                PadButton.Left => IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft) || GetGamepadAxisMovement(0, GamepadAxis.LeftX) < -StickHeld,
                PadButton.Right => IsGamepadButtonDown(0, GamepadButton.LeftFaceRight) || GetGamepadAxisMovement(0, GamepadAxis.LeftX) > StickHeld,
                _ => false,
            };
        }
    }

    /// <summary>
    /// The largest side of a window the game draws: another program may make the window any size (32767
    /// pixels a side and more), and the drawing of a frame that large ends in the X library's abort.
    /// </summary>
    public const int MaxSide = 8192;

    /// <summary>The largest the window may be here: twice the screen's size (a window across two screens), within <see cref="MaxSide"/>.</summary>
    public static (int W, int H) Largest(int screenWidth, int screenHeight) =>
        (screenWidth > 0 ? Math.Clamp(2 * screenWidth, 1024, MaxSide) : MaxSide, screenHeight > 0 ? Math.Clamp(2 * screenHeight, 1024, MaxSide) : MaxSide);

    /// <summary>A window beyond <see cref="Largest"/> is sized back within it, and no frame is drawn until it is.</summary>
    private bool Oversized()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        int monitor = GetCurrentMonitor();
        var (maxW, maxH) = Largest(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        if (w <= maxW && h <= maxH) return false;
        if (!clampAsked) SetWindowSize(Math.Min(w, maxW), Math.Min(h, maxH));
        clampAsked = true;
        return true;
    }

    private bool clampAsked;

    public void Present(GameWorld world)
    {
        if (Oversized())
        {
            // the frame is not drawn; the window's events are still read and the frames still paced
            ReadEvents();
            presented = true;
            WaitForNextFrame();
            return;
        }
        clampAsked = false;
        BeginDrawing();
        ClearBackground(RlColor.Black);
        draw.Border(world, new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), view);
        BeginScissorMode((int)view.X, (int)view.Y, (int)view.Width, (int)view.Height);
        draw.World(world, view);
        draw.Interface(world, view);
        EndScissorMode();
        EndDrawing();
        // the end of a drawing reads the window's events too: a close request read there is kept
        NoteClose();
        presented = true;
        draw.WaitForPictures = false;
        if (++framesShown == 1)
        {
            // a macOS window has no icon of its own: the Dock shows the program's
            if (icon != null && !OperatingSystem.IsMacOS()) SetIcon(icon());
            devices.Listener = ListenerWanted() ? ClickListener.Open() : null;
            // without the system's account of the button (Windows, macOS, an X server without the input
            // extension) only looks at the devices during the wait between frames see a quick click, and
            // vsync would hold the frame inside the drawing instead: the wait paces the frames alone
            if (devices.Listener == null && IsWindowState(ConfigFlags.VSyncHint)) ClearWindowState(ConfigFlags.VSyncHint);
            InitAudio();
        }
        // not on the first frame, which the player is waiting for
        else if (draw.ReleasedBytes >= HandBackAfterBytes) HandBackPixels();
        Look();
        WaitForNextFrame();
        bench?.Presented(draw.Counts);
    }

    /// <summary>
    /// Frames of play allocate nothing, so the collector never runs by itself: the pixels of pictures that
    /// went up as textures would stay in the heap for good. A full collection that also gives the free room
    /// back (a few ms, only in the frames where new pictures first appear) lets them go.
    /// </summary>
    private void HandBackPixels()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        draw.ReleasedBytes = 0;
    }

    // up to the frame cap (where vsync holds the frame instead, the wait is over before it begins). With
    // the system's account of the button no click is lost between looks, so it sleeps to the frame's
    // time at once; without, it looks every millisecond, so a click shorter than a frame is still seen
    private void WaitForNextFrame()
    {
        double due = lastShown + framePeriod;
        int most = devices.Listener != null ? int.MaxValue : 1;
        for (double left = due - Now; left > 0.0005; left = due - Now)
        {
            Thread.Sleep(Math.Min(most, (int)Math.Round(left * 1000)));
            ReadEvents();
        }
        // keep to the schedule, unless a slow frame left it behind
        lastShown = Now - due < framePeriod ? due : Now;
    }

    /// <summary>
    /// Shows a message that the game cannot start until the player closes the window, presses a key or
    /// clicks, or a little while has passed.
    /// </summary>
    public void Notice(string message, double seconds = 8)
    {
        var label = new Label { Text = message, FontSize = 34, MinFontSize = 14 };
        double until = Now + seconds;
        while (Now < until && !WindowShouldClose() && !LostWindow.Lost)
        {
            BeginDrawing();
            draw.Notice(label, new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()));
            EndDrawing();
            if (GetKeyPressed() != 0 || IsMouseButtonPressed(MouseButton.Left)) break;
            Thread.Sleep(15);
        }
    }

    // each read of the window's events forgets the close request of the one before, and the wait between
    // frames reads them many times: the first request is kept here until the loop ends
    private void NoteClose()
    {
        if (WindowShouldClose()) closeRequested = true;
    }

    /// <summary>
    /// Whether to listen to the system's account of the mouse button. UPTHEFLUE_CLICK_LISTENER=0 does without,
    /// as a system without one does (Windows, macOS): a Linux machine can then try that way of reading.
    /// </summary>
    private static bool ListenerWanted() => Environment.GetEnvironmentVariable("UPTHEFLUE_CLICK_LISTENER") != "0";

    public void Screenshot(string path)
    {
        var image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, path)) log.WriteLine($"up-the-flue: could not save the screenshot {path}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Audio(AudioMixer mixer, float frameSeconds)
    {
        if (!audioReady) return;
        int guard = 0;
        while (IsAudioStreamProcessed(stream) && guard++ < 8)
        {
            var span = audioBuffer.AsSpan();
            mixer.Mix(span);
            fixed (float* p = audioBuffer) UpdateAudioStream(stream, p, AudioFrames);
        }
    }

    public void ToggleFullscreen()
    {
        reader.Rebase();
        ToggleBorderlessWindowed();
        UpdateView();
    }

    /// <summary>How long the sound device may take to close before the game ends without it.</summary>
    public static readonly TimeSpan SoundCloseBound = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Closes the sound device, for a bounded time: the sound library waits for a sound server that has
    /// died for ever. The progress is saved by then; the game ends without waiting any longer.
    /// </summary>
    private void CloseSound()
    {
        var s = stream;
        var closing = new Thread(() =>
        {
            StopAudioStream(s);
            UnloadAudioStream(s);
            CloseAudioDevice();
        }) { IsBackground = true, Name = "sound close" };
        closing.Start();
        if (!closing.Join(SoundCloseBound)) log.WriteLine("up-the-flue: the sound device did not close (has the sound server gone?); the game ends without it");
    }

    public void Dispose()
    {
        bench?.Report();
        devices.Dispose();
        draw.Dispose();
        if (audioReady) CloseSound();
        CloseWindow();
    }
}
