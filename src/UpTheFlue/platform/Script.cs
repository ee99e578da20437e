using System.Globalization;

namespace UpTheFlue.Platform;

/// <summary>
/// Timed input, one command a line; '#' starts a comment:
/// F tap X Y | F tapworld X Y | F press NAME | F key NAME (escape, space, enter, tab, x, shift+tab, alt+enter...) |
/// F pad NAME (a, b, x, y, start, select, lb, rb, lt, rt, up, down, left, right) | F background | F foreground | F quit
/// </summary>
public sealed class Script
{
    private readonly List<ScriptCommand> commands;
    private int next;

    public Script(List<ScriptCommand> commands)
    {
        this.commands = commands.OrderBy(c => c.Frame).ToList();
    }

    public IReadOnlyList<ScriptCommand> Commands => commands;

    /// <summary>A long soak's script is several megabytes; a link to an endless device is refused at this.</summary>
    public const int MaxBytes = 64 << 20;

    public static Script Load(string path)
    {
        string? text;
        try { text = DataFile.ReadText(path, MaxBytes); }
        catch (FormatException e) { throw new UsageException($"--script: '{Echo.Quote(path)}' cannot be used: {e.Message}"); }
        if (text == null) throw new UsageException($"--script: no file '{Echo.Quote(path)}'");
        return Parse(text, Path.GetFileName(path));
    }

    public static Script Parse(string text, string source = "script")
    {
        var list = new List<ScriptCommand>();
        // a script from any system: CR LF, LF or CR alone end a line
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            string Where() => $"{Echo.Quote(source)} line {n + 1}";
            if (!long.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out var f))
                throw new UsageException($"{Where()}: a command starts with its frame number, not '{Echo.Quote(w[0])}'");
            if (w.Length < 2) throw new UsageException($"{Where()}: frame {f} has no command");
            float Num(int i)
            {
                if (i >= w.Length || !float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || float.IsNaN(v) || float.IsInfinity(v))
                    throw new UsageException($"{Where()}: '{Echo.Quote(w[1])}' wants two numbers");
                return v;
            }
            KeyChord KeyNamed(string word) => KeyChord.TryParse(word, out var k) ? k
                : throw new UsageException($"{Where()}: key wants a key's name (escape, space, enter, tab, up, down, left, right, x, a letter, a digit, f1-f12, leftctrl, shift+tab, alt+enter...), not '{Echo.Quote(word)}'");
            PadButton PadNamed(string word) => KeyNames.TryParse(word, out PadButton b) ? b
                : throw new UsageException($"{Where()}: pad wants {string.Join(", ", KeyNames.AllPads)}, not '{Echo.Quote(word)}'");
            void Arity(int count)
            {
                if (w.Length != count) throw new UsageException($"{Where()}: '{Echo.Quote(w[1])}' takes {count - 2} value(s)");
            }
            switch (w[1])
            {
                case "tap":
                    {
                        Arity(4);
                        float x = Num(2), y = Num(3);
                        if (x < 0 || x > 1 || y < 0 || y > 1) throw new UsageException($"{Where()}: tap wants fractions of the view from 0 to 1");
                        list.Add(new ScriptCommand(f, ScriptAction.Tap, x, y));
                        break;
                    }
                case "tapworld": Arity(4); list.Add(new ScriptCommand(f, ScriptAction.TapWorld, Num(2), Num(3))); break;
                case "press": Arity(3); list.Add(new ScriptCommand(f, ScriptAction.Press, Name: w[2])); break;
                case "key": Arity(3); list.Add(new ScriptCommand(f, ScriptAction.Key, Key: KeyNamed(w[2]))); break;
                case "pad": Arity(3); list.Add(new ScriptCommand(f, ScriptAction.Pad, Pad: PadNamed(w[2]))); break;
                case "background": Arity(2); list.Add(new ScriptCommand(f, ScriptAction.Background)); break;
                case "foreground": Arity(2); list.Add(new ScriptCommand(f, ScriptAction.Foreground)); break;
                case "quit": Arity(2); list.Add(new ScriptCommand(f, ScriptAction.Quit)); break;
                default: throw new UsageException($"{Where()}: unknown command '{Echo.Quote(w[1])}'");
            }
        }
        return new Script(list);
    }

    /// <summary>The commands of one frame, in file order; call with rising frame numbers.</summary>
    public ReadOnlySpan<ScriptCommand> Due(long frame, List<ScriptCommand> buffer)
    {
        buffer.Clear();
        while (next < commands.Count && commands[next].Frame < frame) next++;
        while (next < commands.Count && commands[next].Frame == frame) buffer.Add(commands[next++]);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buffer);
    }
}
