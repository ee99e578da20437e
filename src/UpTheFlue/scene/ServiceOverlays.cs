using System.Numerics;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>
/// What the local game service and the sponsor card put over the game: the sign-in prompt, the
/// achievements and leaderboard screens and the card. One shows at a time. While one is up, the
/// controls under it are switched off and nothing of the frame's input reaches the game, so a tap or
/// the back key only acts on the overlay. Their words come from their own tables (content/services),
/// in the game's current language, looked up whenever an overlay comes up.
/// It sits among the services, before the game-service and video components, so the services'
/// updates run before those components' steps and the input is taken before the game reads it.
/// </summary>
public sealed class ServiceOverlays : Component
{
    public LocalGameService? gameService;
    public LocalVideoService? video;
    public Canvas canvas = null!;

    public SceneObject signinUI = null!;
    public SceneObject achievementsUI = null!;
    public SceneObject leaderboardUI = null!;
    public SceneObject videoUI = null!;

    public List<(UiImage Icon, Label Name, Label Detail)> achievementRows = new();
    public Label achievementsNote = null!;
    public List<(Label Rank, Label Score, Label Date)> scoreRows = new();
    public Label leaderboardNote = null!;
    public Label leaderboardEmpty = null!;

    public UiImage videoPicture = null!;
    public Label videoTitle = null!;
    public Label videoCountdown = null!;
    public SceneObject videoBar = null!;
    public float videoBarWidth;
    public string[] promotionTitles = Array.Empty<string>();

    /// <summary>The overlays' texts, one table a language in the order of the game's languages.</summary>
    public List<Dictionary<string, string>> tables = new();

    /// <summary>Labels whose text is a fixed key: set each time their overlay comes up.</summary>
    public List<(Label Label, string Key)> captions = new();

    /// <summary>The overlays' own controls: they stay on while the rest is switched off.</summary>
    public HashSet<Button> ownButtons = new();

    private readonly List<Button> switchedOff = new();
    private bool blocking;
    private bool swallow;
    private string? shown;
    private int cardShows;
    private int countdownShown = -1;

    public static readonly Rgba32 Earned = Rgba32.White;
    public static readonly Rgba32 Locked = new(90, 80, 80, 150);

    // the achievements in the service's order; the names here are in the player's language, the service keeps its own
    private static readonly string[] AchievementKeys = Enumerable.Range(0, LocalGameService.Catalogue.Length).Select(i => "achievement_" + i).ToArray();

    /// <summary>Every key of the overlays' tables. A number goes between a _start and an _end text, so
    /// each language puts its words on whichever side it needs; either may be empty.</summary>
    public static readonly string[] TextKeys =
    [
        "signin_question", "signin_accept", "signin_decline",
        "achievements_title", .. AchievementKeys,
        "achievement_goal_start", "achievement_goal_end",
        "achievements_earned_start", "achievements_earned_middle", "achievements_earned_end", "achievements_signed_out",
        "leaderboard_title", "leaderboard_signed_in", "leaderboard_signed_out", "leaderboard_empty",
        "card_sponsor", "card_line", "card_countdown_start", "card_countdown_end", "card_reward_earned",
    ];

    /// <summary>A key's text in the game's current language; a key the table lacks comes back as itself.</summary>
    public string TextOf(string key) => TextTables.Lookup(tables, key);

    /// <summary>The overlay on screen: signin, video, achievements, leaderboard, or null.</summary>
    public string? Shown => shown;

    /// <summary>The overlay names for the trace's screens.</summary>
    public IEnumerable<string> ScreenNames()
    {
        if (shown != null) yield return shown;
    }

    public override void Step()
    {
        bool wasUp = shown != null;
        gameService?.Update();
        video?.Update(World.DeltaTime);
        // the game's own steps come after this one: what the player did went to the overlay
        if (wasUp || swallow) World.Input.BeginFrame();
        swallow = false;
    }

    // room for every control at the start: the first card switches most of them off at once
    public override void Started() => switchedOff.Capacity = Math.Max(switchedOff.Capacity, canvas.Buttons.Count);

    public override void LateStep() => Refresh();

