/*
 * Checks packaged builds from the outside: an archive is located by platform and version, unpacked
 * into a temporary folder, and its files are compared with what the running test build knows, such
 * as Program.Version and the icon GameIcon paints. Path gives the archive's place, Unpack extracts
 * it and returns the inner folder, and the tests take their paths from there. Programs and
 * libraries are read as bytes through NativeFiles, so Windows and macOS files can be examined on
 * Linux; of the unpacked files only install.sh is started. The tests share no changing state, just
 * the constant tables of sizes and of symbol prefixes, and each unpacks afresh.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Xml.Linq;
using UpTheFlue.Scene.Art;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// The release archives as release/build makes them on Linux, read without running them: the headers of
/// the Windows and macOS programs, the macOS bundles, the notices against what the native libraries hold,
/// and the Linux archive's menu files.
/// </summary>
public class ReleaseArchives
{
    /// <summary>
    /// The name hides System.IO.Path inside this class, which is why the framework's class is
    /// written out in full here.
    /// </summary>
    public static string Path(string platform)
    {
        // Only platforms that start with "win" are zips: "win-x64" ends in "-win-x64.zip",
        // "osx-arm64" in "-osx-arm64.tar.gz". Unpack chooses its tool by this ending.
        var name = $"up-the-flue-{Program.Version}-{platform}" + (platform.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz");
        return System.IO.Path.Combine(GameProcess.FindRoot(AppContext.BaseDirectory), "artifacts", "release", name);
    }

    private static readonly string[] MacPlatforms = ["osx-x64", "osx-arm64"];

    /// <summary>The archive unpacked into <paramref name="dir"/>; the folder it holds.</summary>
    internal static string Unpack(string platform, TempDir dir)
    {
        var archive = Path(platform);
        // A zip is extracted in process, anything else by the tar program, which restores the file
        // modes: install.sh is later started directly and needs its execute bit.
        if (archive.EndsWith(".zip", StringComparison.Ordinal)) ZipFile.ExtractToDirectory(archive, dir.Path);
        else
        {
            var r = GameProcess.Run(new ProcessStartInfo("tar") { ArgumentList = { "xzf", archive, "-C", dir.Path }, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true });
            Assert.True(r.ExitCode == 0, r.Stderr);
        }
        // The archive must hold one top folder with its own name less the ending. That is not
        // checked here, so a wrong name shows up when the caller first opens a file in it.
        return dir.File($"up-the-flue-{Program.Version}-{platform}");
    }

    /// <summary>
    /// The plain name is tried first, then the .txt one that the Windows archive uses. With neither
    /// there the read throws and the test fails.
    /// </summary>
    private static string Notices(string folder) =>
        File.ReadAllText(System.IO.Path.Combine(folder, File.Exists(System.IO.Path.Combine(folder, "THIRD-PARTY-NOTICES")) ? "THIRD-PARTY-NOTICES" : "THIRD-PARTY-NOTICES.txt"));

    [ArchiveFact("win-x64")]
    public void The_Windows_program_is_a_windowed_one_that_names_the_game_its_version_and_copyright()
    {
        using var dir = new TempDir();
        var game = Unpack("win-x64", dir);
        var exe = File.ReadAllBytes(System.IO.Path.Combine(game, "up-the-flue.exe"));
        Assert.Equal(2, NativeFiles.PeSubsystem(exe)); // 2: a windowed program, 3 would open a console
        var version = NativeFiles.PeVersionStrings(exe);
        // GetValueOrDefault turns a missing version string into null, so the test fails on a
        // comparison that shows the expected text and not on a missing key.
        Assert.Equal("Up the Flue", version.GetValueOrDefault("ProductName"));
        Assert.Equal("Up the Flue", version.GetValueOrDefault("FileDescription"));
        Assert.Equal("the Up the Flue developers", version.GetValueOrDefault("CompanyName"));
        // ProductVersion may carry a suffix after the version, so only its start is compared.
        // FileVersion must match exactly, with a fourth number added: 1.2.3 becomes 1.2.3.0.
        Assert.StartsWith(Program.Version, version.GetValueOrDefault("ProductVersion") ?? "", StringComparison.Ordinal);
        Assert.Equal(Program.Version + ".0", version.GetValueOrDefault("FileVersion"));
        Assert.Matches(@"^Copyright \(c\) \d{4} the Up the Flue developers$", version.GetValueOrDefault("LegalCopyright") ?? "");

        // the texts open in Notepad: a name it knows, its line ends
        foreach (var f in new[] { "LICENSE.txt", "THIRD-PARTY-NOTICES.txt", "INSTALL.txt" })
        {
            var text = File.ReadAllText(System.IO.Path.Combine(game, f));
            // "a\r\nb\r\n" splits at LF into "a\r", "b\r" and an empty rest. The range drops that
            // rest, which has no CR to look for.
            Assert.True(text.Split('\n')[..^1].All(l => l.EndsWith('\r')), $"{f} has a line without CR LF");
        }
        Assert.False(File.Exists(System.IO.Path.Combine(game, "LICENSE")));
        var install = File.ReadAllText(System.IO.Path.Combine(game, "INSTALL.txt"));
        // INSTALL.txt has to quote the button a player must press when Windows SmartScreen holds
        // back a program it does not recognise.
        Assert.Contains("\"Run anyway\"", install, StringComparison.Ordinal);
    }

    [ArchiveFact("osx-x64", "osx-arm64")]
    public void Each_macOS_archive_holds_an_app_bundle_whose_lowest_macOS_is_what_its_files_need()
    {
        var readme = File.ReadAllText(System.IO.Path.Combine(GameProcess.FindRoot(AppContext.BaseDirectory), "README.md"));
        // The numbers are Mach-O CPU types: 0x01000000 marks a 64-bit one, 7 is x86 and 0x0C is
        // ARM. Program and library must both match, as a process cannot load a library built for
        // another CPU.
        foreach (var (platform, cpu) in new[] { ("osx-x64", 0x01000007u), ("osx-arm64", 0x0100000Cu) })
        {
            // Declared inside the loop, so each platform gets its own folder, disposed of before
            // the next archive is unpacked.
            using var dir = new TempDir();
            var contents = System.IO.Path.Combine(Unpack(platform, dir), "Up the Flue.app", "Contents");
            var plist = Plist(System.IO.Path.Combine(contents, "Info.plist"));
            Assert.Equal("Up the Flue", plist["CFBundleName"]);
            Assert.Equal("APPL", plist["CFBundlePackageType"]);
            Assert.Equal(Program.Version, plist["CFBundleShortVersionString"]);

            // The program's file name comes from Info.plist, so a plist that names a file the
            // bundle lacks fails here.
            var program = File.ReadAllBytes(System.IO.Path.Combine(contents, "MacOS", plist["CFBundleExecutable"]));
            var library = File.ReadAllBytes(System.IO.Path.Combine(contents, "MacOS", "libraylib.dylib"));
            Assert.Equal(cpu, NativeFiles.MachOCpu(program));
            Assert.Equal(cpu, NativeFiles.MachOCpu(library));
            // Apple silicon runs no program without a signature; an ad hoc one is enough once allowed
            Assert.True(NativeFiles.MachOSigned(program), $"{platform}: the program has no code signature");

            // The bundle needs the higher of the two minimums, because the program cannot run
            // without its library: 12.0 and 11.0 give 12.0.
            var needs = new[] { NativeFiles.MachOMinimum(program), NativeFiles.MachOMinimum(library) }.Max()!;
            var minimum = Version.Parse(plist["LSMinimumSystemVersion"]);
            // Version tells 12.0 from 12.0.0, since a part left out counts as -1. The second
            // comparison lets the plist give just major and minor.
            Assert.True(minimum == needs || minimum == new Version(needs.Major, needs.Minor),
                $"{platform}: Info.plist says macOS {minimum}, the program needs {NativeFiles.MachOMinimum(program)} and raylib {NativeFiles.MachOMinimum(library)}");
            // Two steps up from Contents is the folder that holds the app, where INSTALL lies
            // beside it.
            Assert.Contains($"macOS {plist["LSMinimumSystemVersion"]} or later", File.ReadAllText(System.IO.Path.Combine(contents, "..", "..", "INSTALL")), StringComparison.Ordinal);
            Assert.Contains($"macOS {needs.Major} and later", readme, StringComparison.Ordinal);
            // With a need of 12 the README must say "macOS 12 and later" and nowhere "macOS 11 and
            // later", so an old statement left in a second place is caught.
            Assert.DoesNotContain($"macOS {needs.Major - 1} and later", readme, StringComparison.Ordinal);

            // the bundle's icon is the one the game paints, at every size it holds
            var icns = File.ReadAllBytes(System.IO.Path.Combine(contents, "Resources", plist["CFBundleIconFile"]));
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
            // Only the 128 and 1024 pixel entries are decoded and compared; other sizes in the
            // table are passed over.
            foreach (var (type, size) in UpTheFlue.Platform.IcnsFile.Sizes.Where(s => s.Size is 128 or 1024))
            {
                var png = IcnsEntry(icns, type);
                var (w, h, rgba, _) = IconTests.Decode(png);
                Assert.Equal((size, size), (w, h));
                // A byte may differ by one from the painted icon. Zip stops at the end of the
                // shorter sequence, so the size has to be checked first.
                Assert.True(GameIcon.Paint(size).Rgba.Zip(rgba).All(p => Math.Abs(p.First - p.Second) <= 1), $"{type} is not the painted icon");
            }
        }
    }

    /// <summary>
    /// Reads the top dict of a property list, where keys and values alternate as sibling elements.
    /// Only string values are kept: arrays, booleans and nested dicts are skipped, and a repeated
    /// key keeps its last value.
    /// </summary>
    private static Dictionary<string, string> Plist(string file)
    {
        var dict = XDocument.Load(file).Root!.Element("dict")!.Elements().ToList();
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < dict.Count; i += 2)
            if (dict[i].Name == "key" && dict[i + 1].Name == "string") found[dict[i].Value] = dict[i + 1].Value;
        return found;
    }

    /// <summary>
    /// Finds an entry by its four-letter type and returns its data without the entry's header. The
    /// walk starts at 8, past the file's own magic and length.
    /// </summary>
    private static byte[] IcnsEntry(byte[] icns, string type)
    {
        for (int at = 8; at < icns.Length;)
        {
            // The big-endian length counts the entry's own 8-byte header. An entry at 8 with
            // length 108 holds its data in bytes 16 to 115, and the next one starts at 116.
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            if (System.Text.Encoding.ASCII.GetString(icns, at, 4) == type) return icns[(at + 8)..(at + length)];
            at += length;
        }
        throw new Xunit.Sdk.XunitException($"the icon file has no {type}");
    }

    private static readonly int[] MenuSizes = [48, 64, 128, 256];
    /// <summary>
    /// Both the metainfo file's name and the id inside it must be this, and install.sh must keep
    /// the name when it copies the file.
    /// </summary>
    private const string AppId = "org.example.up_the_flue";

    [ArchiveFact("linux-x64")]
    public void The_Linux_archive_installs_its_menu_files_and_takes_them_away_again_keeping_the_progress()
    {
        using var dir = new TempDir();
        var game = Unpack("linux-x64", dir);
        var metainfo = System.IO.Path.Combine(game, "share", "metainfo", AppId + ".metainfo.xml");
        // A missing validator fails the test with the package to install; it does not skip it.
        Assert.True(Display.Which("appstreamcli") != null, "needs appstreamcli (apt-get install appstream)");
        var valid = GameProcess.Run(new ProcessStartInfo("appstreamcli") { ArgumentList = { "validate", "--no-net", "--pedantic", metainfo },
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true });
        // Pedantic remarks are printed with "P:", so the output is searched as well as the exit
        // code.
        Assert.True(valid.ExitCode == 0 && !valid.Stdout.Contains("P:", StringComparison.Ordinal), valid.Stdout + valid.Stderr);
        var component = XDocument.Load(metainfo).Root!;
        Assert.Equal(AppId, component.Element("id")!.Value);
        // Element takes the first release listed, so the entry for the current version must stand
        // at the top.
        Assert.Equal(Program.Version, component.Element("releases")!.Element("release")!.Attribute("version")!.Value);
        Assert.Equal("up-the-flue.desktop", component.Element("launchable")!.Value);
        Assert.True(File.Exists(System.IO.Path.Combine(game, "CHANGELOG.md")));

        // each menu size painted for its size, as the window's own icon is
        foreach (int size in MenuSizes)
        {
            var (w, h, rgba, _) = IconTests.Decode(File.ReadAllBytes(System.IO.Path.Combine(game, $"share/icons/hicolor/{size}x{size}/apps/up-the-flue.png")));
            Assert.Equal((size, size), (w, h));
            Assert.True(GameIcon.Paint(size).Rgba.Zip(rgba).All(p => Math.Abs(p.First - p.Second) <= 1), $"the {size} px icon is not the painted one");
        }

        // A home inside the temporary folder keeps the scripts off the real one. The progress file
        // is put there before installing, so that the uninstall has something to spare.
        var home = dir.File("home");
        var progress = System.IO.Path.Combine(home, ".local/share/up-the-flue/preferences.json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(progress)!);
        File.WriteAllText(progress, "{ \"bestscore\": 42 }");
        var env = new Dictionary<string, string> { ["HOME"] = home };
        string[] installed =
        [
            ".local/bin/up-the-flue", ".local/share/applications/up-the-flue.desktop", $".local/share/metainfo/{AppId}.metainfo.xml",
            .. MenuSizes.Select(s => $".local/share/icons/hicolor/{s}x{s}/apps/up-the-flue.png"),
        ];
        // Runs install.sh with the test's home laid over the inherited environment. XDG_DATA_HOME
        // is removed because a value from the developer's session could send the files somewhere
        // other than .local/share.
        GameProcess.Result Script(params string[] args)
        {
            var psi = new ProcessStartInfo(System.IO.Path.Combine(game, "install.sh")) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            psi.Environment.Remove("XDG_DATA_HOME");
            return GameProcess.Run(psi);
        }
        var install = Script();
        Assert.True(install.ExitCode == 0, install.Stderr);
        // File.Exists follows a link and is false when its target is missing, so LinkTarget is
        // asked too: a link counts as installed by being there.
        Assert.All(installed, f => Assert.True(File.Exists(System.IO.Path.Combine(home, f)) || new FileInfo(System.IO.Path.Combine(home, f)).LinkTarget != null, $"not installed: {f}"));

        var uninstall = Script("--uninstall");
        Assert.True(uninstall.ExitCode == 0, uninstall.Stderr);
        // The same pair of questions finds a dangling link that the uninstall left, which
        // File.Exists alone would miss.
        Assert.All(installed, f => Assert.False(File.Exists(System.IO.Path.Combine(home, f)) || new FileInfo(System.IO.Path.Combine(home, f)).LinkTarget != null, $"left behind: {f}"));
        Assert.Equal("{ \"bestscore\": 42 }", File.ReadAllText(progress));
        Assert.Contains("progress", uninstall.Stdout, StringComparison.Ordinal);

        // An option the script does not know must end with exit code 2, not pass for an install.
        var bad = Script("--everything");
        Assert.Equal(2, bad.ExitCode);
    }

    /// <summary>
    /// The libraries compiled into raylib's native library that its builds may carry, each by the start of
    /// its symbols' names (functions and tables, local ones too), and the name the notices give it.
    /// </summary>
    private static readonly (string Notice, string[] Prefixes)[] Components =
    [
        ("GLFW", ["glfw", "_glfw", "-[GLFW", "+[GLFW"]),
        ("glad", ["glad_", "GLAD_"]),
        ("miniaudio", ["ma_", "g_ma", "g_ma_"]),
        ("dr_wav", ["drwav", "g_drwav"]),
        ("dr_mp3", ["drmp3", "g_drmp3"]),
        ("dr_flac", ["drflac"]),
        ("stb_image", ["stbi_", "stbi__"]),
        ("stb_image_write", ["stbiw_", "stbiw__"]),
        ("stb_image_resize2", ["stbir_", "stbir__"]),
        ("stb_truetype", ["stbtt_", "stbtt__"]),
        ("stb_rect_pack", ["stbrp_", "stbrp__"]),
        ("stb_perlin", ["stb_perlin", "stb__perlin"]),
        ("stb_vorbis", ["stb_vorbis", "vorbis_"]),
        ("cgltf", ["cgltf_"]),
        ("jsmn", ["jsmn_"]),
        ("par_shapes", ["par_shapes", "par__"]),
        ("tinyobj_loader_c", ["tinyobj_"]),
        ("m3d", ["m3d_", "_m3d", "m3dstbi"]),
        ("vox_loader", ["Vox_"]),
        ("qoi", ["qoi_"]),
        ("qoa", ["qoa_", "qoaplay_"]),
        ("msf_gif", ["msf_gif", "msf_"]),
        ("sdefl", ["sdefl", "zsdeflate"]),
        ("sinfl", ["sinfl", "zsinflate"]),
        ("jar_xm", ["jar_xm"]),
        ("jar_mod", ["jar_mod"]),
        ("nanosvg", ["nsvg"]),
        ("RGFW", ["RGFW_", "rgfw_"]),
        ("raylib", ["rl", "raylib_", "rprand_"]),
    ];

    // names of the platform's own, not of a library compiled in: the macOS runtime's calls
    private static readonly string[] NotAComponent = ["objc_"];

    /// <summary>
    /// Only the Linux archive is named here. The macOS libraries are checked as well when their
    /// archives have been built.
    /// </summary>
    [ArchiveFact("linux-x64")]
    public void The_notices_name_every_library_compiled_into_the_shipped_native_libraries()
    {
        // Symbols and notices are read into memory here, because each unpacked folder is gone by
        // the time the second loop compares them.
        var libraries = new List<(string Name, List<string> Symbols, string Notices)>();
        foreach (var (platform, inside) in new[] { ("linux-x64", "libraylib.so"), ("osx-x64", "Up the Flue.app/Contents/MacOS/libraylib.dylib"), ("osx-arm64", "Up the Flue.app/Contents/MacOS/libraylib.dylib") })
        {
            if (!File.Exists(Path(platform))) continue;
            using var dir = new TempDir();
            var folder = Unpack(platform, dir);
            libraries.Add((platform, NativeFiles.DefinedSymbols(File.ReadAllBytes(System.IO.Path.Combine(folder, inside))), Notices(folder)));
        }
        foreach (var (name, symbols, notices) in libraries)
        {
            // Without local symbols there would be little to match and compiled-in libraries would
            // go unseen, so a short list is refused first.
            Assert.True(symbols.Count > 1000, $"{name}: only {symbols.Count} symbols; is the library stripped?");
            // One symbol with one of its prefixes is enough to count a library as present. Case
            // matters, both here and when its name is looked up in the notices.
            var present = Components.Where(c => symbols.Any(s => c.Prefixes.Any(p => s.StartsWith(p, StringComparison.Ordinal)))).Select(c => c.Notice).ToList();
            var unnamed = present.Where(c => !notices.Contains(c, StringComparison.Ordinal)).ToList();
            Assert.True(unnamed.Count == 0, $"{name}: the notices do not name {string.Join(", ", unnamed)}");
            // the well-known ones are there at all: the table matches the names the library really uses
            Assert.Contains("GLFW", present);
            Assert.Contains("miniaudio", present);
            Assert.Contains("stb_image", present);

            // anything else that many symbols share the start of is a library the table does not know yet
            var strangers = symbols
                .Where(s => !Components.Any(c => c.Prefixes.Any(p => s.StartsWith(p, StringComparison.Ordinal))) && !NotAComponent.Any(p => s.StartsWith(p, StringComparison.Ordinal)))
                .Select(Family).Where(f => f != null).GroupBy(f => f!).Where(g => g.Count() >= 12)
                .Select(g => $"{g.Key}_ ({g.Count()} symbols)").ToList();
            // Twelve symbols such as foo_open are reported as "foo_ (12 symbols)"; eleven are let
            // through. A new library belongs in Components and in the notices, a prefix of the
            // platform's own in NotAComponent.
            Assert.True(strangers.Count == 0, $"{name}: symbols of a library the notices may not name: {string.Join(", ", strangers)}");
        }
    }

    /// <summary>The library a snake_case name seems to come from (what comes before its first underscore), or null for raylib's own CamelCase API and one-word names.</summary>
    private static string? Family(string symbol)
    {
        // a table's "g_" says only that it is global: the family is in what follows
        if (symbol.StartsWith("g_", StringComparison.Ordinal)) symbol = symbol[2..];
        // The search starts at the second character, so a leading underscore is not taken for the
        // cut.
        int cut = symbol.IndexOf('_', 1);
        // No underscore gives -1 and so null, as does a first character that is not a small
        // letter. "g_foo_table" has become "foo_table" by now and gives "foo"; "_foo_bar" gives
        // null.
        if (cut <= 0 || !char.IsAsciiLetterLower(symbol[0])) return null;
        return symbol[..cut];
    }
}
