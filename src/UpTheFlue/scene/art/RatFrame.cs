namespace UpTheFlue.Scene.Art;

/// <summary>The rat's frames: sitting (two of a twitch), scared, and the three of its squashing.</summary>
public enum RatFrame
{
    Alive0,
    Alive1,
    Scared,
    Killed0,
    Killed1,
    Killed2,
}
