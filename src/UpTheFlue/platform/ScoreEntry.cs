namespace UpTheFlue.Platform;

/// <summary>One line of the leaderboard: a best score and the day it was first reported.</summary>
public readonly record struct ScoreEntry(long Score, string Date);
