namespace UpTheFlue.Services;

/// <summary>
/// The game service's identifiers: twelve mission achievements and the leaderboard (configuration). Each
/// game thread holds its own, set when the game's <see cref="PlayServicesController"/> is created.
/// </summary>
public static class GPGSIds
{
    [ThreadStatic] public static string? achievement_mission_25m;
    [ThreadStatic] public static string? achievement_mission_50m;
    [ThreadStatic] public static string? achievement_mission_75m;
    [ThreadStatic] public static string? achievement_mission_100m;
    [ThreadStatic] public static string? achievement_mission_150m;
    [ThreadStatic] public static string? achievement_mission_200m;
    [ThreadStatic] public static string? achievement_mission_250m;
    [ThreadStatic] public static string? achievement_mission_300m;
    [ThreadStatic] public static string? achievement_mission_350m;
    [ThreadStatic] public static string? achievement_mission_400m;
    [ThreadStatic] public static string? achievement_mission_450m;
    [ThreadStatic] public static string? achievement_mission_500m;
    [ThreadStatic] public static string? leaderboard_highscore;

    // filled by Set: read at every game over, so it is not built anew each time
    [ThreadStatic] private static string[]? achievements;

    /// <summary>The achievements in mission order.</summary>
    public static IReadOnlyList<string> Achievements => achievements ?? [];

    public static void Set(IReadOnlyList<string> achievements, string leaderboard)
    {
        if (achievements.Count != 12) throw new ArgumentException("twelve achievement identifiers are needed");
        achievement_mission_25m = achievements[0]; achievement_mission_50m = achievements[1];
        achievement_mission_75m = achievements[2]; achievement_mission_100m = achievements[3];
        achievement_mission_150m = achievements[4]; achievement_mission_200m = achievements[5];
        achievement_mission_250m = achievements[6]; achievement_mission_300m = achievements[7];
        achievement_mission_350m = achievements[8]; achievement_mission_400m = achievements[9];
        achievement_mission_450m = achievements[10]; achievement_mission_500m = achievements[11];
        leaderboard_highscore = leaderboard;
        GPGSIds.achievements ??= new string[12];
        for (int i = 0; i < 12; i++) GPGSIds.achievements[i] = achievements[i];
    }
}
