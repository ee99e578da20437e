namespace UpTheFlue.Services;

/// <summary>How an option is set: a number in steps (down and up), a switch, or a value the file keeps that has no row of its own.</summary>
public enum OptionKind
{
    /// <summary>A whole number from Min to Max in steps, shown as a percentage, with a step down and a step up.</summary>
    Steps,

    /// <summary>0 or 1, one button that shows its state.</summary>
    Switch,

    /// <summary>A name (the language picked on the settings): kept in the file, set elsewhere.</summary>
    Name,

    /// <summary>An object (the keys and pad buttons of the actions): kept in the file, set on its own screen.</summary>
    Table,
}

/// <summary>What an option changes.</summary>
public enum OptionScope
{
    Sound,
    Picture,
    Text,
    Window,
    Play,
    Input,
    Language,
}

/// <summary>
/// One player option as the game knows it: its name in the file and the trace, how it is set, its range
/// and default, the text keys of its caption (a switch's states are the caption's key with "_on" and
/// "_off"), and what it changes. The options screen lays out a row for every option that has one.
/// </summary>
public sealed record PlayerOption(string Key, OptionKind Kind, int Default, string Control, string Label, OptionScope Applies)
{
    public int Min { get; init; }
    public int Max { get; init; } = 1;
    public int Step { get; init; } = 1;

    /// <summary>Whether the options screen has a row for it.</summary>
    public bool HasRow => Kind is OptionKind.Steps or OptionKind.Switch;

    /// <summary>A number the file keeps (a name or an object is kept as JSON).</summary>
    public bool IsNumber => Kind is OptionKind.Steps or OptionKind.Switch;

    public string OnText => Label + "_on";
    public string OffText => Label + "_off";

    /// <summary>Every value it can take, from the least.</summary>
    public IEnumerable<int> Values
    {
        get
        {
            if (Kind == OptionKind.Switch) return [0, 1];
            if (Kind != OptionKind.Steps) return [];
            return Enumerable.Range(0, (Max - Min) / Step + 1).Select(i => Min + i * Step);
        }
    }

    /// <summary>Whether a stored value is in its range (a number between steps counts as the nearest step).</summary>
    public bool InRange(int v) => Kind switch
    {
        OptionKind.Switch => v is 0 or 1,
        OptionKind.Steps => v >= Min && v <= Max,
        _ => false,
    };

    /// <summary>The value in force for a stored one: the nearest step, or the default when it is out of range.</summary>
    public int Take(int v)
    {
        if (!InRange(v)) return Default;
        if (Kind != OptionKind.Steps) return v;
        return Min + (v - Min + Step / 2) / Step * Step;
    }

    /// <summary>The next value a step away (down for -1, up for +1), held at the ends.</summary>
    public int Next(int v, int direction) => Kind == OptionKind.Switch ? 1 - v : Math.Clamp(v + direction * Step, Min, Max);
}
