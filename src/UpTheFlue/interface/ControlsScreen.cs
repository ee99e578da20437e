using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Interface;

/// <summary>
/// The controls screen, opened from the options: each action the player may move (the tap on Santa, the
/// swat, back, pause, full screen) with its key and its gamepad button. Pressing one of them waits for the
/// next key or button, which takes its place unless another action has it; DEFAULTS puts them all back.
/// The mouse and the touch stay as they are. What is chosen is kept in the options file at once.
/// </summary>
public sealed class ControlsScreen : Component
{
    [field: ThreadStatic] public static ControlsScreen Instance { get; private set; } = null!;

    /// <summary>The actions on the screen, in its order.</summary>
    public static readonly GameAction[] Actions = [GameAction.Tap, GameAction.Swat, GameAction.Back, GameAction.Pause, GameAction.Fullscreen];

    public static readonly string[] TextKeys =
    [
        "controls_title", .. Bindings.Actions.Select(CaptionKey),
        "controls_wait_key", "controls_wait_pad", "controls_none", "controls_taken_start", "controls_taken_end", "controls_defaults",
        "controls_key", "controls_pad",
    ];

    public sealed class Row
    {
        public required GameAction Action { get; init; }
        public Label Caption { get; set; } = null!;
        public Label Key { get; set; } = null!;
        public Label Pad { get; set; } = null!;
    }

    public List<Row> rows = new();
    public Label titleText = null!;
    public Label noteText = null!;
    public Label defaultsText = null!;
    public Label keyHeading = null!;
    public Label padHeading = null!;

    /// <summary>The action waiting for its new key or button, and which of the two.</summary>
    public GameAction? Waiting { get; private set; }
    public bool WaitingForPad { get; private set; }

    /// <summary>What the last press came to: empty, or the action that has that key already.</summary>
    public string Note { get; private set; } = "";

    private long lastStep = -2, armed;
    private Bindings Bind => World.Bindings;
    private string TextOf(string key) => OptionsScreen.Instance.TextOf(key);

    public override void Created() => Instance = this;

    public override void Started() => Refresh();

    public override void Step()
    {
        // the screen opens again: nothing waits, nothing is said; the options come back on the controls' page
        if (World.Frame > lastStep + 1)
        {
            Stop("");
            OptionsScreen.Instance.KeepPage = true;
        }
        lastStep = World.Frame;
        Refresh();
    }

    public static string CaptionKey(GameAction a) => "controls_" + Bindings.Name(a);

    public void Refresh()
    {
        titleText.Text = TextOf("controls_title");
        keyHeading.Text = TextOf("controls_key");
        padHeading.Text = TextOf("controls_pad");
        defaultsText.Text = TextOf("controls_defaults");
        foreach (var row in rows)
        {
            row.Caption.Text = TextOf(CaptionKey(row.Action));
            bool waits = Waiting == row.Action;
            var key = Bind.KeyOf(row.Action);
            row.Key.Text = waits && !WaitingForPad ? TextOf("controls_wait_key") : key.Key == Key.None ? TextOf("controls_none") : KeyNames.Label(key);
            var pad = Bind.PadOf(row.Action);
            row.Pad.Text = waits && WaitingForPad ? TextOf("controls_wait_pad") : pad is { } p ? KeyNames.Label(p) : TextOf("controls_none");
        }
        noteText.Text = Note;
    }

    /// <summary>The key (or the pad button) of an action: the next press takes its place.</summary>
    public void OnClickKey(GameAction a) => Wait(a, pad: false);

    public void OnClickPad(GameAction a) => Wait(a, pad: true);

    private void Wait(GameAction a, bool pad)
    {
        Music.Instance.PlaySound(SoundCue.Click);
        Waiting = a;
        WaitingForPad = pad;
        Note = "";
        // the press that chose the control is not the new key: only a later frame's press counts
        armed = World.Frame;
        World.Canvas!.Capture = Take;
        Refresh();
    }

    /// <summary>Every action back to its key and button as the game came.</summary>
    public void OnClickDefaults()
    {
        Music.Instance.PlaySound(SoundCue.Click);
        Stop("");
        Bind.Reset();
        PlayerOptions.Instance.SaveBindings();
        Refresh();
    }

    // the canvas hands over the frame's keys and buttons while an action waits
    private bool Take(InputState input)
    {
        if (Waiting is not { } a) return false;
        if (World.Frame <= armed) return true;
        if (WaitingForPad)
        {
            foreach (var b in Enum.GetValues<PadButton>())
            {
                if (!input.PadDown(b)) continue;
                var other = HolderOf(a, pad: b);
                if (other != null) { Stop(Taken(other.Value)); return true; }
                Bind.SetPad(a, b);
                Done();
                return true;
            }
            // a key while a button is awaited: the wait ends, nothing changes
            if (input.KeyPressCount > 0) Stop("");
            return true;
        }
        if (input.KeyPressCount == 0)
        {
            if (input.AnyButtonDown) Stop("");
            return true;
        }
        var key = input.GetKeyPress(0).Key;
        var holder = HolderOf(a, key: key);
        if (holder != null) { Stop(Taken(holder.Value)); return true; }
        Bind.SetKey(a, key);
        Done();
        return true;
    }

    private void Done()
    {
        Stop("");
        PlayerOptions.Instance.SaveBindings();
        Music.Instance.PlaySound(SoundCue.Click);
    }

    private void Stop(string note)
    {
        Waiting = null;
        Note = note;
        if (World.Canvas is { } canvas && canvas.Capture == Take) canvas.Capture = null;
        Refresh();
    }

    private string Taken(GameAction other) => TextOf("controls_taken_start") + TextOf(CaptionKey(other)) + TextOf("controls_taken_end");

    /// <summary>Where an action is asked for: in play, on the screens, or both.</summary>
    private static (bool Play, bool Screens) Where(GameAction a) => a switch
    {
        GameAction.Tap or GameAction.Swat => (true, false),
        GameAction.Back or GameAction.Pause or GameAction.Fullscreen => (true, true),
        _ => (false, true),
    };

    /// <summary>Another action asked for where this one is that already answers the key (or has the button).</summary>
    public GameAction? HolderOf(GameAction a, Key key = Key.None, PadButton? pad = null) => HolderOf(Bind, a, key, pad);

    public static GameAction? HolderOf(Bindings bind, GameAction a, Key key = Key.None, PadButton? pad = null)
    {
        var (play, screens) = Where(a);
        foreach (var other in Bindings.Actions)
        {
            if (other == a) continue;
            var (p, s) = Where(other);
            if (!(play && p) && !(screens && s)) continue;
            if (key != Key.None && (bind.KeyOf(other).Answers(key) || Bindings.FixedKeyOf(other).Answers(key))) return other;
            if (pad != null && bind.PadOf(other) == pad) return other;
        }
        return null;
    }
}
