namespace UpTheFlue.Platform;

public enum ScriptAction
{
    Tap,
    TapWorld,
    Press,
    Key,
    Pad,
    Background,
    Foreground,
    Quit,
}