    /// <summary>Brings the overlays in line with the services (after every step of the frame).</summary>
    public void Refresh()
    {
        string? top = null;
        if (gameService?.PromptOpen == true) top = "signin";
        else if (video?.Showing == true) top = "video";
        else if (gameService != null && gameService.Screens.Count > 0) top = gameService.Screens[0];

        if (top != shown)
        {
            // the language may have changed in the settings since an overlay was last up
            if (top != null) foreach (var (label, key) in captions) label.Text = TextOf(key);
            if (top == "achievements") FillAchievements();
            if (top == "leaderboard") FillLeaderboard();
            if (top == "video") StartCard();
            signinUI.SetActive(top == "signin");
            achievementsUI.SetActive(top == "achievements");
            leaderboardUI.SetActive(top == "leaderboard");
            videoUI.SetActive(top == "video");
            shown = top;
        }
        if (top == "video") RunCard();
        Block(top != null);
    }

    private void Block(bool on)
    {
        if (on == blocking) return;
        blocking = on;
        if (on)
        {
            // by index: the list comes as an interface, whose enumerator would be garbage at every card
            var buttons = canvas.Buttons;
            for (int i = 0; i < buttons.Count; i++)
            {
                var b = buttons[i];
                if (ownButtons.Contains(b) || !b.Interactable) continue;
                b.Interactable = false;
                switchedOff.Add(b);
            }
        }
        else
        {
            foreach (var b in switchedOff) b.Interactable = true;
            switchedOff.Clear();
        }
    }

    // ---- handlers of the overlays' controls ----

    public void OnClickSignIn(bool accept)
    {
        gameService?.Answer(accept);
        swallow = true;
    }

    public void OnClickCloseScreen(string screen)
    {
        if (gameService != null && gameService.Screens.Count > 0 && gameService.Screens[0] == screen) gameService.CloseScreen();
        swallow = true;
    }

    public void OnClickCloseVideo()
    {
        video?.Close();
        swallow = true;
    }

    // ---- contents ----

    private void FillAchievements()
    {
        var list = gameService!.Achievements;
        int earned = 0;
        for (int i = 0; i < achievementRows.Count && i < list.Count; i++)
        {
            var (icon, name, detail) = achievementRows[i];
            var a = list[i];
            bool got = a.Unlocked != null;
            if (got) earned++;
            icon.Color = got ? Earned : Locked;
            name.Text = TextOf(AchievementKeys[i]);
            name.Color = got ? InterfaceScene.Snow : InterfaceScene.Soft;
            var need = detail.Compose().Add(TextOf("achievement_goal_start")).Add(a.Score).Add(TextOf("achievement_goal_end"));
            if (got) need.Add("  -  ").Add(a.Unlocked);
            need.Done();
            detail.Color = got ? InterfaceScene.Gold : InterfaceScene.Soft;
        }
        if (gameService.IsSignedIn)
            achievementsNote.Compose().Add(TextOf("achievements_earned_start")).Add(earned)
                .Add(TextOf("achievements_earned_middle")).Add(list.Count).Add(TextOf("achievements_earned_end")).Done();
        else achievementsNote.Text = TextOf("achievements_signed_out");
    }

    private void FillLeaderboard()
    {
        var list = gameService!.Scores;
        for (int i = 0; i < scoreRows.Count; i++)
        {
            var (rank, score, date) = scoreRows[i];
            bool has = i < list.Count;
            if (has)
            {
                rank.Compose().Add(i + 1).Add(".").Done();
                score.Compose().Add(list[i].Score).Add(" m").Done();
            }
            else rank.Text = score.Text = "";
            date.Text = has ? list[i].Date : "";
        }
        leaderboardEmpty.Text = list.Count == 0 ? TextOf("leaderboard_empty") : "";
        leaderboardNote.Text = TextOf(gameService.IsSignedIn ? "leaderboard_signed_in" : "leaderboard_signed_out");
    }

    private void StartCard()
    {
        if (video!.Shows == cardShows || promotionTitles.Length == 0) return;
        cardShows = video.Shows;
        int i = World.Random.Range(0, promotionTitles.Length);
        videoPicture.Sprite = UiArt.Promotion(i);
        videoTitle.Text = promotionTitles[i];
        countdownShown = -1;
    }

