namespace UpTheFlue.Platform;

/// <summary>The gamepad buttons the game knows: the face buttons, Start and the four directions (D-pad or stick).</summary>
public enum PadButton
{
    A,
    B,
    Start,
    Up,
    Down,
    Left,
    Right,
}
