using System.Globalization;
using System.Text.Json;

namespace UpTheFlue.Platform;

/// <summary>
/// The game service of our own, on this computer: a sign-in (on a desktop the player is signed in
/// already, as on a computer's own game platform; a prompt only for a service that asks), twelve achievements and a
/// leaderboard of the player's best scores, kept in two files in the data folder (written by the
/// <see cref="FileWriter"/>, each with its backup, and read back as the preferences are). Completions and screen requests are only recorded by the calls;
/// <see cref="Update"/>, once a frame, delivers them, so a completion never runs inside the call that
/// asked for it.
/// </summary>
public sealed class LocalGameService : IGameServiceClient
{
    public const int MaxScores = 100;

    /// <summary>Names and the score each achievement needs, in mission order.</summary>
    public static readonly (string Name, int Score)[] Catalogue =
    {
        ("Off the Hearth", 25), ("Sooty Boots", 50), ("Brick Counter", 75), ("Century Flue", 100),
        ("Draught Rider", 150), ("Smoke Chaser", 200), ("Ember Dodger", 250), ("Mortar Master", 300),
        ("Cowl in Sight", 350), ("Starlit Stack", 400), ("Chimney Sweep", 450), ("Rooftop Legend", 500),
    };

    private readonly string[] achievementIds;
    private readonly string leaderboardId;
    private readonly string? achievementsFile;
    private readonly string? leaderboardFile;
    private readonly SavedFile? achievementsSaved;
    private readonly SavedFile? leaderboardSaved;
    private readonly TextBytes text = new();
    private readonly TextWriter log;
    private readonly bool? autoAnswer;
    private readonly Func<DateTime> clock;

    private readonly Dictionary<string, string> unlocked = new(StringComparer.Ordinal);
    private readonly List<ScoreEntry> scores = new();
    private bool remembered;
    private bool signedIn;

    // the lists have room from the start: a game over reports a handful, and a list growing then is garbage in play
    private readonly List<Action<bool>> waitingForAnswer = new(16);
    private readonly List<Action<bool>> waitingSilently = new(16);
    // two lists taking turns: completions recorded while others are delivered wait for the next update
    private List<(Action<bool> Completion, bool Success)> due = new(32);
    private List<(Action<bool> Completion, bool Success)> delivering = new(32);
    private DateTime day;
    private string dayText = "";
    private readonly List<string> screens = new(4);
    private bool promptOpen;
    private bool? answer;
    private bool warnedWrite, warnedBackup;

    /// <param name="folder">where the two files live; null keeps everything in memory</param>
    /// <param name="autoAnswer">answers the sign-in prompt by itself at the first update after it opens (scripted runs)</param>
    /// <param name="alreadySignedIn">the player is signed in from the start: every sign-in succeeds without a prompt</param>
    public LocalGameService(IReadOnlyList<string> achievementIds, string leaderboardId, string? folder, TextWriter log,
        bool? autoAnswer = null, Func<DateTime>? clock = null, bool alreadySignedIn = false)
    {
        signedIn = alreadySignedIn;
        if (achievementIds.Count != Catalogue.Length) throw new ArgumentException("one identifier for each achievement is needed");
        this.achievementIds = achievementIds.ToArray();
        this.leaderboardId = leaderboardId;
        this.log = log;
        this.autoAnswer = autoAnswer;
        this.clock = clock ?? (() => DateTime.Now);
        if (folder != null)
        {
            achievementsFile = Path.Combine(folder, "achievements.json");
            leaderboardFile = Path.Combine(folder, "leaderboard.json");
            // a service on the same folder earlier in this run may still have a write on its way
            FileWriter.WaitIdle();
            achievementsSaved = LoadAchievements();
            leaderboardSaved = LoadScores();
        }
    }

    /// <summary>A save of either file failed in this run (said on the log once, as it is found).</summary>
    public bool SaveFailed
    {
        get
        {
            ReportFailure(achievementsSaved);
            ReportFailure(leaderboardSaved);
            return warnedWrite;
        }
    }

    public bool Activated { get; private set; }
    public bool IsSignedIn => signedIn;

    /// <summary>The sign-in prompt is on screen, waiting for an answer.</summary>
    public bool PromptOpen => promptOpen;

    /// <summary>Screens asked for, in order; the first is the one on screen.</summary>
    public IReadOnlyList<string> Screens => screens;

    public IReadOnlyList<AchievementEntry> Achievements =>
        Catalogue.Select((c, i) => new AchievementEntry(achievementIds[i], c.Name, c.Score, unlocked.GetValueOrDefault(achievementIds[i]))).ToArray();

