namespace UpTheFlue.Platform;

/// <summary>The keys the game answers to.</summary>
public enum Key
{
    None,
    Space,
    Escape,
    F11,
    Enter,
    Tab,
    Up,
    Down,
    Left,
    Right,
}
