using System.Text.Json;
using UpTheFlue.Interface;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// Addresses, identifiers and the promotion catalogue, read from content/config.json at start and checked
/// there: a missing or malformed entry stops the game with a clear message rather than failing later.
/// </summary>
public sealed class GameConfig
{
    public required LinkConfig Links { get; init; }
    public required string[] Achievements { get; init; }
    public required string Leaderboard { get; init; }
    public required string[] VideoUnits { get; init; }

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameConfig Load(string? file = null)
    {
        file ??= Path.Combine(ContentFolder, "config.json");
        return Parse(ReadContent(file, "configuration"), Path.GetFileName(file));
    }

    /// <summary>A content file's text: a missing one, or one that is not a plain UTF-8 file within the size limit, stops the game.</summary>
    private static string ReadContent(string file, string kind)
    {
        try { return DataFile.ReadText(file) ?? throw new UsageException($"{kind} {file} is missing"); }
        catch (FormatException e) { throw new UsageException($"{kind} {file} cannot be used: {e.Message}"); }
    }

    public static GameConfig Parse(string json, string source = "config.json")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new UsageException($"configuration {source} is not valid JSON ({e.Message})"); }
        using (doc)
        {
            try { return Read(doc.RootElement, source); }
            // a text that is not valid text (half a surrogate pair); every other wrong value is named where it is read
            catch (InvalidOperationException) { throw new UsageException($"configuration {source} holds a text that is not valid text"); }
        }
    }

    private static GameConfig Read(JsonElement root, string source)
    {
        string Str(JsonElement parent, string name, string where)
        {
            if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                throw new UsageException($"configuration {source}: {where}{name} is missing or not a text");
            return v.GetString()!;
        }
        string Url(JsonElement parent, string name, string where)
        {
            var s = Str(parent, name, where);
            if (!SystemLinkOpener.IsSafe(s)) throw new UsageException($"configuration {source}: {where}{name} is not a plain http or https address");
            return s;
        }
        JsonElement Arr(JsonElement parent, string name, int count, string where)
        {
            if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
                throw new UsageException($"configuration {source}: {where}{name} must be a list of {count}");
            return v;
        }
        if (root.ValueKind != JsonValueKind.Object) throw new UsageException($"configuration {source} is not a JSON object");
        if (!root.TryGetProperty("share", out var share) || share.ValueKind != JsonValueKind.Object) throw new UsageException($"configuration {source}: share is missing or not an object");
        if (!root.TryGetProperty("gameService", out var gs) || gs.ValueKind != JsonValueKind.Object) throw new UsageException($"configuration {source}: gameService is missing or not an object");

        var media = Arr(root, "developerPages", 3, "").EnumerateArray().Select((e, i) =>
            e.ValueKind == JsonValueKind.String && SystemLinkOpener.IsSafe(e.GetString()!) ? e.GetString()! : throw new UsageException($"configuration {source}: developerPages[{i}] is not a plain http or https address")).ToArray();
        var promos = Arr(root, "promotions", 11, "").EnumerateArray().Select((e, i) => (Str(e, "title", $"promotions[{i}]."), Url(e, "link", $"promotions[{i}]."))).ToArray();
        var achievements = Arr(gs, "achievements", 12, "gameService.").EnumerateArray().Select((e, i) =>
            e.ValueKind == JsonValueKind.String && e.GetString()!.Length == 16 ? e.GetString()! : throw new UsageException($"configuration {source}: gameService.achievements[{i}] must be a 16-character identifier")).ToArray();
        var leaderboard = Str(gs, "leaderboard", "gameService.");
        if (leaderboard.Length != 16) throw new UsageException($"configuration {source}: gameService.leaderboard must be a 16-character identifier");
        var units = Arr(root, "videoUnits", 6, "").EnumerateArray().Select((e, i) =>
            e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0 ? e.GetString()! : throw new UsageException($"configuration {source}: videoUnits[{i}] is not a text")).ToArray();
        var appId = Str(share, "feedAppId", "share.");
        if (appId.Length != 15 || !appId.All(char.IsAsciiDigit)) throw new UsageException($"configuration {source}: share.feedAppId must be 15 digits");

        return new GameConfig
        {
            Links = new LinkConfig
            {
                TwitterSharePath = Url(share, "microblogSharePath", "share."),
                FacebookSharePath = Url(share, "feedSharePath", "share."),
                FacebookAppId = appId,
                GameLink = Url(root, "gameStorePage", ""),
                DeveloperStorePage = Url(root, "developerStorePage", ""),
                DeveloperMedia = media,
                PromotionTitles = promos.Select(p => p.Item1).ToArray(),
                PromotionLinks = promos.Select(p => p.Item2).ToArray(),
            },
            Achievements = achievements,
            Leaderboard = leaderboard,
            VideoUnits = units,
        };
    }

    /// <summary>The nine string tables in language order; a missing or unreadable one stops the game.</summary>
    public static List<string> LoadStringTables(string? folder = null) =>
        LoadTables(folder ?? Path.Combine(ContentFolder, "strings"), RequiredKeys, "string table");

    /// <summary>The overlays' own nine tables in language order, checked the same way.</summary>
    public static List<string> LoadOverlayTables(string? folder = null) =>
        LoadTables(folder ?? Path.Combine(ContentFolder, "services"), ServiceOverlays.TextKeys, "overlay text table");

    /// <summary>The player-options screen's nine tables in language order, checked the same way.</summary>
    public static List<string> LoadOptionTables(string? folder = null) =>
        LoadTables(folder ?? Path.Combine(ContentFolder, "options"), Interface.OptionsScreen.TextKeys, "options text table");

    /// <summary>The replays' nine tables (watching, the replay's marks, the ghost), checked the same way.</summary>
    public static List<string> LoadReplayTables(string? folder = null) =>
        LoadTables(folder ?? Path.Combine(ContentFolder, "replays"), ReplayTexts.Keys, "replay text table");

    /// <summary>The credits screen's nine tables in language order, checked the same way.</summary>
    public static List<string> LoadCreditTables(string? folder = null) =>
        LoadTables(folder ?? Path.Combine(ContentFolder, "credits"), Interface.CreditsScreen.TextKeys, "credits text table");

    /// <summary>One table a language from a folder: each must be well-formed and hold every key asked for.</summary>
    private static List<string> LoadTables(string folder, IReadOnlyList<string> keys, string kind)
    {
        var list = new List<string>();
        foreach (var name in Services.LanguageController.LanguageNames)
        {
            var file = Path.Combine(folder, name.ToLowerInvariant() + ".xml");
            // the folder in the name tells the game's tables from the overlays'
            var shown = Path.GetFileName(folder) + "/" + Path.GetFileName(file);
            var text = ReadContent(file, kind);
            try
            {
                var missing = Services.LanguageController.MissingKeys(text, keys);
                if (missing.Count > 0) throw new UsageException($"{kind} {shown} lacks {string.Join(", ", missing.Take(5))}");
            }
            catch (System.Xml.XmlException e)
            {
                throw new UsageException($"{kind} {shown} is not well-formed XML ({e.Message})");
            }
            list.Add(text);
        }
        return list;
    }

    /// <summary>Every key the game looks up.</summary>
    public static readonly string[] RequiredKeys = BuildKeys();

    private static string[] BuildKeys()
    {
        var keys = new List<string>
        {
            "ui_menu_play_game", "ui_intro_skip", "ui_pause", "ui_pause_highscore", "ui_pause_achievements",
            "ui_pause_customize", "ui_pause_go_to_menu", "ui_pause_restart", "ui_pause_resume", "ui_continue",
            "ui_continue_no_thanks", "ui_stats_share_score", "ui_stats_invite_friend", "ui_stats_restart",
            "ui_stats_go_to_menu", "ui_stats_idea", "ui_settings", "ui_settings_share_game", "ui_settings_play_more",
            "ui_quit_crosspromo", "ui_quit_message", "ui_quit_rate", "ui_quit_quit", "ui_customize",
            "ui_customize_character_santa", "ui_customize_character_reindeer", "ui_customize_character_snowman",
            "ui_customize_character_cat", "ui_new_game", "ui_sound_on", "ui_sound_off", "ui_tutorial_on",
            "ui_tutorial_off", "ui_language", "ui_best_score", "ui_games_played", "ui_reward_play", "ui_reward_start",
            "ui_reward_continue", "ui_new_record", "game_score", "tutorial_one", "tutorial_two", "tutorial_three",
            "tutorial_four", "tutorial_one_press", "tutorial_two_press", "tutorial_three_press", "ui_stats_idea_press", "ui_please_wait", "twitter_share_score_status_start", "twitter_share_score_status_end",
            "twitter_share_score_action", "twitter_share_game_action", "twitter_share_game_download",
        };
        keys.AddRange(UpTheFlue.Gameplay.Hints.FirstKeys);
        keys.AddRange(UpTheFlue.Gameplay.Hints.FirstKeys.Select(k => k + "_press"));
        keys.AddRange(RewardEffects.MomentKeys);
        for (int i = 0; i < 12; i++) keys.Add("mission_text_" + i);
        for (int i = 0; i < 9; i++) keys.Add("ego_text_" + i);
        return keys.ToArray();
    }
}
