namespace UpTheFlue.Platform;

/// <summary>One of the twelve achievements as the service shows it.</summary>
public readonly record struct AchievementEntry(string Id, string Name, int Score, string? Unlocked);
