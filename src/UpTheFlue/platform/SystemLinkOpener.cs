using System.Diagnostics;

namespace UpTheFlue.Platform;

/// <summary>
/// Hands http and https addresses to the system's opener, as one argument that nothing ever reads as a
/// command. Anything else (file:, javascript:, a user part, control characters) is refused. The browser
/// gets no pipes from the game: what it prints goes to the null device, and it may outlive the game.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly TextWriter log;

    public SystemLinkOpener(TextWriter log) => this.log = log;

    /// <summary>An http or https address with a host and no user part (which could show one site and open another), without spaces or control characters.</summary>
    public static bool IsSafe(string address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 8192) return false;
        foreach (char c in address)
            if (char.IsControl(c) || c == ' ') return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host)) return false;
        // an '@' anywhere before the path is a user part, also an empty one
        int authority = address.IndexOf("://", StringComparison.Ordinal) + 3;
        int end = address.IndexOfAny(['/', '?', '#', '\\'], authority);
        return uri.UserInfo.Length == 0 && address.AsSpan(authority, (end < 0 ? address.Length : end) - authority).IndexOf('@') < 0;
    }

    // the opener runs with its output on the null device; the address is the shell's "$@", never part of the command
    private const string Quietly = "exec \"$0\" \"$@\" </dev/null >/dev/null 2>&1";

    /// <summary>The program and its arguments that would open the address on this system; the address is the last one, whole.</summary>
    public static (string Program, string[] Args) Command(string address)
    {
        // the Windows opener prints nothing and keeps no pipes of ours
        if (OperatingSystem.IsWindows()) return ("rundll32", new[] { "url.dll,FileProtocolHandler", address });
        return ("/bin/sh", new[] { "-c", Quietly, OperatingSystem.IsMacOS() ? "open" : "xdg-open", address });
    }

    /// <summary>How the opener is started: no pipes of the game's, nothing redirected through it.</summary>
    internal static ProcessStartInfo StartInfo(string address)
    {
        var (program, args) = Command(address);
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public void Open(string address)
    {
        if (!IsSafe(address)) { log.WriteLine("up-the-flue: refused to open a link that is not a plain web address"); return; }
        try
        {
            using var p = Process.Start(StartInfo(address));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.WriteLine($"up-the-flue: could not open a browser ({e.Message})");
        }
    }
}
