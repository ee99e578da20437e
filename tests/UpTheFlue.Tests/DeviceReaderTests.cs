using System.Numerics;
using Raylib_cs;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Platform.Raylib;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The window's reading of the mouse, the keys and the gamepad, fed from lists instead of devices.</summary>
public class DeviceReaderTests
{
    /// <summary>One look at the devices: the mouse, the keys that went down since the last, the gamepad's buttons held.</summary>
    private sealed record Look(Vector2 Mouse, bool Down = false, bool Pressed = false, bool Released = false,
        KeyboardKey[]? Keys = null, PadButton[]? Pad = null, string Raw = "", KeyboardKey[]? Held = null);

    private sealed class ListedDevices : IDevices
    {
        private readonly Queue<KeyboardKey> keys = new();
        private readonly Queue<char> raw = new();
        public Look Now { get; private set; } = new(Vector2.Zero);

        public void Set(Look look)
        {
            Now = look;
            keys.Clear();
            foreach (var k in look.Keys ?? Array.Empty<KeyboardKey>()) keys.Enqueue(k);
            raw.Clear();
            foreach (var c in look.Raw) raw.Enqueue(c);
        }

        public bool? NextRawButton() => raw.Count > 0 ? raw.Dequeue() == 'p' : null;

        public Vector2 Mouse => Now.Mouse;
        public bool MouseDown => Now.Down;
        public bool MousePressed => Now.Pressed;
        public bool MouseReleased => Now.Released;
        public KeyboardKey NextKey() => keys.Count > 0 ? keys.Dequeue() : KeyboardKey.Null;
        public bool PadDown(PadButton b) => Now.Pad?.Contains(b) == true;
        public bool KeyHeld(KeyboardKey k) => Now.Held?.Contains(k) == true;
    }

    /// <summary>The window's reader in the game's own loop: frame by frame, the looks listed for it (none once the list is done), then the frame.</summary>
    private sealed class ListedBackend(ListedDevices devices, List<Look[]> frames) : IBackend
    {
        private readonly DeviceReader reader = new();
        private int polls;
        private double now;

        public Vector2 ViewPixels => new(540, 960);
        public double Now => now;
        public bool CloseRequested => false;
        public bool InBackground => false;
        public bool Suspended => false;

        public void Poll(InputState input)
        {
            now += 1.0 / 60.0;
            // frames listed later (by a test that watches the game) are taken in turn
            if (polls < frames.Count)
            {
                foreach (var look in frames[polls]) { devices.Set(look); reader.Look(devices); }
                polls++;
            }
            reader.Deliver(input, Vector2.Zero);
        }

        public void Present(GameWorld world) { }
        public void Screenshot(string path) { }
        public void Audio(AudioMixer mixer, float frameSeconds) { }
        public void ToggleFullscreen() { }
        public void Dispose() { }
    }

    private static void Play(TestGame g, List<Look[]> frames)
    {
        new FrameLoop(g.World, new ListedBackend(new ListedDevices(), frames), new AudioMixer(), null)
        {
            FixedDt = 1f / 60f,
            FrameLimit = frames.Count,
            Autosave = false,
        }.Run();
    }

    private static Vector2 At(TestGame g, string control)
    {
        var canvas = g.World.Canvas!;
        return canvas.CanvasToView(canvas.RectOf(canvas.FindControl(control)!.Owner).Centre, g.World.ViewPixels);
    }

    [Fact]
    public void A_click_whose_press_and_release_both_come_before_one_look_is_one_click()
    {
        var g = new TestGame();
        g.Frame();
        g.Press("menu.Settings");
        int sound = g.Pref("sound");
        var toggle = At(g, "settings.Sound");
        Play(g, new List<Look[]>
        {
            new[] { new Look(toggle) },
            new[] { new Look(toggle, Down: false, Pressed: true, Released: true) },
            new[] { new Look(toggle) },
            new[] { new Look(toggle) },
        });
        Assert.Equal(1 - sound, g.Pref("sound"));
    }

