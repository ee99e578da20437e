namespace UpTheFlue.Platform;

/// <summary>What the keys and the gamepad do: each action is answered by its bindings.</summary>
public enum GameAction
{
    /// <summary>The tap on Santa in a game (jump, grab).</summary>
    Tap,
    /// <summary>Kills the nearest live rat in view above Santa.</summary>
    Swat,
    /// <summary>The device's back key: pause in a game, close a screen, the quit prompt on the menu.</summary>
    Back,
    /// <summary>Pauses a game, and takes a paused one back.</summary>
    Pause,
    /// <summary>Fills the screen, and back to the window.</summary>
    Fullscreen,
    Up,
    Down,
    Left,
    Right,
    /// <summary>The focus to the next control in reading order.</summary>
    Next,
    /// <summary>The focus to the one before.</summary>
    Previous,
    /// <summary>Presses the focused control.</summary>
    Press,
}

/// <summary>
/// The one table of which key and which gamepad button does what. Each action has one key and one gamepad
/// button the player may change (either may be none), and some have a second key that stays whatever the
/// player picks (Enter also taps, Left Ctrl also swats, Alt+Enter also fills the screen, Space also presses).
/// The interface and the game ask <see cref="Down"/> for an action, never for a key.
/// </summary>
public sealed class Bindings
{
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    private static readonly KeyChord[] DefaultKeys = new KeyChord[Actions.Length];
    private static readonly PadButton?[] DefaultPads = new PadButton?[Actions.Length];
    private static readonly KeyChord[] Fixed = new KeyChord[Actions.Length];

    static Bindings()
    {
        void Row(GameAction a, KeyChord key, PadButton? pad, KeyChord also = default)
        {
            DefaultKeys[(int)a] = key;
            DefaultPads[(int)a] = pad;
            Fixed[(int)a] = also;
        }
        Row(GameAction.Tap, Key.Space, PadButton.A, Key.Enter);
        Row(GameAction.Swat, Key.X, PadButton.X, Key.LeftCtrl);
        Row(GameAction.Back, Key.Escape, PadButton.B);
        Row(GameAction.Pause, Key.P, PadButton.Start);
        Row(GameAction.Fullscreen, Key.F11, null, new KeyChord(Key.Enter, KeyMods.Alt));
        Row(GameAction.Up, Key.Up, PadButton.Up);
        Row(GameAction.Down, Key.Down, PadButton.Down);
        Row(GameAction.Left, Key.Left, PadButton.Left);
        Row(GameAction.Right, Key.Right, PadButton.Right);
        Row(GameAction.Next, Key.Tab, null);
        Row(GameAction.Previous, new KeyChord(Key.Tab, KeyMods.Shift), null);
        Row(GameAction.Press, Key.Enter, PadButton.A, Key.Space);
    }

    private readonly KeyChord[] keys = (KeyChord[])DefaultKeys.Clone();
    private readonly PadButton?[] pads = (PadButton?[])DefaultPads.Clone();

    /// <summary>The action's name in the options file: "tap", "swat", "back", "pause", "fullscreen", "up", ..., "press".</summary>
    public static string Name(GameAction a) => a.ToString().ToLowerInvariant();

    public static bool TryParse(string name, out GameAction action)
    {
        foreach (var a in Actions)
            if (string.Equals(Name(a), name, StringComparison.OrdinalIgnoreCase)) { action = a; return true; }
        action = default;
        return false;
    }

    /// <summary>The key the player may change (Key.None: none).</summary>
    public KeyChord KeyOf(GameAction a) => keys[(int)a];

    /// <summary>The gamepad button the player may change, or null.</summary>
    public PadButton? PadOf(GameAction a) => pads[(int)a];

    /// <summary>The second key that stays, or a chord of <see cref="Key.None"/>.</summary>
    public static KeyChord FixedKeyOf(GameAction a) => Fixed[(int)a];

    public static KeyChord DefaultKeyOf(GameAction a) => DefaultKeys[(int)a];
    public static PadButton? DefaultPadOf(GameAction a) => DefaultPads[(int)a];

