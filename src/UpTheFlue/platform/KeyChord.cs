namespace UpTheFlue.Platform;

/// <summary>Shift and Alt held as a key went down: they make Shift+Tab and Alt+Enter keys of their own.</summary>
[Flags]
public enum KeyMods
{
    None = 0,
    Shift = 1,
    Alt = 2,
}

/// <summary>A key as it went down, with the modifiers held then; named "tab", "shift+tab", "alt+enter".</summary>
public readonly record struct KeyChord(Key Key, KeyMods Mods = KeyMods.None)
{
    public static implicit operator KeyChord(Key k) => new(k);

    /// <summary>Whether a binding to this chord answers a press: the same key, with at least this chord's modifiers held.</summary>
    public bool Answers(KeyChord press) => Key != Key.None && press.Key == Key && (press.Mods & Mods) == Mods;

    /// <summary>How many modifiers the chord asks for: of two bindings that answer one press, the one asking more takes it.</summary>
    public int Weight => ((Mods & KeyMods.Shift) != 0 ? 1 : 0) + ((Mods & KeyMods.Alt) != 0 ? 1 : 0);

    public string Name => (Mods.HasFlag(KeyMods.Shift) ? "shift+" : "") + (Mods.HasFlag(KeyMods.Alt) ? "alt+" : "") + KeyNames.Name(Key);

    public override string ToString() => Name;

    /// <summary>"x", "shift+tab", "alt+enter" (any case); false for a name the game does not know.</summary>
    public static bool TryParse(string text, out KeyChord chord)
    {
        chord = default;
        var mods = KeyMods.None;
        var rest = text.Trim().ToLowerInvariant();
        while (true)
        {
            if (rest.StartsWith("shift+", StringComparison.Ordinal)) { mods |= KeyMods.Shift; rest = rest[6..]; }
            else if (rest.StartsWith("alt+", StringComparison.Ordinal)) { mods |= KeyMods.Alt; rest = rest[4..]; }
            else break;
        }
        if (!KeyNames.TryParse(rest, out Key key) || key == Key.None) return false;
        chord = new KeyChord(key, mods);
        return true;
    }
}

/// <summary>The names of keys and gamepad buttons, as scripts and the options file write them, and as hints show them.</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> Keys = Enum.GetValues<Key>().Where(k => k != Key.None)
        .ToDictionary(Name, k => k, StringComparer.Ordinal);
    private static readonly Dictionary<string, PadButton> Pads = Enum.GetValues<PadButton>()
        .ToDictionary(Name, b => b, StringComparer.Ordinal);

    public static string Name(Key k)
    {
        var s = k.ToString();
        // the digits' members are D0..D9, their names the digits
        if (s.Length == 2 && s[0] == 'D' && char.IsAsciiDigit(s[1])) return s[1..];
        return s.ToLowerInvariant();
    }

    public static string Name(PadButton b) => b.ToString().ToLowerInvariant();

    public static bool TryParse(string name, out Key key) => Keys.TryGetValue(name.Trim().ToLowerInvariant(), out key);

    public static bool TryParse(string name, out PadButton pad) => Pads.TryGetValue(name.Trim().ToLowerInvariant(), out pad);

    /// <summary>Every key name, in the enum's order.</summary>
    public static IEnumerable<string> AllKeys => Keys.Keys;

    /// <summary>Every gamepad button name, in the enum's order.</summary>
    public static IEnumerable<string> AllPads => Pads.Keys;

    /// <summary>How a hint shows a key: "SPACE", "X", "CTRL", "SHIFT+TAB".</summary>
    public static string Label(KeyChord c)
    {
        string key = c.Key switch
        {
            Key.LeftCtrl or Key.RightCtrl => "CTRL",
            Key.LeftShift or Key.RightShift => "SHIFT",
            Key.LeftAlt or Key.RightAlt => "ALT",
            Key.PageUp => "PAGE UP",
            Key.PageDown => "PAGE DOWN",
            _ => Name(c.Key).ToUpperInvariant(),
        };
        return (c.Mods.HasFlag(KeyMods.Shift) ? "SHIFT+" : "") + (c.Mods.HasFlag(KeyMods.Alt) ? "ALT+" : "") + key;
    }

    /// <summary>How a hint shows a gamepad button: "A", "X", "START".</summary>
    public static string Label(PadButton b) => b.ToString().ToUpperInvariant();
}
