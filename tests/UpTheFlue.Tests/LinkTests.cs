/*
 * Checks which web addresses the game's buttons open and how an address reaches the system's
 * opener. The in-process tests build a TestGame, walk to a screen and click through the Press
 * helper, which hands back the addresses recorded by that click and whether the click sound
 * played; the expected addresses come from the loaded game configuration. Later tests go to
 * SystemLinkOpener directly: its address check, the command it builds and, on Linux, a real
 * process made from its start info. The last test runs the game headless as a separate process and
 * reads the links from its trace.
 */
using System.Diagnostics;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

public class LinkTests
{
    private static readonly LinkConfig Links = GameConfig.Load().Links;

    /// <summary>Clicks a control; returns the addresses that click opened and whether it played the click sound.</summary>
    private static (List<string> Opened, bool Click) Press(TestGame g, string control)
    {
        // The list of opened addresses gathers across clicks, so it is emptied first; the sounds
        // are left alone and those already heard are skipped by count instead.
        g.Links.Opened.Clear();
        int heard = g.Sounds.Count;
        g.Press(control);
        // A copy, because the next call clears the game's own list and would empty an earlier
        // result with it.
        return (g.Links.Opened.ToList(), g.Sounds.Skip(heard).Contains((int)SoundCue.Click));
    }

    /// <summary>A lost game with the given score, on the results once their buttons can be clicked.</summary>
    private static TestGame OnResults(int score)
    {
        var g = new TestGame();
        Losing.Lose(g, score);
        var share = g.World.Canvas!.FindControl("stats.ShareScore")!;
        // Reaching the results status is not enough: the frames run on until the share button is
        // available too, or a press could come too early.
        g.FrameUntil(() => g.GC.GameStatus == GameStatusCode.Stats && share.Available);
        return g;
    }

    /// <summary>
    /// Checks that the address begins with the share path and returns the rest, still
    /// percent-encoded, so callers can test the encoding or decode it themselves.
    /// </summary>
    private static string Query(string address, string sharePath)
    {
        Assert.StartsWith(sharePath, address);
        return address[sharePath.Length..];
    }

    [Theory]
    [InlineData(0, "I climbed 0 m up the chimney in Up the Flue!\nCan you beat me? ")]
    [InlineData(137, "I climbed 137 m up the chimney in Up the Flue!\nCan you beat me? ")]
    public void The_score_share_holds_the_score_and_exactly_one_line_feed(int score, string text)
    {
        var g = OnResults(score);
        var (opened, click) = Press(g, "stats.ShareScore");
        var address = Assert.Single(opened);
        var query = Query(address, Links.TwitterSharePath);
        Assert.Equal(text + Links.GameLink, Uri.UnescapeDataString(query));
        // Splitting at n encoded line feeds gives n + 1 pieces; with the first dropped, a single
        // piece left means exactly one line feed.
        Assert.Single(address.Split("%0A")[1..]);
        Assert.True(SystemLinkOpener.IsSafe(address), address);
        Assert.DoesNotContain("?", query); // the store address inside is encoded too
        Assert.False(click);
    }

    [Fact]
    public void The_game_shares_go_to_the_microblog_and_the_feed()
    {
        var g = new TestGame();
        g.Press("menu.Settings");
        var (microblog, _) = Press(g, "settings.ShareGame.1");
        var post = Uri.UnescapeDataString(Query(Assert.Single(microblog), Links.TwitterSharePath));
        Assert.Equal("Climb the chimney before the fire gets you!\nGet Up the Flue: " + Links.GameLink, post);

        var (feed, _) = Press(g, "settings.ShareGame.0");
        // Compared without decoding, unlike the post above, so this also pins the encoding of the
        // link inside the feed's address.
        Assert.Equal(Links.FacebookSharePath + "app_id=" + Links.FacebookAppId + "&link=" + Uri.EscapeDataString(Links.GameLink), Assert.Single(feed));
    }