    // the looks of one frame at the shaft -> whether Santa is in the air after it
    [Theory]
    [InlineData("down", true)]                 // pressed and held
    [InlineData("down up", true)]              // down at one look, up at the next, both before the frame
    [InlineData("click", true)]                // down and up between two looks
    [InlineData("up", false)]                  // a release alone is no tap
    public void A_touch_that_went_down_since_the_last_frame_is_a_tap(string looks, bool jumped)
    {
        var g = new TestGame();
        g.StartClimb();
        var shaft = new Vector2(270, 520);
        var frame = looks.Split(' ').Select(l => l switch
        {
            "down" => new Look(shaft, Down: true, Pressed: true),
            "up" => new Look(shaft, Released: true),
            _ => new Look(shaft, Pressed: true, Released: true),
        }).ToArray();
        Play(g, new List<Look[]> { frame });
        Assert.Equal(jumped, !g.Santa.IsGrounded);
    }

    // frames ('|') of looks (' '): what the window shows (- up, D pressed and held, H held, U released),
    // then after ':' what the system told of the button since the last look (p press, r release)
    // -> the clicks the frames get (one the window missed comes at the look after its release)
    [Theory]
    [InlineData("-:pr | - | -", 1)]                   // a click between two looks, which the window never shows
    [InlineData("-:prpr | -", 2)]                     // two of them
    [InlineData("D:p | H | U:r", 1)]                  // a held click, shown by both
    [InlineData("D | H:p | U:r", 1)]                  // the window's press a look before the system's
    [InlineData("-:p | D | U:r", 1)]                  // the system's press a look before the window's
    [InlineData("-:p -:r | -", 1)]                    // the system saw it go down and up; the window, up only
    [InlineData("D:prp | H | U:r | -", 2)]            // a quick click and a held one inside one look
    [InlineData("D | U | - | -:pr | -", 2)]           // a press the system never told of does not take a later click
    [InlineData("-:r | -", 0)]                        // a release alone (of a press elsewhere)
    [InlineData("D U | -", 1)]                        // where the system tells nothing the window's reading stands
    public void Clicks_the_window_misses_come_from_the_system_and_none_counts_twice(string frames, int clicks)
    {
        var reader = new DeviceReader();
        var devices = new ListedDevices();
        var input = new InputState();
        int began = 0, ended = 0;
        foreach (var frame in frames.Split('|'))
        {
            foreach (var look in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = look.Split(':');
                devices.Set(parts[0] switch
                {
                    "D" => new Look(Vector2.One, Down: true, Pressed: true, Raw: parts.ElementAtOrDefault(1) ?? ""),
                    "H" => new Look(Vector2.One, Down: true, Raw: parts.ElementAtOrDefault(1) ?? ""),
                    "U" => new Look(Vector2.One, Released: true, Raw: parts.ElementAtOrDefault(1) ?? ""),
                    _ => new Look(Vector2.One, Raw: parts.ElementAtOrDefault(1) ?? ""),
                });
                reader.Look(devices);
            }
            input.BeginFrame();
            reader.Deliver(input, Vector2.Zero);
            for (int i = 0; i < input.TouchCount; i++)
            {
                if (input.GetTouch(i).Phase == TouchPhase.Began) began++;
                if (input.GetTouch(i).Phase == TouchPhase.Ended) ended++;
            }
        }
        Assert.Equal((clicks, clicks), (began, ended));
    }

    [Fact]
    public void Keys_that_went_down_between_two_frames_all_count_once()
    {
        var g = new TestGame();
        g.Frame();
        // Down seen at two looks of one frame, a key the game does not use, then the keypad's Enter
        Play(g, new List<Look[]>
        {
            new[] { new Look(Vector2.Zero, Keys: new[] { KeyboardKey.Down }), new Look(Vector2.Zero, Keys: new[] { KeyboardKey.Down, KeyboardKey.Q }) },
            new[] { new Look(Vector2.Zero) },
            new[] { new Look(Vector2.Zero, Keys: new[] { KeyboardKey.KpEnter }) },
        });
        Assert.Equal(GameStatusCode.Settings, g.GC.GameStatus); // one step down, to the settings button, and pressed
    }

