namespace UpTheFlue.Gameplay;

/// <summary>Status codes of the game; code 1 is never entered.</summary>
public static class GameStatusCode
{
    public const int Menu = 0;
    public const int Game = 2;
    public const int Continue = 3;
    public const int Stats = 4;
    public const int Pause = 5;
    public const int Settings = 6;
    public const int Quit = 7;
    public const int Customize = 8;

    /// <summary>The player's options, opened from the settings.</summary>
    public const int Options = 9;

    /// <summary>The credits, opened from the settings.</summary>
    public const int Credits = 10;

    /// <summary>The keys and gamepad buttons of the actions, opened from the player's options.</summary>
    public const int Controls = 11;
}