    public void SetKey(GameAction a, KeyChord key) => keys[(int)a] = key;
    public void SetPad(GameAction a, PadButton? pad) => pads[(int)a] = pad;

    /// <summary>Every action back to its default key and button.</summary>
    public void Reset()
    {
        DefaultKeys.CopyTo(keys, 0);
        DefaultPads.CopyTo(pads, 0);
    }

    /// <summary>
    /// Sets an action from the options file's names ({"key": "space", "pad": "a"}; a missing one stays, an
    /// empty one is none). False, changing nothing, for a name the game does not know.
    /// </summary>
    public bool Apply(string action, string? key, string? pad)
    {
        if (!TryParse(action, out var a)) return false;
        KeyChord k = keys[(int)a];
        PadButton? p = pads[(int)a];
        if (key != null)
        {
            if (key.Length == 0) k = default;
            else if (!KeyChord.TryParse(key, out k)) return false;
        }
        if (pad != null)
        {
            if (pad.Length == 0) p = null;
            else if (KeyNames.TryParse(pad, out PadButton b)) p = b;
            else return false;
        }
        keys[(int)a] = k;
        pads[(int)a] = p;
        return true;
    }

    /// <summary>The actions whose key or button differ from the defaults, by their options-file names (empty: none).</summary>
    public IEnumerable<(string Action, string? Key, string? Pad)> Changed()
    {
        foreach (var a in Actions)
        {
            int i = (int)a;
            if (keys[i] == DefaultKeys[i] && pads[i] == DefaultPads[i]) continue;
            yield return (Name(a), keys[i] == DefaultKeys[i] ? null : keys[i].Key == Key.None ? "" : keys[i].Name,
                pads[i] == DefaultPads[i] ? null : pads[i] is { } p ? KeyNames.Name(p) : "");
        }
    }

    /// <summary>
    /// The action's key or gamepad button went down this frame. A press that two actions answer goes to the
    /// one whose key asks for more modifiers: Shift+Tab goes back, not on; Alt+Enter fills the screen and
    /// presses nothing.
    /// </summary>
    public bool Down(InputState input, GameAction a)
    {
        for (int i = 0; i < input.KeyPressCount; i++)
        {
            var press = input.GetKeyPress(i);
            int w = Weight(a, press);
            if (w >= 0 && !TakenByHeavier(a, press, w)) return true;
        }
        return pads[(int)a] is { } pad && input.PadDown(pad);
    }

    /// <summary>One of the action's keys or its gamepad button is held down now.</summary>
    public bool Held(InputState input, GameAction a)
    {
        int i = (int)a;
        return (keys[i].Key != Key.None && input.KeyHeld(keys[i].Key))
            || (Fixed[i].Key != Key.None && input.KeyHeld(Fixed[i].Key))
            || (pads[i] is { } pad && input.PadHeld(pad));
    }

    /// <summary>Whether the press is one of the action's keys or its button (for the guard against presses through play).</summary>
    public bool Answers(GameAction a, KeyChord press) => Weight(a, press) >= 0;

    // how many modifiers the action's key that answers the press asks for; -1 when none answers it
    private int Weight(GameAction a, KeyChord press)
    {
        int i = (int)a, w = -1;
        if (keys[i].Answers(press)) w = keys[i].Weight;
        if (Fixed[i].Answers(press)) w = Math.Max(w, Fixed[i].Weight);
        return w;
    }

    private bool TakenByHeavier(GameAction a, KeyChord press, int weight)
    {
        foreach (var other in Actions)
            if (other != a && Weight(other, press) > weight) return true;
        return false;
    }

    /// <summary>How a hint names the action's key: "SPACE", "X".</summary>
    public string KeyLabel(GameAction a) => keys[(int)a].Key != Key.None ? KeyNames.Label(keys[(int)a]) : KeyNames.Label(Fixed[(int)a]);

    /// <summary>How a hint names the action's gamepad button: "A", "X"; empty for none.</summary>
    public string PadLabel(GameAction a) => pads[(int)a] is { } p ? KeyNames.Label(p) : "";
}