    // the gamepad's buttons held at each frame's look -> the status after them
    [Theory]
    [InlineData("A", GameStatusCode.Game)]                         // A on the menu plays
    [InlineData("Down,-,Down,A", GameStatusCode.Quit)]             // two steps down (released between), then A
    [InlineData("Down,Down,Down,A", GameStatusCode.Settings)]      // held down is one step: settings
    [InlineData("B", GameStatusCode.Quit)]                         // B is back: the quit prompt
    [InlineData("B,B", GameStatusCode.Quit)]                       // held, not pressed twice
    [InlineData("B,-,B", GameStatusCode.Menu)]                     // pressed twice: the prompt and back
    public void The_gamepad_buttons_follow_their_list_to_the_same_actions(string held, int status)
    {
        var g = new TestGame();
        g.Frame();
        var frames = held.Split(',').Select(h => new[]
        {
            new Look(Vector2.Zero, Pad: h == "-" ? Array.Empty<PadButton>() : new[] { Enum.Parse<PadButton>(h) }),
        }).ToList();
        frames.Add(new[] { new Look(Vector2.Zero) });
        Play(g, frames);
        Assert.Equal(status, g.GC.GameStatus);
    }

    [Fact]
    public void A_whole_session_is_played_with_the_gamepad_alone()
    {
        // no sponsor card: a game that ends goes straight to the results
        var g = new TestGame(video: new FakeVideo { Loaded = false });
        var frames = new List<Look[]>();
        var loop = new FrameLoop(g.World, new ListedBackend(new ListedDevices(), frames), new AudioMixer(), null) { FixedDt = 1f / 60f, Autosave = false };
        var seen = new List<string>();
        // a step after the quit runs nothing, and the places seen tell where the session was
        void Run(int count) { for (int i = 0; i < count && loop.Step(); i++) { } }
        void Note() => seen.Add($"{g.GC.GameStatus} {g.World.Canvas!.FocusName}");
        void Until(Func<bool> done)
        {
            for (int i = 0; i < 20_000 && !done(); i++) Run(1);
            Assert.True(done(), "the game never got there, after " + string.Join(" / ", seen));
        }
        // each button held for a frame and let go for one, then where the game is
        void Pad(string buttons)
        {
            foreach (var b in buttons.Split(' '))
            {
                frames.Add(new[] { new Look(Vector2.Zero, Pad: new[] { Enum.Parse<PadButton>(b) }) });
                frames.Add(new[] { new Look(Vector2.Zero) });
                Run(2);
            }
            Note();
        }
        Run(1);
        Pad("A");                                   // Play
        Until(() => g.Santa.StartCanJump);
        Pad("A");                                   // a jump
        Assert.False(g.Santa.IsGrounded);
        Pad("Start");
        Pad("Up A");                                // the settings
        Pad("Up A");                                // the player options
        Pad("A");                                   // the music a step down
        Pad("B");
        Pad("B");
        Pad("Down Down Down A");                    // customize, from the settings' button
        Pad("Down A");                              // the second character
        Pad("Down Down Down Down A");               // its back button
        Pad("Start");                               // play on
        Until(() => g.GC.GameStatus == GameStatusCode.Stats);
        Note();
        // the results came up under the game's tap: a moment's rest before they take a press
        Until(() => !g.World.Canvas!.Guarded);
        Pad("Down Down Down A");                    // the results' menu button
        Pad("B");
        Pad("Down Down Down A");                    // quit
        Assert.Equal(new[]
        {
            "2 ", "2 ", "5 pause.Back", "6 settings.Sound", "9 options.MusicDown", "9 options.MusicDown", "6 settings.Options",
            "5 pause.Settings", "8 customize.ChangeCharacter.0", "8 customize.ChangeCharacter.1", "5 pause.Customize", "2 ",
            "4 stats.Restart", "0 menu.Play", "7 quit.Back", "7 quit.QuitGame",
        }, seen);
        Assert.Equal((90, 1), (PlayerOptions.Instance.MusicVolume, g.Pref("character")));
        Assert.True(g.World.QuitRequested);
    }