    /// <summary>
    /// Each row holds the menu button that leads to a screen, the control to click there, and the
    /// address expected from the configuration.
    /// </summary>
    public static TheoryData<string, string, string> Pages => new()
    {
        { "menu.Settings", "settings.Brand", Links.DeveloperStorePage },
        { "menu.Settings", "settings.BrandMedia.0", Links.DeveloperMedia[0] },
        { "menu.Settings", "settings.BrandMedia.1", Links.DeveloperMedia[1] },
        { "menu.Settings", "settings.BrandMedia.2", Links.DeveloperMedia[2] },
        { "menu.ShowQuitScene", "quit.Rate", Links.GameLink },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_link_opens_its_page_without_a_click_or_a_change_of_screen(string screen, string control, string page)
    {
        var g = new TestGame();
        g.Press(screen);
        // Taken after the screen has opened, so the comparison below covers the link's click alone
        // and not the way there.
        var status = g.GC.GameStatus;
        int back = g.GC.BackStack.Count;
        var (opened, click) = Press(g, control);
        Assert.Equal(new[] { page }, opened);
        Assert.False(click);
        Assert.Equal(status, g.GC.GameStatus);
        Assert.Equal(back, g.GC.BackStack.Count);
    }

    [Fact]
    public void Out_of_range_media_and_the_invite_do_nothing()
    {
        var g = OnResults(5);
        var (invited, inviteClick) = Press(g, "stats.InviteFriend");
        Assert.Empty(invited);
        Assert.False(inviteClick);
        // no control asks for these: the handlers' own guards
        foreach (var a in new Action[] { () => g.UI.OnClickShareGame(2), () => g.UI.OnClickShareGame(-1), () => g.UI.OnClickBrandMedia(3),
                     () => g.UI.OnClickBrandMedia(-1) })
        {
            // The handlers are called directly with the nearest indexes outside those the controls
            // use (0 and 1 for shares, 0 to 2 for media). The list was last cleared by the
            // invite's press, so it must still be empty after each call.
            a();
            Assert.Empty(g.Links.Opened);
        }
        Assert.True(Press(g, "stats.Menu").Click); // while an ordinary button is heard
    }

    [Fact]
    public void The_quit_prompt_promotes_the_title_it_drew()
    {
        var g = new TestGame(seed: 5);
        g.Press("menu.ShowQuitScene");
        // The index is static, not held by this game, so it is read after the prompt has opened;
        // it picks both the title shown and the link expected, which must therefore stay in the
        // same order in the configuration.
        int i = UIController.crossGameIndex;
        Assert.Equal(Links.PromotionTitles[i], g.UI.crossGameText.Text);
        var (opened, click) = Press(g, "quit.GameCrossPromotion");
        Assert.Equal(new[] { Links.PromotionLinks[i] }, opened);
        Assert.False(click);
        Assert.Equal(GameStatusCode.Quit, g.GC.GameStatus);
    }

    [Fact]
    public void The_new_game_offer_opens_the_last_title_and_stays_hidden_afterwards()
    {
        var g = new TestGame();
        g.Press("menu.Customize");
        Assert.True(g.UI.newGameUI.ActiveSelf);
        var (opened, _) = Press(g, "customize.NewGame");
        Assert.Equal(new[] { Links.PromotionLinks[10] }, opened);
        Assert.Equal(1, g.Pref("newgame"));
        Assert.False(g.UI.newGameUI.ActiveSelf);
        // Leaving and entering again runs the screen's opening once more, which must respect the
        // stored preference and not bring the offer back.
        g.Press("customize.Back");
        g.Press("menu.Customize");
        Assert.False(g.UI.newGameUI.ActiveSelf);
    }

    [Theory]
    [InlineData("https://example.org/games/penguin-post", true)]
    [InlineData("http://example.org/?a=1&b=$(reboot);c=`x`", true)] // odd but harmless: it goes as one argument
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("https://example.org/\t", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("https://good.org@other.org/", false)] // shows one site, opens another
    [InlineData("https://@other.org/", false)]
    [InlineData("https://user:pw@other.org/", false)]
    [InlineData("https://other.org\\@good.org/", false)]
    [InlineData("https://example.org/share?text=%40someone&via=@us", true)] // an '@' after the host is only text
    [InlineData("https:///path-without-host", false)]
    [InlineData("example.org/page", false)]
    [InlineData("", false)]
    public void Only_plain_web_addresses_are_opened(string address, bool safe)
    {
        Assert.Equal(safe, SystemLinkOpener.IsSafe(address));
        var log = new StringWriter();
        // Only refused addresses are given to Open, since an accepted one would start a real
        // browser during the test.
        if (!safe)
        {
            new SystemLinkOpener(log).Open(address);
            Assert.Contains("refused", log.ToString());
        }
    }

    [Fact]
    public void The_address_goes_to_the_system_opener_as_one_argument()
    {
        const string address = "https://example.org/?a=1&b=$(reboot);c=`x`";
        var (program, args) = SystemLinkOpener.Command(address);
        Assert.Equal(address, Assert.Single(args, a => a.Contains("example.org", StringComparison.Ordinal)));
        Assert.Equal(address, args[^1]);
        // The opener's name is itself an argument here, just before the address, so the program
        // started is another one that launches it.
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", args[^2]);
    }

    [Fact]
    public void The_opener_gets_the_address_whole_no_pipes_and_the_null_device_for_its_output()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        // an opener of our own that tells what it got and where its output and input go, then prints a little
        var opener = dir.File("xdg-open");
        // The closing quotes' indentation is stripped from each line, which puts "#!" at the very
        // start of the file as the kernel requires. The descriptors are looked up under $$, the
        // script's own process, because readlink's own output is a pipe inside the substitution.
        File.WriteAllText(opener, $"""
            #!/bin/sh
            printf '%s\n' "$#" "$1" > "{dir.File("args")}"
            fds=$(readlink /proc/$$/fd/0 /proc/$$/fd/1 /proc/$$/fd/2)
            printf '%s\n' "$fds" > "{dir.File("fds")}"
            echo "the browser prints this"
            echo "and this" >&2
            """);
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const string address = "https://example.org/?a=1&b=$(touch pwned);c=`touch pwned2`";
        var psi = SystemLinkOpener.StartInfo(address);
        // The temporary directory comes first, so this xdg-open is found before an installed one;
        // the rest of the path stays for the tools the script calls.
        psi.Environment["PATH"] = dir.Path + ":" + Environment.GetEnvironmentVariable("PATH");
        // Had a shell expanded the address, its touch commands would leave their files here, where
        // the last assertion looks for them.
        psi.WorkingDirectory = dir.Path;
        using (var p = Process.Start(psi)!) p.WaitForExit();
        // The script wrote its argument count, then the first argument: one argument, with the
        // ampersand, semicolon and backticks intact.
        Assert.Equal(new[] { "1", address }, File.ReadAllLines(dir.File("args")));
        Assert.Equal(new[] { "/dev/null", "/dev/null", "/dev/null" }, File.ReadAllLines(dir.File("fds")));
        Assert.False(File.Exists(dir.File("pwned")) || File.Exists(dir.File("pwned2")));
    }

    [Fact]
    public void A_headless_run_records_the_links_in_the_trace_and_opens_nothing()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        // Each script line starts with the frame it acts on: settings open at frame 5 and the link
        // is pressed at frame 8, leaving a few of the 12 frames to follow it.
        File.WriteAllText(script, "5 press menu.Settings\n8 press settings.BrandMedia.2\n");
        var trace = dir.File("t.jsonl");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "12", "--script", script, "--trace", trace, "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = File.ReadAllLines(trace);
        Assert.Contains($"\"links\":[\"{Links.DeveloperMedia[2]}\"]", lines[8]);
        // The other lines must show an empty list, so a link is traced in the frame that opened it
        // and not carried into later ones.
        Assert.All(lines.Where((_, i) => i != 8), l => Assert.Contains("\"links\":[]", l));
    }
}