    /// <summary>Highest first.</summary>
    public IReadOnlyList<ScoreEntry> Scores => scores;

    public void Activate() => Activated = true;

    public void Authenticate(Action<bool> completion)
    {
        if (signedIn) due.Add((completion, true));
        // a player who said yes once is signed in again without being asked
        else if (remembered) waitingSilently.Add(completion);
        else
        {
            // a request repeated while the prompt waits is the same request
            if (!waitingForAnswer.Contains(completion)) waitingForAnswer.Add(completion);
            // a scripted run answers for the player: the prompt does not come up, the answer still
            // arrives with the next update
            if (autoAnswer != null) answer = autoAnswer;
            else promptOpen = true;
        }
    }

    /// <summary>The player's answer to the prompt; it takes effect at the next <see cref="Update"/>.</summary>
    public void Answer(bool accept)
    {
        if (promptOpen) answer = accept;
    }

    /// <summary>The game speed of the game that reports a score (percent); the scene asks the game.</summary>
    public Func<int>? SpeedOfGame { get; set; }

    /// <summary>
    /// Forgets every achievement and score (the sign-in stays as it is) and writes both files before it returns,
    /// twice, so that their backups hold nothing of the old progress either.
    /// </summary>
    public void ClearProgress()
    {
        unlocked.Clear();
        scores.Clear();
        for (int i = 0; i < 2; i++)
        {
            // the files' writer is the one of the thread that made the service, not always the game's
            WaitForDisk();
            SaveAchievements();
            SaveScores();
            WaitForDisk();
        }
    }

