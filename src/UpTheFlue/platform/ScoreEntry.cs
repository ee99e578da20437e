namespace UpTheFlue.Platform;

/// <summary>One line of the leaderboard: a best score, the day it was first reported, and the game speed it was climbed at (percent; below 100 an assisted game).</summary>
public readonly record struct ScoreEntry(long Score, string Date, int Speed = 100)
{
    public bool Assisted => Speed < 100;
}
