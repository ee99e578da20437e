using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>
/// The running scene: its objects in scene order, their components, and the services they stand on
/// (frame time, input, physics, random numbers, the store, links, quitting, the device language).
/// Per frame: input, interface pointer, physics steps, game steps in scene order, then the runtime's
/// animators, emitters and trails.
/// </summary>
public sealed class GameWorld
{
    private readonly List<Component> components = new();
    private bool created;
    // the components reach each other through singletons held per thread, so a game runs where it began
    private int thread;

    public PhysicsWorld Physics { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>Clicks handed in by the built-in player; the frame loop delivers them into the frame about to run.</summary>
    public InputQueue Pending { get; } = new();
    public GameRandom Random { get; }
    public KeyValueStore Store { get; }
    public ILinkOpener Links { get; set; }
    public FrameEvents Events { get; } = new();

    public float DeltaTime { get; private set; }
    public double Time { get; private set; }
    public long Frame { get; private set; }

    public Camera? MainCamera { get; set; }
    public Canvas? Canvas { get; set; }

    /// <summary>A picture the window tiles in the bars beside a letterboxed view, so a wide window keeps the scene's look.</summary>
    public Sprite? BorderTile { get; set; }

    /// <summary>The view in pixels (set by the host from the window, or a fixed size headless).</summary>
    public Vector2 ViewPixels { get; private set; } = new(540, 960);

    public string DeviceLanguageName { get; set; } = "English";

    /// <summary>The window should fill the screen (F11 or the player's options); the frame loop makes the backend follow.</summary>
    public bool Fullscreen { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Components call this through the game's quit button.</summary>
    public void Quit() => QuitRequested = true;

    public GameWorld(ulong seed, KeyValueStore store, ILinkOpener? links = null)
    {
        Random = new GameRandom(seed);
        Store = store;
        var recorder = links ?? new RecordingLinkOpener();
        Links = new TracedLinks(this, recorder);
    }

    private sealed class TracedLinks(GameWorld world, ILinkOpener inner) : ILinkOpener
    {
        public void Open(string address)
        {
            world.Events.Links.Add(address);
            inner.Open(address);
        }
    }

    public IReadOnlyList<Component> AllComponents => components;

    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(this, name, parent);

    internal void Register(Component c)
    {
        if (created) throw new InvalidOperationException("the scene is complete; components are not added while it runs");
        components.Add(c);
        Physics.Register(c);
    }

    /// <summary>Creation steps in scene order, then start steps.</summary>
    public void Begin()
    {
        created = true;
        thread = Environment.CurrentManagedThreadId;
        for (int i = 0; i < components.Count; i++) components[i].Created();
        for (int i = 0; i < components.Count; i++) components[i].Started();
    }

    public void SetView(Vector2 pixels)
    {
        ViewPixels = pixels;
        if (MainCamera != null)
        {
            MainCamera.ViewPixels = pixels;
            MainCamera.Aspect = pixels.X / pixels.Y;
        }
        Canvas?.Resize(pixels);
    }

    /// <summary>One frame of the game with the given frame time; input must already be in <see cref="Input"/>.</summary>
    public void RunFrame(float dt)
    {
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("a game's frames run on the thread that began it");
        DeltaTime = dt;
        Time += dt;
        if (Canvas != null)
        {
            Canvas.Pointer(Input, ViewPixels);
            Canvas.Keys(Input);
        }
        Physics.Advance(dt);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.RunsSteps) c.Step();
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.RunsSteps) c.LateStep();
        }
        Frame++;
    }

    public void NotifyBackground(bool background)
    {
        for (int i = 0; i < components.Count; i++) components[i].OnBackground(background);
    }

    public void NotifyQuit()
    {
        for (int i = 0; i < components.Count; i++) components[i].OnQuit();
    }

    /// <summary>Whether the frame's new touch (else touch 0, else the hover pointer) is over the interface.</summary>
    public bool PointerOverInterface()
    {
        if (Canvas == null) return false;
        if (Canvas.TookTouch) return true;
        Vector2? p = Input.TryGetBegan(out var began) ? began.Position : Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.Pointer;
        if (p == null) return false;
        return Canvas.IsOverInterface(Canvas.ViewToCanvas(p.Value, ViewPixels));
    }
}
