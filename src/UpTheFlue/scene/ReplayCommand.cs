using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>The command line's <c>--verify FILE</c> and <c>--replay FILE</c>.</summary>
public static class ReplayCommand
{
    public const int Matches = 0, DoesNotMatch = 1, NotAReplay = 2;

    /// <summary>
    /// A replay file of this version, or one line on standard error and exit code 2 (as a usage error): not
    /// a replay, damaged or cut short, or from another version of the game, which would not play it the same.
    /// </summary>
    public static Replay Load(string option, string path)
    {
        byte[]? bytes;
        try { bytes = DataFile.Read(path); }
        catch (FormatException e) { throw new UsageException($"{option}: '{path}' cannot be read ({e.Message})"); }
        if (bytes == null) throw new UsageException($"{option}: no file '{path}'");
        Replay r;
        try { r = Replay.Decode(bytes); }
        catch (FormatException e) { throw new UsageException($"{option}: '{path}' is not a whole replay of this game: {e.Message}"); }
        if (r.GameVersion != Program.Version)
            throw new UsageException($"{option}: '{path}' is a replay of version {r.GameVersion}; this is version {Program.Version}, which would not play it the same, so it is refused");
        return r;
    }

    /// <summary>Plays the replay headless as fast as it can; one line with the score reached and whether it is the one claimed.</summary>
    public static int Verify(Replay r, string path, Func<Replay, ReplayRun> build, TextWriter stdout)
    {
        int? reached;
        try { reached = build(r).PlayToEnd(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a file can be made to hold anything with a good check sum; it is still not a replay that plays
            throw new UsageException($"--verify: '{path}' cannot be played ({e.GetType().Name}: {e.Message})");
        }
        stdout.WriteLine(Line(reached, r.Score));
        return reached == r.Score ? Matches : DoesNotMatch;
    }

    public static string Line(int? reached, int claimed) => reached switch
    {
        null => $"no score: the game never reaches its results; the replay claims {claimed}: does not match",
        int s when s == claimed => $"score {s}: matches the replay's claim of {claimed}",
        int s => $"score {s}: does not match the replay's claim of {claimed}",
    };
}
