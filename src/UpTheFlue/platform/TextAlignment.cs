namespace UpTheFlue.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