    /// <summary>Waits until what the service handed to its files' writer is on the disk.</summary>
    public void WaitForDisk()
    {
        achievementsSaved?.Writer.WaitUntilIdle();
        leaderboardSaved?.Writer.WaitUntilIdle();
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> completion)
    {
        bool ok = signedIn && Array.IndexOf(achievementIds, achievementId) >= 0;
        if (ok && percent >= 100.0 && !unlocked.ContainsKey(achievementId))
        {
            unlocked[achievementId] = Today();
            SaveAchievements();
        }
        due.Add((completion, ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        bool ok = signedIn && leaderboardId == this.leaderboardId;
        // a score already on the board keeps the day it first got there; nothing is kept for no height at all
        if (ok && score > 0 && !OnTheBoard(score))
        {
            scores.Add(new ScoreEntry(score, Today(), Math.Clamp(SpeedOfGame?.Invoke() ?? 100, 1, 100)));
            scores.Sort((a, b) => b.Score.CompareTo(a.Score));
            if (scores.Count > MaxScores) scores.RemoveRange(MaxScores, scores.Count - MaxScores);
            SaveScores();
        }
        due.Add((completion, ok));
    }

    private bool OnTheBoard(long score)
    {
        foreach (var e in scores)
            if (e.Score == score) return true;
        return false;
    }

    public void ShowAchievements() => Ask("achievements");
    public void ShowLeaderboard() => Ask("leaderboard");

    private void Ask(string screen)
    {
        if (!screens.Contains(screen)) screens.Add(screen);
    }

    /// <summary>Closes the screen on top; the next one asked for, if any, comes up.</summary>
    public void CloseScreen()
    {
        if (screens.Count > 0) screens.RemoveAt(0);
    }

    /// <summary>Once a frame: the automatic answer, the answer given, then the completions recorded before.</summary>
    public void Update()
    {
        if (waitingSilently.Count > 0)
        {
            signedIn = true;
            foreach (var c in waitingSilently) due.Add((c, true));
            waitingSilently.Clear();
        }

        if (answer is bool yes)
        {
            promptOpen = false;
            answer = null;
            if (yes)
            {
                signedIn = true;
                if (!remembered)
                {
                    remembered = true;
                    SaveAchievements();
                }
            }
            foreach (var c in waitingForAnswer) due.Add((c, yes));
            waitingForAnswer.Clear();
        }

        ReportFailure(achievementsSaved);
        ReportFailure(leaderboardSaved);

        if (due.Count == 0) return;
        (delivering, due) = (due, delivering);
        foreach (var (c, s) in delivering) c(s);
        delivering.Clear();
    }

    private string Today()
    {
        var today = clock().Date;
        if (today != day || dayText.Length == 0)
        {
            day = today;
            dayText = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        return dayText;
    }

    // ---- the two files ----

    private SavedFile LoadAchievements()
    {
        var loaded = DataFile.LoadWithBackup(achievementsFile!, ParseAchievements, log, "empty");
        if (loaded.Found)
        {
            remembered = loaded.Value.SignedIn;
            foreach (var kv in loaded.Value.Unlocked) unlocked[kv.Key] = kv.Value;
        }
        return SavedFile.Keeping(achievementsFile!, loaded, ParseAchievements);
    }

    private SavedFile LoadScores()
    {
        var loaded = DataFile.LoadWithBackup(leaderboardFile!, ParseScores, log, "empty");
        if (loaded.Found) scores.AddRange(loaded.Value);
        return SavedFile.Keeping(leaderboardFile!, loaded, ParseScores);
    }

    private (bool SignedIn, Dictionary<string, string> Unlocked) ParseAchievements(ReadOnlyMemory<byte> bytes) => Parse(bytes, root =>
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
        bool signedIn = false;
        if (root.TryGetProperty("signedIn", out var s))
        {
            if (s.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("\"signedIn\" is not true or false");
            signedIn = s.GetBoolean();
        }
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("unlocked", out var u))
        {
            if (u.ValueKind != JsonValueKind.Object) throw new FormatException("\"unlocked\" is not a list of days");
            foreach (var p in u.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException("a day is not a text");
                if (Array.IndexOf(achievementIds, p.Name) >= 0) found[p.Name] = p.Value.GetString()!;
            }
        }
        return (signedIn, found);
    });

    private static List<ScoreEntry> ParseScores(ReadOnlyMemory<byte> bytes) => Parse(bytes, root =>
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scores", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("it has no list of scores");
        var found = new List<ScoreEntry>();
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("score", out var score) || !score.TryGetInt64(out var value)
                || !e.TryGetProperty("date", out var date) || date.ValueKind != JsonValueKind.String)
                throw new FormatException("a score is not a whole number with its day");
            int speed = 100;
            if (e.TryGetProperty("speed", out var s) && (!s.TryGetInt32(out speed) || speed is < 1 or > 100))
                throw new FormatException("a score's game speed is not a percentage");
            found.Add(new ScoreEntry(value, date.GetString()!, speed));
        }
        found.Sort((a, b) => b.Score.CompareTo(a.Score));
        if (found.Count > MaxScores) found.RemoveRange(MaxScores, found.Count - MaxScores);
        return found;
    });

    /// <summary>A file's JSON handed to <paramref name="read"/>; every fault comes out as a FormatException in the game's words.</summary>
    private static T Parse<T>(ReadOnlyMemory<byte> bytes, Func<JsonElement, T> read)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return read(doc.RootElement);
        }
        catch (JsonException) { throw new FormatException("it is not valid JSON"); }
        // a name or a text that is not valid text (a byte that is not UTF-8, half a surrogate pair)
        catch (InvalidOperationException) { throw new FormatException("it holds something that is not valid text"); }
    }

    private void SaveAchievements()
    {
        if (achievementsSaved == null) return;
        text.Clear();
        text.Append("{\n  \"signedIn\": "u8).Append(remembered ? "true"u8 : "false"u8).Append(",\n  \"unlocked\": {"u8);
        bool first = true;
        foreach (var id in achievementIds)
        {
            if (!unlocked.TryGetValue(id, out var date)) continue;
            text.Append(first ? "\n    "u8 : ",\n    "u8).AppendJsonString(id).Append(": "u8).AppendJsonString(date);
            first = false;
        }
        text.Append(first ? "}\n}\n"u8 : "\n  }\n}\n"u8);
        achievementsSaved.Hand(text.Span);
    }

    private void SaveScores()
    {
        if (leaderboardSaved == null) return;
        text.Clear();
        text.Append("{\n  \"scores\": ["u8);
        for (int i = 0; i < scores.Count; i++)
        {
            text.Append(i == 0 ? "\n    "u8 : ",\n    "u8)
                .Append("{ \"score\": "u8).Append(scores[i].Score)
                .Append(", \"date\": "u8).AppendJsonString(scores[i].Date);
            if (scores[i].Assisted) text.Append(", \"speed\": "u8).Append(scores[i].Speed);
            text.Append(" }"u8);
        }
        text.Append(scores.Count == 0 ? "]\n}\n"u8 : "\n  ]\n}\n"u8);
        leaderboardSaved.Hand(text.Span);
    }

    /// <summary>A failed write, seen by the writer, said once on the game's log (for both files together).</summary>
    private void ReportFailure(SavedFile? file) => file?.Report(log, ref warnedWrite, ref warnedBackup, "it is kept for this run only");
}
