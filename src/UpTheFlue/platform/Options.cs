/*
 * Turns the command line into one Options object that is filled once and read-only to its callers
 * afterwards. Parse walks the arguments from left to right, checks each value as it meets it, and
 * then tests the combinations that need the whole line to be known. A refused value or combination
 * ends in a UsageException whose message names the option, so no half-filled object is returned.
 * Parsing also touches the disk: Output proves that a named file can be written by opening it or
 * by briefly creating it, and NoReader may leave a pipe open for the rest of the run.
 */
using System.Globalization;

namespace UpTheFlue.Platform;

/// <summary>The command line.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means that the option was not given, here and in the other nullable properties, so a
    /// caller can tell "not asked for" from a value such as seed 0.
    /// </summary>
    public long? Frames { get; private set; }
    public float? Dt { get; private set; }
    public ulong? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public string? Language { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? TracePath { get; private set; }
    public bool VideoReady { get; private set; } = true;
    /// <summary>
    /// Null when the option is absent, which is a different state from Ask: the help text promises
    /// a player without the option that they are signed in with no question.
    /// </summary>
    public SignInAnswer? SignIn { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;
    /// <summary>
    /// Kept in command-line order and not merged, so two entries may name the same frame or the
    /// same path.
    /// </summary>
    public List<(long Frame, string Path)> Screenshots { get; } = new();
    public string? AudioOut { get; private set; }
    public bool Autoplay { get; private set; }
    public bool AutoplayBest { get; private set; }
    public bool ListControls { get; private set; }
    public bool Stats { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? WriteIcon { get; private set; }
    public string? ReplayPath { get; private set; }
    public string? VerifyPath { get; private set; }
    public int IconSize { get; private set; } = 256;

    /// <summary>
    /// The defaults and ranges in this text are typed by hand (540x960, 256, 16 to 1024). They have
    /// to be changed together with the property initialisers and the checks in Parse, since nothing
    /// ties them to each other.
    /// </summary>
    public const string HelpText = """
        Up the Flue: climb the chimney before the fire catches Santa.

        usage: up-the-flue [options]
          --headless              play without a window or sound, as fast as the computer can (with --script)
          --frames N              stop after N frames (as a quit: progress is saved)
          --dt S                  fixed frame time in seconds (headless default 1/60)
          --seed N                the same number gives the same chimney, ice and rats each time
          --data-dir DIR          keep the progress, the options and the achievements in DIR
          --language NAME         play in English, Slovak, Czech, Spanish, Portuguese, Italian,
                                  Norwegian, Romanian or German (default: the system's language)
          --script FILE           taps and keys at given frames, from a file (see the README)
          --trace FILE            one JSON object per frame; - for standard output
          --video ready|never     the sponsor's card (shown by the game itself) is ready a second after it is
                                  asked for, or never
          --sign-in ask|accept|decline  the game's own sign-in for the achievements and best scores: you are
                                  signed in without it; ask shows the question, accept and decline answer it
          --window WxH            the window's first size (default 540x960)
          --screenshot F:PATH     save a PNG of frame F (windowed; may repeat)
          --audio-out FILE        headless: write the sound mix to a WAV file
          --autoplay              a built-in player taps for you
          --autoplay-best         the built-in player plays as well as it can
          --list-controls         print the interface's control names and exit
          --replay FILE           play a replay file (in a window, or headless with --trace)
          --verify FILE           play a replay headless and say whether it reaches the score it claims
                                  (exit 0 it does, 1 it does not, 2 not a replay of this version)
          --stats                 at exit, print frame, allocation and memory figures
          --write-icon FILE       write the game's icon to FILE and exit (a PNG; FILE.ico: a Windows icon,
                                  FILE.icns: a macOS icon)
          --icon-size N           the PNG's side in pixels (16 to 1024, default 256)
          --version               print the version and exit
          --help                  this text
        """;

    /// <summary>
    /// Reads the arguments in order, so the first bad one is the one reported. A repeated option
    /// replaces its earlier value, except --screenshot, which adds to its list. Flags such as
    /// --help only set a property and parsing goes on, so a bad option after --help still throws.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own index past it, so it must be called
            // once per value. The value is not examined for dashes: in "--data-dir --headless" the
            // folder is named "--headless" and the headless flag stays unset.
            string Value()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveLong(a, Value()); break;
                case "--dt":
                    {
                        var v = Value();
                        // Written as !(dt > 0) because every comparison with NaN is false, so this
                        // form refuses NaN where dt <= 0 would let it by. Infinity falls to the
                        // upper bound. The invariant culture makes "0.02" read the same on a
                        // system that writes decimals with a comma.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0) || dt > 1 || float.IsNaN(dt))
                            throw new UsageException($"--dt wants a frame time in seconds above 0 and at most 1, not '{Echo.Quote(v)}'");
                        o.Dt = dt;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // NumberStyles.None allows digits alone: "-1", "+1" and " 1" are refused,
                        // and so is a number too large for the type, because TryParse then returns
                        // false. The other whole-number options rely on the same style.
                        if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
                            throw new UsageException($"--seed wants a whole number of 0 or more, not '{Echo.Quote(v)}'");
                        o.Seed = s;
                        break;
                    }
                case "--data-dir":
                    {
                        var v = Value();
                        if (v.Length == 0) throw new UsageException("--data-dir wants a folder");
                        // Only an existing file is refused. A folder that does not exist yet
                        // passes, unlike the folder of an output file, which Output requires to be
                        // there.
                        if (File.Exists(v)) throw new UsageException($"--data-dir: '{Echo.Quote(v)}' is a file, not a folder");
                        o.DataDir = v;
                        break;
                    }
                case "--language": o.Language = LanguageName(Value()); break;
                case "--script":
                    {
                        var v = Value();
                        if (DataFile.Kind(v) == FileKind.Missing) throw new UsageException($"--script: no file '{Echo.Quote(v)}'");
                        o.ScriptPath = v;
                        break;
                    }
                case "--trace":
                    {
                        var v = Value();
                        // A lone dash stands for standard output, so it skips the file check,
                        // which would otherwise probe for a file named "-".
                        if (v != "-") Output(a, v);
                        o.TracePath = v;
                        break;
                    }
                case "--video": o.VideoReady = OneOf(a, Value(), ("ready", true), ("never", false)); break;
                case "--sign-in": o.SignIn = OneOf(a, Value(), ("ask", SignInAnswer.Ask), ("accept", SignInAnswer.Accept), ("decline", SignInAnswer.Decline)); break;
                case "--window":
                    {
                        var v = Value();
                        // The separator is a lower-case x: "800x600" gives two parts, while
                        // "800X600" gives one and "1x2x3" three, and both are refused. The length
                        // is tested first because the later tests index into the parts.
                        var parts = v.Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            || w < 100 || h < 100 || w > 16384 || h > 16384)
                            throw new UsageException($"--window wants WxH (100 to 16384 each), not '{Echo.Quote(v)}'");
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        // The first colon splits the value, so the path may hold more of them:
                        // "10:C:\a.png" is frame 10 and path "C:\a.png". Testing colon <= 0 covers
                        // both no colon (-1) and an empty frame number, and has to come before the
                        // slice, which would throw on -1.
                        int colon = v.IndexOf(':');
                        if (colon <= 0 || !long.TryParse(v[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var f) || colon == v.Length - 1)
                            throw new UsageException($"--screenshot wants FRAME:PATH, not '{Echo.Quote(v)}'");
                        var path = v[(colon + 1)..];
                        Output(a, path);
                        o.Screenshots.Add((f, path));
                        break;
                    }
                case "--audio-out":
                    {
                        var v = Value();
                        Output(a, v);
                        o.AudioOut = v;
                        break;
                    }
                case "--replay": o.ReplayPath = ReplayFile(a, Value()); break;
                case "--verify": o.VerifyPath = ReplayFile(a, Value()); break;
                case "--autoplay": o.Autoplay = true; break;
                // Sets both flags, so code that asks only whether a built-in player is running can
                // test Autoplay alone.
                case "--autoplay-best": o.Autoplay = o.AutoplayBest = true; break;
                case "--list-controls": o.ListControls = true; break;
                case "--stats": o.Stats = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                // a path that cannot be written is said when the icon is written
                case "--write-icon": o.WriteIcon = Value(); break;
                case "--icon-size":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size < 16 || size > 1024)
                            throw new UsageException($"--icon-size wants a side of 16 to 1024 pixels, not '{Echo.Quote(v)}'");
                        o.IconSize = size;
                        break;
                    }
                default: throw new UsageException($"unknown option '{Echo.Quote(a)}' (try --help)");
            }
        }
        // These checks wait until the loop is over so that the order of the options does not
        // matter: --audio-out may stand before the --headless it needs.
        if (o.AudioOut != null && !o.Headless) throw new UsageException("--audio-out works with --headless only");
        // a headless run paints nothing, so there is nothing to take a picture of
        if (o.Screenshots.Count > 0 && o.Headless) throw new UsageException("--screenshot works without --headless only");
        // Frames count from 0, so --frames 100 runs frames 0 to 99: a picture of frame 99 is
        // accepted and one of frame 100 is refused. Without --frames the pattern does not match
        // null and any frame number passes.
        foreach (var (frame, _) in o.Screenshots)
            if (o.Frames is long frames && frame >= frames)
                throw new UsageException($"--screenshot: frame {frame} never comes with --frames {frames} (the frames are 0 to {frames - 1})");
        return o;
    }

    /// <summary>One of a few words, each with its value.</summary>
    private static T OneOf<T>(string option, string v, params (string Word, T Value)[] choices)
    {
        // The match is exact, case included, so "Ready" is refused where "ready" is taken. The
        // error message is built from the same choices, so a new word needs adding only at the
        // call.
        foreach (var (word, value) in choices)
            if (v == word) return value;
        throw new UsageException($"{option} wants {string.Join(" or ", choices.Select(c => c.Word))}, not '{Echo.Quote(v)}'");
    }

    /// <summary>A language by its English name, in any case; the name as the game spells it.</summary>
    private static string LanguageName(string v)
    {
        // Returns the list's spelling and not the player's, so "slovak" and "SLOVAK" give the same
        // string and later code can compare it exactly.
        foreach (var name in Services.LanguageController.LanguageNames)
            if (string.Equals(name, v, StringComparison.OrdinalIgnoreCase)) return name;
        throw new UsageException($"--language wants one of {string.Join(", ", Services.LanguageController.LanguageNames)}, not '{Echo.Quote(v)}'");
    }

    /// <summary>
    /// A file the player names for the game to write: a name, not a folder, in a folder that is there, and
    /// one the game may create or write. Checked now, so that a run does not fail at its end for it.
    /// </summary>
    private static void Output(string option, string path)
    {
        // Has to come first, because Path.GetFullPath throws an ArgumentException of its own on an
        // empty string.
        if (path.Length == 0) throw new UsageException($"{option} wants a file name");
        if (Path.EndsInDirectorySeparator(path) || Directory.Exists(path)) throw new UsageException($"{option}: '{Echo.Quote(path)}' is a folder, not a file");
        // The full path is taken first so that a bare name such as "mix.wav" yields the current
        // folder; GetDirectoryName on the bare name would give an empty string, which
        // Directory.Exists refuses.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null && !Directory.Exists(dir)) throw new UsageException($"{option}: no folder for '{Echo.Quote(path)}'");
        switch (DataFile.Kind(path))
        {
            // a device or a pipe is the player's choice (the null device, a reader at the other end); a pipe
            // with nobody reading it would hold the game up at its opening, so it is looked at without waiting
            case FileKind.Other:
                if (NoReader(path)) throw new UsageException($"{option}: '{Echo.Quote(path)}' is a named pipe with nobody reading it; start its reader first");
                return;
            case FileKind.Regular:
                // FileMode.Open neither creates nor truncates, so an existing file keeps its
                // contents while the right to write is tested. The wide sharing mode lets the test
                // pass beside other programs that have the file open and allow that.
                try { using var _ = File.OpenHandle(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException($"{option}: '{Echo.Quote(path)}' may not be written"); }
                return;
            default:
                try
                {
                    // CreateNew fails if something already has this name, so the delete below can
                    // only remove the empty file made here. The braces close the handle before the
                    // delete, which Windows would refuse while it is open.
                    using (File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write)) { }
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException($"{option}: '{Echo.Quote(path)}' cannot be created"); }
                return;
        }
    }

    /// <summary>
    /// Raw descriptors, which the garbage collector does not close. The list is static, so it
    /// outlives the Parse call that filled it.
    /// </summary>
    private static readonly List<int> HeldPipes = new();

    /// <summary>A named pipe (or socket) that nobody reads: opening it to write, without waiting, is refused.</summary>
    private static unsafe bool NoReader(string path)
    {
        // Without both native calls the question cannot be asked; false then lets the path through
        // as if it had a reader.
        if (Libc.Open == null || Libc.Close == null) return false;
        // Opening a pipe for writing normally waits for a reader. With the non-blocking flag it
        // returns at once, with a descriptor if somebody reads and with an error if nobody does.
        int fd = Libc.OpenBytes(System.Text.Encoding.UTF8.GetBytes(path), Libc.WriteOnly | Libc.NonBlocking | Libc.CloseOnExec);
        if (fd >= 0)
        {
            // kept open while the game runs: closed now, it would tell the reader that the writing is over
            lock (HeldPipes) HeldPipes.Add(fd);
            return false;
        }
        // Only this one error means that there is no reader. Any other failure, a missing
        // permission for instance, gives false and is not reported here.
        return Libc.LastError == Libc.NoDeviceOrAddress;
    }

    private static string ReplayFile(string option, string v)
    {
        if (v.Length == 0) throw new UsageException($"{option} wants a replay file");
        // Stricter than --script, which refuses only a missing path: a folder, pipe or device is
        // turned down here too, under the same "no file" message. The contents are not looked at.
        if (DataFile.Kind(v) != FileKind.Regular) throw new UsageException($"{option}: no file '{Echo.Quote(v)}'");
        return v;
    }

    private static long PositiveLong(string name, string v)
    {
        // Zero parses as digits and needs its own test; a sign or an overflow already fails in
        // TryParse.
        if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new UsageException($"{name} wants a whole number above 0, not '{Echo.Quote(v)}'");
        return n;
    }
}
