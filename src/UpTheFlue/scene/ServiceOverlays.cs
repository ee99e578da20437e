using System.Numerics;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using UpTheFlue.Services;
using static UpTheFlue.Scene.UiLayout;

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

    /// <summary>Whether a save of the game's files has failed in this run (shown once, for a few seconds).</summary>
    public Func<bool>? saveFailed;
    public Label saveNotice = null!;
    private bool saveNoticed;
    private float saveNoticeLeft;

    /// <summary>How long the notice of a failed save stays up.</summary>
    public const float SaveNoticeSeconds = 6f;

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
        "leaderboard_assisted_middle", "leaderboard_assisted_end",
        "card_sponsor", "card_line", "card_countdown_start", "card_countdown_end", "card_reward_earned",
        "save_failed",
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

    public override void LateStep()
    {
        Refresh();
        NoticeSaveFailure();
    }

    /// <summary>The first failed save of the run is told on screen once, in the player's language, over whatever shows.</summary>
    private void NoticeSaveFailure()
    {
        if (!saveNoticed && saveFailed != null && saveFailed())
        {
            saveNoticed = true;
            saveNotice.Text = TextOf("save_failed");
            saveNotice.Owner.SetActive(true);
            saveNoticeLeft = SaveNoticeSeconds;
        }
        if (saveNoticeLeft <= 0) return;
        saveNoticeLeft -= World.DeltaTime;
        if (saveNoticeLeft <= 0) saveNotice.Owner.SetActive(false);
    }

    /// <summary>A save of the game's files failed in this run.</summary>
    public bool SaveFailed => saveFailed != null && saveFailed();

    /// <summary>The notice of a failed save is on screen.</summary>
    public bool SaveNoticeShown => saveNoticeLeft > 0;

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
            if (has && list[i].Assisted) date.Compose().Add(list[i].Date).Add(TextOf("leaderboard_assisted_middle")).Add(list[i].Speed).Add(TextOf("leaderboard_assisted_end")).Done();
            else date.Text = has ? list[i].Date : "";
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

    /// <summary>An overlay: hidden until its service calls it up, over a veil of its own shade.</summary>
    private class Overlay : Box
    {
        public Overlay(string name, Rgba32 shade, Action<SceneObject> to) : base(name, to: to, hidden: true) => Add(InterfaceScene.Backdrop(shade));
    }

    /// <summary>One of the game service's two screens: a tall panel, its picture and its title.</summary>
    private sealed class ListOverlay : Overlay
    {
        public ListOverlay(string name, Sprite icon, Action<Label> title, Action<SceneObject> to) : base(name, InterfaceScene.Dim, to)
        {
            Add(new Picture("Panel", UiArt.Panel, 0, 0, 620, 960));
            Add(new Picture("Icon", icon, -235, 380, 70, 70));
            Add(new Words("Title", 30, 380, 420, 80, 56, InterfaceScene.Snow) { Bold = true, To = title });
        }
    }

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
        o.videoBarWidth = 460;
        Action<Label> Caption(string key) => l => o.captions.Add((l, key));
        // the overlays' own controls stay on while one is up; the back key closes it
        void Own(Button b) => o.ownButtons.Add(b);
        void Closes(Button b)
        {
            b.Hotkey = GameAction.Back;
            Own(b);
        }

        int achievements = LocalGameService.Catalogue.Length;
        var badges = new UiImage[achievements];
        var achievementNames = new Label[achievements];
        var details = new Label[achievements];
        var ranks = new Label[10];
        var scores = new Label[10];
        var dates = new Label[10];
        var flakes = new UiImage[9];
        var stars = new UiImage[4];
        (float X, float Y)[] starPlaces = [(-190f, 180f), (185f, 170f), (-175f, -175f), (190f, -160f)];

        Part[] overlays =
        [
            new Overlay("signin", InterfaceScene.Dim, s => o.signinUI = s)
            {
                new Picture("Panel", UiArt.PanelSmall, 0, 0, 600, 400),
                new Picture("Icon", UiArt.Trophy, 0, 120, 90, 90),
                new Words("Question", 0, 20, 496, 110, 40, InterfaceScene.Snow) { Bold = true, To = Caption("signin_question") },
                new TextButton("signin.Accept", () => o.OnClickSignIn(true), UiArt.ButtonGreen, -135, -110, 250, 96, 40,
                    to: (b, l) => { Caption("signin_accept")(l); Own(b); }) { ClearOfEnds = false },
                new TextButton("signin.Decline", () => o.OnClickSignIn(false), UiArt.ButtonDark, 135, -110, 250, 96, 40,
                    to: (b, l) => { Caption("signin_decline")(l); Closes(b); }) { ClearOfEnds = false },
            },
            new ListOverlay("achievements", UiArt.Trophy, Caption("achievements_title"), s => o.achievementsUI = s)
            {
                Enumerable.Range(0, achievements).SelectMany(i => (Part[])
                [
                    new Picture("Badge" + i, UiArt.Trophy, -245, 305 - 55 * i, 46, 46) { To = p => badges[i] = p },
                    new Words("Name" + i, -40, 305 - 55 * i + 10, 360, 34, 30, InterfaceScene.Snow) { Align = TextAlignment.Left, Bold = true, To = l => achievementNames[i] = l },
                    new Words("Detail" + i, -40, 305 - 55 * i - 15, 360, 24, 22, InterfaceScene.Soft) { Align = TextAlignment.Left, To = l => details[i] = l },
                ]),
                new Words("Note", 0, -345, 540, 40, 28, InterfaceScene.Gold) { To = l => o.achievementsNote = l },
                new RoundButton("achievements.Close", () => o.OnClickCloseScreen("achievements"), UiArt.RoundButton, UiArt.Close, 0, -412, 90) { To = Closes },
            },
            new ListOverlay("leaderboard", UiArt.Leaderboard, Caption("leaderboard_title"), s => o.leaderboardUI = s)
            {
                new Words("Note", 0, 318, 540, 44, 30, InterfaceScene.Gold) { To = l => o.leaderboardNote = l },
                new Words("Empty", 0, 200, 540, 60, 40, InterfaceScene.Soft) { To = l => o.leaderboardEmpty = l },
                Enumerable.Range(0, ranks.Length).SelectMany(i => (Part[])
                [
                    new Words("Rank" + i, -220, 250 - 58 * i, 80, 50, 36, InterfaceScene.Soft) { Align = TextAlignment.Right, To = l => ranks[i] = l },
                    new Words("Score" + i, -40, 250 - 58 * i, 240, 50, 40, InterfaceScene.Snow) { Align = TextAlignment.Left, Bold = true, To = l => scores[i] = l },
                    new Words("Date" + i, 170, 250 - 58 * i, 200, 50, 28, InterfaceScene.Soft) { Align = TextAlignment.Right, To = l => dates[i] = l },
                ]),
                new RoundButton("leaderboard.Close", () => o.OnClickCloseScreen("leaderboard"), UiArt.RoundButton, UiArt.Close, 0, -412, 90) { To = Closes },
            },
            new Overlay("video", new Rgba32(18, 10, 14, 250), s => o.videoUI = s)
            {
                new Words("Sponsor", 0, 370, 520, 50, 32, InterfaceScene.Gold) { To = Caption("card_sponsor") },
                new Picture("Picture", UiArt.Promotion(0), 0, 110, 420, 420) { PreserveAspect = true, To = p => o.videoPicture = p },
                new Words("Title", 0, -160, 560, 90, 60, InterfaceScene.Snow) { Bold = true, To = l => o.videoTitle = l },
                // snow and winking stars over the poster: the card plays as a little film
                new Box("Film", 0, 110)
                {
                    Enumerable.Range(0, flakes.Length).Select(i => new Picture("Flake" + i, UiArt.Snowflake, 0, 0, 22 + 6 * (i % 3), 22 + 6 * (i % 3)) { To = p => flakes[i] = p }),
                    starPlaces.Select((p, i) => new Picture("Star" + i, UiArt.Star, p.X, p.Y, 54, 54) { To = star => stars[i] = star }),
                },
                new Then(card => card.AddComponent(new CardVignette
                {
                    picture = o.videoPicture.Owner, title = o.videoTitle.Owner, flakes = flakes, stars = stars,
                    elapsed = () => video?.Elapsed ?? 0f,
                })),
                new Words("Line", 0, -232, 560, 50, 32, InterfaceScene.Soft) { To = Caption("card_line") },
                new Words("Countdown", 0, -300, 560, 50, 34, InterfaceScene.Gold) { To = l => o.videoCountdown = l },
                new Picture("Track", null, 0, -360, o.videoBarWidth, 18) { Color = new Rgba32(80, 60, 60, 255) },
                new Picture("Bar", null, -o.videoBarWidth / 2, -360, 0, 18) { Color = InterfaceScene.Gold, To = p => o.videoBar = p.Owner },
                new RoundButton("video.Close", o.OnClickCloseVideo, UiArt.RoundButtonDark, UiArt.Close, 240, 430, 90) { To = Closes },
            },
        ];
        foreach (var overlay in overlays) overlay.Build(ui, canvasRoot);
        // last, so that it shows over everything, at the top of the view, clear of the pause button
        new Words("SaveNotice", 0, 580, 430, 90, 30, InterfaceScene.Gold) { Bold = true, Outline = new Rgba32(30, 14, 8, 230), To = l => o.saveNotice = l }
            .Build(ui, canvasRoot);
        o.saveNotice.Owner.SetActive(false);
        o.captions.Add((o.saveNotice, "save_failed"));
        for (int i = 0; i < achievements; i++) o.achievementRows.Add((badges[i], achievementNames[i], details[i]));
        for (int i = 0; i < ranks.Length; i++) o.scoreRows.Add((ranks[i], scores[i], dates[i]));

        return ui.ControlNames;
    }
}
