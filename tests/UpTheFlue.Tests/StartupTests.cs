using UpTheFlue.Platform.Raylib;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>A window that cannot be had: one line that says why, exit code 2, and nothing written.</summary>
public class StartupTests
{
    private static GameProcess.Result RunWindowed(string dataDir, IDictionary<string, string?> env, string? gameDll = null)
    {
        var psi = GameProcess.StartInfo(["--frames", "30", "--data-dir", dataDir]);
        if (gameDll != null) psi.ArgumentList[0] = gameDll;
        foreach (var (name, value) in env)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return GameProcess.Run(psi);
    }

    private static void AssertOneLineAndNothingWritten(GameProcess.Result r, string dataDir, string expected)
    {
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, r.Stderr);
        Assert.Contains(expected, lines[0]);
        Assert.False(Directory.Exists(dataDir) && Directory.EnumerateFileSystemEntries(dataDir).Any(), "the data folder was written");
    }

    [LinuxTheory]
    [InlineData(null)]
    [InlineData("wayland-0")] // raylib's window library speaks X11 only: a Wayland desktop serves it through XWayland's DISPLAY
    public void Without_a_display_the_game_says_so_before_raylib_opens_a_window(string? wayland)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var r = RunWindowed(data, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = wayland });
        AssertOneLineAndNothingWritten(r, data, "up-the-flue: " + NativeStart.NoDisplay);
    }

    [LinuxFact]
    public void A_display_that_does_not_answer_is_named()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // a display number with no server's socket or lock behind it
        int n = Enumerable.Range(900, 100).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
        var r = RunWindowed(data, new Dictionary<string, string?> { ["DISPLAY"] = $":{n}" });
        AssertOneLineAndNothingWritten(r, data, $"the display does not answer (X11: Failed to open display :{n})");
    }

    [XvfbFact]
    public void Without_OpenGL_the_game_says_so()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // an X server without the GLX extension: a display, but no OpenGL on it
        using var display = Display.Start("-extension", "GLX");
        var r = RunWindowed(data, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        AssertOneLineAndNothingWritten(r, data, "cannot open a window: no OpenGL 3.3 (GLX: GLX extension not found)");
    }

    [LinuxTheory]
    [InlineData(null, "raylib's native library for linux-x64 (libraylib.so) is missing")]
    [InlineData("not a library", "raylib's native library for linux-x64 cannot be loaded (")]
    public void A_missing_or_broken_native_library_is_one_line(string? replacement, string expected)
    {
        using var dir = new TempDir();
        // a copy of the game's build with its native library taken away or spoilt
        var build = dir.File("build");
        // (the copy leaves out what other tests write beside the build meanwhile, such as their screenshots)
        Faults.CopyOfTheGame(build);
        var lib = Path.Combine(build, "runtimes", "linux-x64", "native", "libraylib.so");
        File.Delete(lib);
        if (replacement != null) File.WriteAllText(lib, replacement);
        var data = dir.File("data");
        var r = RunWindowed(data, new Dictionary<string, string?> { ["DISPLAY"] = ":0" }, Path.Combine(build, "UpTheFlue.dll"));
        AssertOneLineAndNothingWritten(r, data, expected);
        Assert.Contains("reinstall the game", r.Stderr);
    }

    public static TheoryData<string, string?> Warnings => new()
    {
        { "GLFW: Error: 65550 Description: X11: The DISPLAY environment variable is missing", NativeStart.NoDisplay },
        { "GLFW: Error: 65550 Description: X11: Failed to open display :58", "the display does not answer (X11: Failed to open display :58)" },
        { "GLFW: Error: 65550 Description: X11: Failed to load Xlib", "apt-get install libx11-6" },
        { "GLFW: Error: 65542 Description: GLX: GLX extension not found", "no OpenGL 3.3 (GLX: GLX extension not found)" },
        { "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "no OpenGL 3.3 (GLX: Failed to create context: GLXBadFBConfig)" },
        { "GLFW: Failed to initialize Window", "no OpenGL 3.3 window could be made" },
        { "GLFW: Failed to initialize GLFW", "the window library would not start" },
        // what does not stop the window: a missing cursor shape, raylib's own warnings
        { "GLFW: Error: 65548 Description: X11: Standard cursor shape unavailable", null },
        { "GLFW: Error: %i Description: %s", null },
        { "TEXTURE: Failed to load texture", null },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void Only_warnings_the_window_does_not_come_back_from_stop_the_start(string warning, string? expected)
    {
        var line = NativeStart.OpeningFailure(warning);
        if (expected == null) Assert.Null(line);
        else
        {
            Assert.NotNull(line);
            Assert.Contains(expected, line);
            Assert.StartsWith("cannot open a window: ", line);
            Assert.DoesNotContain('\n', line);
        }
    }

    [Theory]
    [InlineData("linux-arm64", "", "there is no raylib native library for linux-arm64")]
    [InlineData("osx-x64", "dlopen(libraylib.dylib, 1): image not found\n/app/libraylib.dylib: No such file", "for osx-x64 (libraylib.dylib) is missing")]
    [InlineData("win-x64", "raylib.dll: The specified module could not be found.", "for win-x64 (raylib.dll) is missing")]
    [InlineData("linux-x64", "Unable to load shared library 'raylib'\n/app/libraylib.so: cannot open shared object file: No such file or directory\n/app/libraylib.so: invalid ELF header\n", "cannot be loaded (/app/libraylib.so: invalid ELF header)")]
    public void A_native_library_problem_names_the_platform_and_what_to_do(string platform, string loader, string expected)
    {
        var line = NativeStart.LibraryProblem(platform, loader);
        Assert.Contains(expected, line);
        Assert.Contains("--headless", line);
        Assert.DoesNotContain('\n', line);
    }
}