    [Fact]
    public void The_pointer_moved_by_a_resize_or_a_switch_to_full_screen_is_no_move_of_the_mouse()
    {
        var reader = new DeviceReader();
        var devices = new ListedDevices();
        var input = new InputState();
        bool Frame(Vector2 mouse, bool rebase = false)
        {
            if (rebase) reader.Rebase();
            devices.Set(new Look(mouse));
            reader.Look(devices);
            input.BeginFrame();
            reader.Deliver(input, Vector2.Zero);
            return input.PointerMoved;
        }
        Assert.False(Frame(new Vector2(100, 100)));
        Assert.True(Frame(new Vector2(101, 100))); // the mouse
        Assert.False(Frame(new Vector2(301, 40), rebase: true)); // the window grew round a still mouse
        Assert.False(Frame(new Vector2(300, 41))); // its last moves come in the frame after
        Assert.False(Frame(new Vector2(300, 41)));
        Assert.True(Frame(new Vector2(302, 41))); // the mouse again
    }

    [Fact]
    public void Shift_and_alt_held_with_a_key_make_it_a_chord_and_a_held_key_is_known_until_let_go()
    {
        var reader = new DeviceReader();
        var devices = new ListedDevices();
        var input = new InputState();
        void Frame(KeyboardKey[] keys, KeyboardKey[] held)
        {
            devices.Set(new Look(Vector2.Zero, Keys: keys, Held: held));
            reader.Look(devices);
            input.BeginFrame();
            reader.Deliver(input, Vector2.Zero);
        }
        Frame([KeyboardKey.LeftShift, KeyboardKey.Tab], [KeyboardKey.LeftShift, KeyboardKey.Tab]);
        Assert.Equal(new[] { new KeyChord(Key.LeftShift), new KeyChord(Key.Tab, KeyMods.Shift) },
            Enumerable.Range(0, input.KeyPressCount).Select(input.GetKeyPress));
        Frame([KeyboardKey.Enter], [KeyboardKey.RightAlt, KeyboardKey.Enter]);
        Assert.Equal(new KeyChord(Key.Enter, KeyMods.Alt), input.GetKeyPress(0));
        Assert.True(input.KeyHeld(Key.Enter));
        Assert.False(input.KeyHeld(Key.Tab)); // let go since
        Frame([], [KeyboardKey.Enter]);
        Assert.Equal(0, input.KeyPressCount);
        Assert.True(input.KeyHeld(Key.Enter));
        // down and up between two looks: pressed, never held
        Frame([KeyboardKey.X], []);
        Assert.True(input.KeyDown(Key.X));
        Assert.False(input.KeyHeld(Key.X) || input.KeyHeld(Key.Enter));
    }

    [Fact]
    public void The_window_keys_the_game_does_not_use_are_left_out()
    {
        Assert.Equal(Key.Enter, DeviceReader.GameKey(KeyboardKey.Enter));
        Assert.Equal(Key.Enter, DeviceReader.GameKey(KeyboardKey.KpEnter));
        Assert.Equal(Key.X, DeviceReader.GameKey(KeyboardKey.X));
        Assert.Equal(Key.LeftCtrl, DeviceReader.GameKey(KeyboardKey.LeftControl));
        Assert.Equal(Key.D7, DeviceReader.GameKey(KeyboardKey.Seven));
        Assert.Equal(Key.F10, DeviceReader.GameKey(KeyboardKey.F10));
        Assert.Null(DeviceReader.GameKey(KeyboardKey.Semicolon));
    }
}
