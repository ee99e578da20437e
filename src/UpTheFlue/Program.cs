using System.Reflection;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Scene.Art;

namespace UpTheFlue;

public static class Program
{
    /// <summary>The version the build stamped on the program: "1.2.3".</summary>
    public static string Version
    {
        get
        {
            var stamped = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            // the build adds "+<commit>" where it knows one; the player's line keeps the version alone
            int plus = stamped.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? stamped[..plus] : stamped;
        }
    }

    public static string VersionLine => $"Up the Flue {Version}";

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // a closed standard stream is pointed at the null device before any file is opened; every line the
        // game writes goes through a guard, so a closed or full stream never stops the game
        StandardStreams.FillClosed();
        var stdout = GuardedWriter.StandardOutput();
        var stderr = GuardedWriter.StandardError();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        Options options;
        try
        {
            options = Options.Parse(args);
            if (options.Help)
            {
                stdout.WriteLine(Options.HelpText);
                return 0;
            }
            if (options.Version)
            {
                stdout.WriteLine(VersionLine);
                return 0;
            }
            if (options.WriteIcon != null)
            {
                try
                {
                    // a Windows icon holds the small sizes too, painted for their size rather than shrunk
                    if (options.WriteIcon.EndsWith(".ico", StringComparison.OrdinalIgnoreCase))
                        PngFile.SaveWhole(IcoFile.Encode([.. new[] { 16, 32, 48, 256 }.Select(GameIcon.Paint)]), options.WriteIcon);
                    else if (options.WriteIcon.EndsWith(".icns", StringComparison.OrdinalIgnoreCase))
                        PngFile.SaveWhole(IcnsFile.Encode(GameIcon.Paint), options.WriteIcon);
                    else PngFile.Save(GameIcon.Paint(options.IconSize), options.WriteIcon);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new UsageException($"--write-icon: cannot write '{Echo.Quote(options.WriteIcon)}' ({e.Message})");
                }
                return 0;
            }
            return GameHost.Run(options, stdout, stderr);
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"up-the-flue: {e.Message}");
            return 2;
        }
    }
}