    private void RunCard()
    {
        float left = LocalVideoService.CardSeconds - video!.Elapsed;
        int whole = left <= 0 ? 0 : (int)MathF.Ceiling(left);
        if (whole != countdownShown)
        {
            countdownShown = whole;
            if (whole > 0) videoCountdown.Compose().Add(TextOf("card_countdown_start")).Add(whole).Add(TextOf("card_countdown_end")).Done();
            else videoCountdown.Text = TextOf("card_reward_earned");
        }
        float k = Math.Clamp(video.Elapsed / LocalVideoService.CardSeconds, 0f, 1f);
        var rect = videoBar.GetComponent<UiRect>()!;
        rect.Size = new Vector2(videoBarWidth * k, rect.Size.Y);
        videoBar.LocalPosition = new Vector3(-videoBarWidth / 2 + videoBarWidth * k / 2, videoBar.LocalPosition.Y, 0);
    }

    // ---- the scene's part ----

    /// <summary>
    /// Builds the overlays on top of everything on the canvas and fills the component; returns the
    /// names of their controls. The tables are the overlays' XML texts, one a language.
    /// </summary>
    public static IReadOnlyList<string> Build(GameWorld world, SceneObject canvasRoot, ServiceOverlays o,
        LocalGameService? gameService, LocalVideoService? video, string[] promotionTitles, IEnumerable<string> tables)
    {
        var ui = new UiBuilder(world);
        o.gameService = gameService;
        o.video = video;
        o.canvas = canvasRoot.GetComponent<Canvas>()!;
        o.promotionTitles = promotionTitles;
        o.tables = tables.Select(TextTables.Read).ToList();
        void Caption(Label l, string key) => o.captions.Add((l, key));

        SceneObject Overlay(string name, Rgba32 shade)
        {
            var s = ui.Node(canvasRoot, name, 0, 0, null, null);
            ui.Image(s, "Backdrop", null, 0, 0, 4000, 4000, catchPointer: true).Color = shade;
            s.SetActive(false);
            return s;
        }
        void Own(Button b) => o.ownButtons.Add(b);
        // the two screens of the game service: a tall panel, its picture and its title
        SceneObject ListOverlay(string name, Sprite icon, string titleKey)
        {
            var s = Overlay(name, InterfaceScene.Dim);
            ui.Image(s, "Panel", UiArt.Panel, 0, 0, 620, 960);
            ui.Image(s, "Icon", icon, -235, 380, 70, 70);
            Caption(ui.Text(s, "Title", 30, 380, 420, 80, 56, InterfaceScene.Snow, bold: true), titleKey);
            return s;
        }

        // ---- sign-in prompt ----
        var signin = Overlay("signin", InterfaceScene.Dim);
        o.signinUI = signin;
        ui.Image(signin, "Panel", UiArt.PanelSmall, 0, 0, 600, 400);
        ui.Image(signin, "Icon", UiArt.Trophy, 0, 120, 90, 90);
        Caption(ui.Text(signin, "Question", 0, 20, 496, 110, 40, InterfaceScene.Snow, bold: true), "signin_question");
        var (accept, acceptText) = ui.TextButton(signin, "signin.Accept", () => o.OnClickSignIn(true), UiArt.ButtonGreen, -135, -110, 250, 96, 40);
        Caption(acceptText, "signin_accept");
        var (decline, declineText) = ui.TextButton(signin, "signin.Decline", () => o.OnClickSignIn(false), UiArt.ButtonDark, 135, -110, 250, 96, 40);
        Caption(declineText, "signin_decline");
        decline.Hotkey = Key.Escape;
        Own(accept);
        Own(decline);

        // ---- achievements ----
        var ach = ListOverlay("achievements", UiArt.Trophy, "achievements_title");
        o.achievementsUI = ach;
        for (int i = 0; i < LocalGameService.Catalogue.Length; i++)
        {
            float y = 305 - 55 * i;
            var icon = ui.Image(ach, "Badge" + i, UiArt.Trophy, -245, y, 46, 46);
            var name = ui.Text(ach, "Name" + i, -40, y + 10, 360, 34, 30, InterfaceScene.Snow, TextAlignment.Left, bold: true);
            var detail = ui.Text(ach, "Detail" + i, -40, y - 15, 360, 24, 22, InterfaceScene.Soft, TextAlignment.Left);
            o.achievementRows.Add((icon, name, detail));
        }
        o.achievementsNote = ui.Text(ach, "Note", 0, -345, 540, 40, 28, InterfaceScene.Gold);
        var achClose = ui.IconButton(ach, "achievements.Close", () => o.OnClickCloseScreen("achievements"), UiArt.RoundButton, UiArt.Close, 0, -412, 90);
        achClose.Hotkey = Key.Escape;
        Own(achClose);

        // ---- leaderboard ----
        var board = ListOverlay("leaderboard", UiArt.Leaderboard, "leaderboard_title");
        o.leaderboardUI = board;
        o.leaderboardNote = ui.Text(board, "Note", 0, 318, 540, 44, 30, InterfaceScene.Gold);
        o.leaderboardEmpty = ui.Text(board, "Empty", 0, 200, 540, 60, 40, InterfaceScene.Soft);
        for (int i = 0; i < 10; i++)
        {
            float y = 250 - 58 * i;
            var rank = ui.Text(board, "Rank" + i, -220, y, 80, 50, 36, InterfaceScene.Soft, TextAlignment.Right);
            var score = ui.Text(board, "Score" + i, -40, y, 240, 50, 40, InterfaceScene.Snow, TextAlignment.Left, bold: true);
            var date = ui.Text(board, "Date" + i, 170, y, 200, 50, 28, InterfaceScene.Soft, TextAlignment.Right);
            o.scoreRows.Add((rank, score, date));
        }
        var boardClose = ui.IconButton(board, "leaderboard.Close", () => o.OnClickCloseScreen("leaderboard"), UiArt.RoundButton, UiArt.Close, 0, -412, 90);
        boardClose.Hotkey = Key.Escape;
        Own(boardClose);

        // ---- sponsor card ----
        var card = Overlay("video", new Rgba32(18, 10, 14, 250));
        o.videoUI = card;
        Caption(ui.Text(card, "Sponsor", 0, 370, 520, 50, 32, InterfaceScene.Gold), "card_sponsor");
        o.videoPicture = ui.Image(card, "Picture", UiArt.Promotion(0), 0, 110, 420, 420);
        o.videoPicture.PreserveAspect = true;
        o.videoTitle = ui.Text(card, "Title", 0, -160, 560, 90, 60, InterfaceScene.Snow, bold: true);
        // snow and winking stars over the poster: the card plays as a little film
        var film = ui.Node(card, "Film", 0, 110);
        var flakes = Enumerable.Range(0, 9).Select(i => ui.Image(film, "Flake" + i, UiArt.Snowflake, 0, 0, 22 + 6 * (i % 3), 22 + 6 * (i % 3))).ToArray();
        var stars = new[] { (-190f, 180f), (185f, 170f), (-175f, -175f), (190f, -160f) }
            .Select((p, i) => ui.Image(film, "Star" + i, UiArt.Star, p.Item1, p.Item2, 54, 54)).ToArray();
        card.AddComponent(new CardVignette
        {
            picture = o.videoPicture.Owner, title = o.videoTitle.Owner, flakes = flakes, stars = stars,
            elapsed = () => video?.Elapsed ?? 0f,
        });
        Caption(ui.Text(card, "Line", 0, -232, 560, 50, 32, InterfaceScene.Soft), "card_line");
        o.videoCountdown = ui.Text(card, "Countdown", 0, -300, 560, 50, 34, InterfaceScene.Gold);
        o.videoBarWidth = 460;
        ui.Image(card, "Track", null, 0, -360, 460, 18).Color = new Rgba32(80, 60, 60, 255);
        o.videoBar = ui.Image(card, "Bar", null, -230, -360, 0, 18).Owner;
        o.videoBar.GetComponent<UiImage>()!.Color = InterfaceScene.Gold;
        var cardClose = ui.IconButton(card, "video.Close", o.OnClickCloseVideo, UiArt.RoundButtonDark, UiArt.Close, 240, 430, 90);
        cardClose.Hotkey = Key.Escape;
        Own(cardClose);

        return ui.ControlNames;
    }
}
