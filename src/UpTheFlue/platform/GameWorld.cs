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
    // the components with a step (and with a late step) whose owner is active, in scene order: the frame
    // walks only these; each list's version changes with it, so a walk knows when to find its place again
    private readonly List<Listed> stepping = new();
    private readonly List<Listed> lateStepping = new();
    private int steppingVersion, lateVersion;
    private bool listed;
    private bool created;
    // the components reach each other through singletons held per thread, so a game runs where it began
    private int thread;

    public PhysicsWorld Physics { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>Which keys and gamepad buttons do what (the player's options may change them).</summary>
    public Bindings Bindings { get; } = new();

    /// <summary>Clicks handed in by the built-in player; the frame loop delivers them into the frame about to run.</summary>
    public InputQueue Pending { get; } = new();
    public GameRandom Random { get; }
    public KeyValueStore Store { get; }
    public ILinkOpener Links { get; set; }
    public FrameEvents Events { get; } = new();

    /// <summary>Records each game as it is played (the frame loop hands it every frame's time and input).</summary>
    public ReplayRecorder Recorder { get; } = new();

    /// <summary>The frame's game time: the real frame time, scaled by <see cref="ClockScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The frame's real time, for what keeps the player's own pace (a fade of the sound).</summary>
    public float RealDeltaTime { get; private set; }
    public double Time { get; private set; }

    /// <summary>How fast the game's clock runs this frame against the real one (the scene asks the game: slower only in play).</summary>
    public Func<float>? ClockScale { get; set; }

    /// <summary>All text is drawn this much larger than its usual size (the player's text size).</summary>
    public float TextScale { get; set; } = 1f;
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
        int steps = 0, lates = 0;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.SceneIndex = i;
            c.FindSteps();
            if (c.HasStep) steps++;
            if (c.HasLateStep) lates++;
        }
        // room for all of them, so that switching a screen on never grows a list
        stepping.Capacity = steps;
        lateStepping.Capacity = lates;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Owner.ActiveInHierarchy) continue;
            if (c.HasStep) stepping.Add(new Listed(c));
            if (c.HasLateStep) lateStepping.Add(new Listed(c));
        }
        listed = true;
        created = true;
        thread = Environment.CurrentManagedThreadId;
        for (int i = 0; i < components.Count; i++) components[i].Created();
        for (int i = 0; i < components.Count; i++) components[i].Started();
        FillCastCache();
    }

    /// <summary>
    /// The runtime answers some type checks from one cache for the whole process: a cast in code shared by
    /// every kind, and its compiler's own checks as it compiles a method for the first time. When a new answer
    /// finds its part of the cache full, the thread storing it replaces the cache with one twice as large, up
    /// to a limit, and in the first games that is a frame's garbage whenever a first-time check meets a full
    /// part. Asked about every pair of the scene's component kinds before play, the cache grows to its limit;
    /// from then on new answers take the place of old ones and no new cache is made.
    /// </summary>
    private void FillCastCache()
    {
        var kinds = new List<Component>();
        foreach (var c in components)
        {
            bool known = false;
            foreach (var k in kinds) known |= k.GetType() == c.GetType();
            if (!known) kinds.Add(c);
        }
        for (int pass = 0; pass < 8; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var kind in kinds)
            {
                var type = kind.GetType();
                foreach (var other in kinds) type.IsInstanceOfType(other);
            }
            // a pass that made no new cache: it is as large as it gets
            if (GC.GetAllocatedBytesForCurrentThread() == before) return;
        }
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

    /// <summary>Where the frame is: -1 while the interface reads the input, else the scene index of the component stepping now.</summary>
    public int FramePlace { get; private set; } = -1;

    /// <summary>One frame of the game with the given frame time; input must already be in <see cref="Input"/>.</summary>
    public void RunFrame(float dt)
    {
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("a game's frames run on the thread that began it");
        RealDeltaTime = dt;
        if (ClockScale != null) dt *= ClockScale();
        DeltaTime = dt;
        Time += dt;
        FramePlace = -1;
        if (Canvas != null)
        {
            Canvas.Pointer(Input, ViewPixels);
            Canvas.Keys(Input);
        }
        Physics.Advance(dt);
        Walk(stepping, ref steppingVersion, late: false, -1);
        Walk(lateStepping, ref lateVersion, late: true, -1);
        Frame++;
    }

    /// <summary>
    /// The first frame of a replayed game, from the place in its frame where the game began (see
    /// <see cref="FramePlace"/>): the start itself, then the rest of that frame as it ran when the game was
    /// recorded. The physics' part-step is the one the recorded game had at that place; <paramref name="settle"/>
    /// runs after the frame's steps, before the late ones, to put back what the recorded frame's input left.
    /// </summary>
    public void RunFrameFrom(float dt, int place, float accumulator, Action start, Action settle)
    {
        if (Environment.CurrentManagedThreadId != thread)
            throw new InvalidOperationException("a game's frames run on the thread that began it");
        RealDeltaTime = dt;
        if (ClockScale != null) dt *= ClockScale();
        DeltaTime = dt;
        Time += dt;
        FramePlace = place;
        Physics.Accumulator = accumulator;
        start();
        if (place < 0) Physics.Advance(dt);
        Walk(stepping, ref steppingVersion, late: false, place);
        settle();
        Walk(lateStepping, ref lateVersion, late: true, -1);
        Frame++;
    }

    /// <summary>
    /// Steps the listed components in scene order. A step may switch objects on or off: one switched on
    /// further along still steps this frame, one switched off before its turn does not, as if every
    /// component were asked in turn whether it is active.
    /// </summary>
    private void Walk(List<Listed> list, ref int version, bool late, int after)
    {
        int seen = version, last = after, pos = after < 0 ? 0 : After(list, after);
        while (true)
        {
            if (version != seen)
            {
                seen = version;
                pos = After(list, last);
            }
            if (pos >= list.Count) return;
            var c = list[pos++].C;
            last = c.SceneIndex;
            if (late) c.LateStep();
            else
            {
                FramePlace = last;
                c.Step();
            }
        }
    }

    /// <summary>The first place in the list whose component comes after the given scene index.</summary>
    private static int After(List<Listed> list, int index)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].C.SceneIndex <= index) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>An object was switched on or off in the hierarchy: its stepping components join or leave the lists.</summary>
    internal void ActivityChanged(Component c, bool active)
    {
        if (!listed) return;
        if (c.HasStep) Move(stepping, ref steppingVersion, c, active);
        if (c.HasLateStep) Move(lateStepping, ref lateVersion, c, active);
    }

    private static void Move(List<Listed> list, ref int version, Component c, bool active)
    {
        int at = After(list, c.SceneIndex - 1);
        bool there = at < list.Count && list[at].C == c;
        if (active == there) return;
        if (active) list.Insert(at, new Listed(c));
        else list.RemoveAt(at);
        version++;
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

    /// <summary>
    /// A place in a walk list. A component is stored into a list of structs rather than of components: storing
    /// one kind of component into an array of the base kind is checked through the runtime's cast cache,
    /// which can allocate a new table in the middle of a frame.
    /// </summary>
    private readonly struct Listed(Component c)
    {
        public readonly Component C = c;
    }
}
