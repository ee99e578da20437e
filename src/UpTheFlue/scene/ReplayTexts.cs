using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>The words of the replays (the watch button, a replay's marks, the ghost), one table a language in content/replays.</summary>
public static class ReplayTexts
{
    public static readonly string[] Keys =
    [
        "replay_watch_best", "replay_badge", "replay_pause", "replay_play", "replay_speed", "replay_leave",
        "replay_ghost_passed",
    ];

    // read once a run: a replay's own scene looks its words up in the same tables
    private static readonly Lazy<List<Dictionary<string, string>>> tables =
        new(() => GameConfig.LoadReplayTables().Select(TextTables.Read).ToList());

    /// <summary>Reads and checks the tables now (at the start, so that a broken one stops the game before it plays).</summary>
    public static void Load() => _ = tables.Value;

    /// <summary>A key's text in the game's current language.</summary>
    public static string Get(string key) => TextTables.Lookup(tables.Value, key);
}
