namespace UpTheFlue.Platform;

/// <summary>
/// The gamepad buttons the game reads: the four face buttons (named by the common layout's letters: A below,
/// B right, X left, Y above), Start and Select, the shoulders and triggers, and the four directions (D-pad or
/// left stick). Their names in scripts and in the options file are the member names in lower case.
/// </summary>
public enum PadButton
{
    A,
    B,
    Start,
    Up,
    Down,
    Left,
    Right,
    X,
    Y,
    Select,
    LB,
    RB,
    LT,
    RT,
}
