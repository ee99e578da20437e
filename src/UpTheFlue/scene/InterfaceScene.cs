using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Text;
using UpTheFlue.Scene.Art;
using static UpTheFlue.Scene.UiLayout;

namespace UpTheFlue.Scene;

/// <summary>
/// The interface canvas (720 x 1280 reference, following the view's width) with every screen, its labels
/// and its controls bound to the interface controller's handlers. Screens keep their content inside a
/// 560 x 960 middle box so that every window shape between 9:21 and 3:4 shows all of it; bars that belong
/// to an edge are anchored there.
/// </summary>
public static class InterfaceScene
{
    public static readonly Rgba32 Gold = Rgba32.Hex(0xFFD35A);
    public static readonly Rgba32 Snow = Rgba32.Hex(0xFFF8EE);
    public static readonly Rgba32 Soft = Rgba32.Hex(0xF3DCC0);
    public static readonly Rgba32 Dim = new(10, 6, 6, 170);

    public const float PanelWidth = 560;

    /// <summary>The continue offer's panel (its centre, canvas units from the middle) and its "No thanks" button.</summary>
    public const float ContinuePanelY = 215, NoThanksY = -350;

    /// <summary>Width of the panel's gold frame at <see cref="PanelWidth"/>: the wood starts inside it.</summary>
    public const float PanelFrame = 25;

    /// <summary>Titles keep this share of the panel's width clear on either side of the wood.</summary>
    public const float TitleMargin = 0.04f;

    public const float TitleWidth = PanelWidth - 2 * (PanelFrame + TitleMargin * PanelWidth);
    private static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>The mission panel: its centre's height above the canvas's bottom edge, and its size.</summary>
    public const float MissionY = 100;
    public static readonly Vector2 MissionSize = new(460, 104);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    public sealed class Refs
    {
        public required UIController UI { get; init; }
        public required Canvas Canvas { get; init; }
        public required CanvasScaleController ScaleController { get; init; }
        public required SceneObject Root { get; init; }
        public required Animator MissionAnimator { get; init; }
        public required IReadOnlyList<string> ControlNames { get; init; }
        public required OptionsScreen Options { get; init; }
        public required CreditsScreen Credits { get; init; }

        /// <summary>Each screen's stack of buttons, by screen name: their labels share one size.</summary>
        public required IReadOnlyDictionary<string, LabelStack> Stacks { get; init; }
    }

    /// <summary>The dark veil over the game behind a screen; it takes the pointer, so nothing under it is hit.</summary>
    internal static Picture Backdrop(Rgba32 shade) => new("Backdrop", null, 0, 0, 4000, 4000) { CatchPointer = true, Color = shade };

    /// <summary>A screen: made hidden, shown when the game calls it up.</summary>
    private class Screen(string name, Action<SceneObject> to) : Box(name, to: to, hidden: true);

    /// <summary>A screen on a panel over the dimmed game.</summary>
    private sealed class Panel : Screen
    {
        public Panel(string name, float panelY, float panelHeight, Action<SceneObject> to) : base(name, to)
        {
            Add(Backdrop(Dim));
            Add(new Picture("Panel", UiArt.Panel, 0, panelY, PanelWidth, panelHeight));
        }
    }

    private static Words Title(float y, float size, Action<Label> to) => new("Title", 0, y, TitleWidth, 100, size, Snow) { Bold = true, To = to };

    private static UiImage IconOf(Button b) => b.Owner.FindChild("Icon")!.GetComponent<UiImage>()!;

    /// <summary>Moves a button's words and sets their box, for a button laid out unlike the others.</summary>
    private static Label Place(Label words, float x, float y, float w, float h)
    {
        words.Owner.LocalPosition = new Vector3(x, y, 0);
        words.Owner.GetComponent<UiRect>()!.Size = new Vector2(w, h);
        return words;
    }

    public static Refs Build(GameWorld world, LinkConfig links, IReadOnlyList<Services.PlayerOption>? optionTable = null)
    {
        var ui = new UiBuilder(world);
        var root = world.CreateObject("Canvas");
        var scaler = root.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(720, 1280), MatchWidthOrHeight = 0f });
        var canvas = root.AddComponent(new Canvas { Scaler = scaler });
        world.Canvas = canvas;
        var c = new UIController { links = links };
        var options = new OptionsScreen();
        var controls = new ControlsScreen();
        var credits = new CreditsScreen();
        // every skin's figure painted now, not when the player first picks one
        for (int skin = 0; skin < CharacterArt.SkinCount; skin++) _ = CharacterArt.LeftLeg(skin);

        SceneObject egoHolder = null!, skipHolder = null!, missionBox = null!, missionDone = null!;
        Button skip = null!;
        Animator missionAnimator = null!;
        Label noThanks = null!, rewardContInner = null!;
        var names = new Label[4];
        var preview = new UiImage[6];
        // the buttons of a screen's stack share one text size, whatever the language
        var stacked = new Dictionary<string, List<Label>>();
        Action<Button, Label> Stacked(string screen, Action<Label> to) => (_, l) =>
        {
            to(l);
            if (!stacked.TryGetValue(screen, out var stack)) stacked[screen] = stack = new List<Label>();
            stack.Add(l);
        };
        // the words over the shaft carry a dark ring so they read over pale ice and bright flame
        var ring = new Rgba32(30, 14, 8, 220);
        // the offers of a sponsor card: shown only while one is ready
        Action<Button, Label> reward = (b, l) =>
        {
            c.rewardObjects.Add(b.Owner);
            c.rewardInnerTexts.Add(l);
        };

        Part[] screens =
        [
            // clear over the living room, dark over the shaft after a game
            new Screen("menu", s => c.menuUI = s)
            {
                new Picture("Shade", null, 0, 0, 4000, 4000) { Color = Rgba32.Hex(0x0A0606).WithAlpha(0), To = shade => shade.Owner.Parent!.AddComponent(new MenuShade { shade = shade }) },
                new Picture("Banner", UiArt.TitleBanner, 0, -150, 640, 200, UiBuilder.Top)
                {
                    new Words("Title", 0, 12, 560, 120, 84, Snow) { Bold = true, To = l => l.Text = "Up the Flue" },
                },
                new TextButton("menu.Play", c.OnClickPlay, UiArt.ButtonRed, 0, 60, 480, 130, 60, to: (_, l) => c.menuPlayGameText = l),
                new Words("Best", 0, 210, 560, 56, 40, Gold) { Bold = true, To = c.bestScoreTexts.Add },
                new Words("Played", 0, 160, 560, 44, 32, Soft) { To = c.gamesPlayedTexts.Add },
                new TextButton("menu.RewardStart", c.OnClickRewardStart, UiArt.ButtonGreen, 0, -110, 420, 100, 40, UiArt.Video, reward)
                {
                    // the offer reads above its button on a dark plate of its own, over pale stone or bright flame alike
                    new Picture("CaptionPlate", UiArt.CaptionPlate, 0, 78, 500, 52) { SliceBorder = 32 },
                    new Words("Caption", 0, 78, 460, 50, 30, Gold) { To = c.rewardBonusTexts.Add },
                },
                new RoundButton("menu.Settings", c.OnClickSettings, UiArt.RoundButtonDark, UiArt.Settings, -210, -290, 120),
                new RoundButton("menu.Customize", c.OnClickCustomize, UiArt.RoundButtonDark, UiArt.Customize, -70, -290, 120),
                new RoundButton("menu.Achievements", c.OnClickAchievements, UiArt.RoundButtonDark, UiArt.Trophy, 70, -290, 120),
                new RoundButton("menu.Highscore", c.OnClickHighscore, UiArt.RoundButtonDark, UiArt.Leaderboard, 210, -290, 120),
                // in the bottom right corner of any window shape
                new RoundButton("menu.ShowQuitScene", c.ShowQuitScene, UiArt.RoundButtonDark, UiArt.Quit, -65, 70, 96, BottomRight),
                new Words("Status", 0, 40, 520, 40, 30, Soft) { Anchor = UiBuilder.Bottom, To = c.GPSStatusText.Add },
            },
            new Screen("game", s => c.gameUI = s)
            {
                new Words("Score", 0, -110, 400, 120, 100, Snow) { Anchor = UiBuilder.Top, Bold = true, Outline = new Rgba32(30, 14, 8, 240), To = l => c.scoreText = l },
                // narrow enough that the pop-up's overshoot stays inside the middle box
                new Box("EgoHolder", 0, -230, new Vector2(480, 80), UiBuilder.Top, to: o => egoHolder = o)
                {
                    new Words("Ego", 0, 0, 480, 80, 52, Gold) { Bold = true, Outline = ring, To = l => c.egoText = l },
                },
                // the hint hangs a set way below the praise line, whatever the window's height
                new Words("Tutorial", 0, -390, 540, 150, 40, Snow) { Anchor = UiBuilder.Top, Outline = ring, To = l => c.tutorialGameText = l },
                new RoundButton("game.Pause", c.OnClickPause, UiArt.RoundButtonDark, UiArt.Pause, -75, -75, 110, TopRight),
                new Box("SkipHolder", 0, 130, new Vector2(440, 100), UiBuilder.Bottom, to: o => skipHolder = o)
                {
                    new TextButton("game.SkipIntro", c.OnClickSkipIntro, UiArt.ButtonDark, 0, 0, 420, 96, 40, to: (b, l) =>
                    {
                        (skip, c.introSkipText) = (b, l);
                        // the keys reach it while it shows, though the game's tap is on
                        b.FocusInPlay = true;
                    }),
                },
                new KeyButton("game.GameButton", c.GameButton, GameAction.Tap),
            },
            // the offer stands above the place where Santa hangs (a unit below the middle of the view) and its
            // "No thanks" below it, so that a tap at him as the offer comes up lands on neither button
            new Panel("continue", ContinuePanelY, 430, s => c.continueUI = s)
            {
                Title(360, 64, l => c.continueText = l),
                new TextButton("continue.RewardContinue", c.OnClickRewardContinue, UiArt.ButtonGreen, 0, 150, 460, 120, 42, UiArt.Video,
                    reward + ((_, l) => rewardContInner = l)),
                new Words("Caption", 0, 270, TitleWidth, 70, 34, Gold) { To = c.rewardBonusTexts.Add },
                new TextButton("continue.SkipReward", c.OnClickSkipReward, UiArt.ButtonDark, 0, NoThanksY, 400, 96, 42, to: (_, l) => noThanks = c.noThanksText = l),
            },
            new Panel("stats", 10, 900, s => c.statsUI = s)
            {
                new Words("Result", 0, 345, TitleWidth, 110, 76, Snow) { To = l => c.resultScoreText = l },
                new Words("NewRecord", 0, 275, TitleWidth, 60, 44, Gold) { Bold = true, To = l => c.newRecordText = l },
                new Words("Best", 0, 222, TitleWidth, 50, 36, Soft) { To = c.bestScoreTexts.Add },
                new Words("Idea", 0, 157, TitleWidth, 90, 30, Soft) { To = l => c.statsIdeaText = l },
                // a game played below full speed says so under its score
                new Words("Assisted", 0, -410, TitleWidth, 36, 26, Gold) { To = l => c.assistedText = l },
                new TextButton("stats.Restart", c.OnClickRestart, UiArt.ButtonRed, 0, 50, 460, 104, 40, UiArt.Restart, to: Stacked("stats", l => c.statsRestartText = l)),
                new TextButton("stats.ShareScore", c.OnClickShareScore, UiArt.ButtonBlue, 0, -60, 460, 90, 40, UiArt.Share, to: Stacked("stats", l => c.statsShareScoreText = l)),
                new TextButton("stats.InviteFriend", c.OnClickInviteFriend, UiArt.ButtonBlue, 0, -160, 460, 90, 40, UiArt.Invite, to: Stacked("stats", l => c.statsInviteFriendText = l)),
                new TextButton("stats.Menu", c.OnClickMenu, UiArt.ButtonDark, 0, -260, 460, 90, 40, UiArt.Home, to: Stacked("stats", l => c.statsGoToMenuText = l)),
                new RoundButton("stats.Achievements", c.OnClickAchievements, UiArt.RoundButtonDark, UiArt.Trophy, -70, -358, 90),
                new RoundButton("stats.Highscore", c.OnClickHighscore, UiArt.RoundButtonDark, UiArt.Leaderboard, 70, -358, 90),
                new Words("Status", 0, -460, TitleWidth, 36, 30, Soft) { To = c.GPSStatusText.Add },
            },
            new Panel("pause", 20, 880, s => c.pauseUI = s)
            {
                Title(350, 68, l => c.pauseText = l),
                new Words("Best", 0, 285, TitleWidth, 50, 36, Gold) { To = c.bestScoreTexts.Add },
                new TextButton("pause.Back", c.OnClickBack, UiArt.ButtonGreen, 0, 185, 460, 100, 42, UiArt.Play, to: Stacked("pause", l => c.pauseResumeText = l)),
                new TextButton("pause.Restart", c.OnClickRestart, UiArt.ButtonRed, 0, 78, 460, 92, 42, UiArt.Restart, to: Stacked("pause", l => c.pauseRestartText = l)),
                new TextButton("pause.Customize", c.OnClickCustomize, UiArt.ButtonBlue, 0, -24, 460, 92, 42, UiArt.Customize, to: Stacked("pause", l => c.pauseCustomizeText = l)),
                new TextButton("pause.Highscore", c.OnClickHighscore, UiArt.ButtonBlue, 0, -126, 460, 92, 42, UiArt.Leaderboard, to: Stacked("pause", l => c.pauseHighscoreText = l)),
                new TextButton("pause.Achievements", c.OnClickAchievements, UiArt.ButtonBlue, 0, -228, 460, 92, 42, UiArt.Trophy, to: Stacked("pause", l => c.pauseAchievementsText = l)),
                new TextButton("pause.Menu", c.OnClickMenu, UiArt.ButtonDark, -55, -335, 350, 92, 42, UiArt.Home, to: Stacked("pause", l => c.pauseGoToMenuText = l)),
                new RoundButton("pause.Settings", c.OnClickSettings, UiArt.RoundButtonDark, UiArt.Settings, 180, -335, 96),
                new Words("Status", 0, -450, TitleWidth, 36, 30, Soft) { To = c.GPSStatusText.Add },
            },
            new Panel("settings", 20, 880, s => c.settingsUI = s)
            {
                Title(350, 68, l => c.settingsText = l),
                new TextButton("settings.Sound", c.OnClickSound, UiArt.ButtonDark, 0, 245, 460, 96, 40, UiArt.SoundOn,
                    Stacked("settings", l => c.soundText = l) + ((b, _) => c.soundImage = IconOf(b))),
                new TextButton("settings.Tutorial", c.OnClickTutorial, UiArt.ButtonDark, 0, 140, 460, 96, 40, UiArt.HintsOn,
                    Stacked("settings", l => c.tutorialText = l) + ((b, _) => c.tutorialImage = IconOf(b))),
                new TextButton("settings.Language", c.OnClickLanguage, UiArt.ButtonDark, 0, 35, 460, 96, 40, UiArt.Language, to: Stacked("settings", l => c.languageText = l)),
                new Words("ShareCaption", 0, -50, TitleWidth, 56, 34, Gold) { To = l => c.settingsShareGameText = l },
                new RoundButton("settings.ShareGame.0", () => c.OnClickShareGame(0), UiArt.RoundButton, UiArt.SocialPeople, -70, -130, 100),
                new RoundButton("settings.ShareGame.1", () => c.OnClickShareGame(1), UiArt.RoundButton, UiArt.SocialBird, 70, -130, 100),
                new TextButton("settings.Brand", c.OnClickBrand, UiArt.ButtonBlue, 0, -235, 460, 88, 40, UiArt.Gift, to: Stacked("settings", l => c.settingsPlayMoreText = l)),
                new RoundButton("settings.BrandMedia.0", () => c.OnClickBrandMedia(0), UiArt.RoundButtonDark, UiArt.SocialPeople, -110, -320, 80),
                new RoundButton("settings.BrandMedia.1", () => c.OnClickBrandMedia(1), UiArt.RoundButtonDark, UiArt.SocialBird, 0, -320, 80),
                new RoundButton("settings.BrandMedia.2", () => c.OnClickBrandMedia(2), UiArt.RoundButtonDark, UiArt.SocialCamera, 110, -320, 80),
                new RoundButton("settings.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -420, 100),
                new RoundButton("settings.Options", c.OnClickOptions, UiArt.RoundButtonDark, UiArt.Options, 150, -420, 100),
                new RoundButton("settings.Credits", c.OnClickCredits, UiArt.RoundButtonDark, UiArt.Credits, -150, -420, 100),
            },
            new Panel("controls", 20, 880, s => c.controlsUI = s)
            {
                new Then(s => s.AddComponent(controls)),
                OptionsScene.Controls(controls, c),
            },
            new Panel("credits", 20, 880, s => c.creditsUI = s)
            {
                new Then(s => s.AddComponent(credits)),
                CreditsScene.Parts(credits, c),
            },
            new Panel("options", 20, 880, s => c.optionsUI = s)
            {
                new Then(s => s.AddComponent(options)),
                OptionsScene.Parts(options, c, optionTable),
            },
            new Panel("quit", 20, 860, s => c.quitUI = s)
            {
                new Words("Message", 0, 315, TitleWidth, 124, 50, Snow) { Bold = true, To = l => c.quitText = l },
                new Words("PromoHeading", 0, 222, TitleWidth, 56, 34, Gold) { To = l => c.quitCrossPromoText = l },
                // the picture is the button: no plate behind it, its title under it
                new TextButton("quit.GameCrossPromotion", c.OnClickGameCrossPromotion, UiArt.ButtonDark, 0, 55, 320, 270, 34, to: (b, l) =>
                {
                    b.Owner.GetComponent<UiImage>()!.Color = Rgba32.Transparent;
                    Place(l, 0, -105, TitleWidth, 56);
                    c.crossGameText = l;
                })
                {
                    new Picture("Picture", UiArt.Promotion(0), 0, 25, 200, 200) { To = p => c.crossGameImage = p },
                },
                new TextButton("quit.Rate", c.OnClickRate, UiArt.ButtonGreen, 0, -140, 460, 96, 40, UiArt.Star, to: Stacked("quit", l => c.quitRateText = l)),
                new TextButton("quit.QuitGame", c.OnClickQuitGame, UiArt.ButtonRed, 0, -250, 460, 96, 40, UiArt.Quit, to: Stacked("quit", l => c.quitQuitText = l)),
                new RoundButton("quit.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -410, 100),
            },
            new Panel("customize", 20, 860, s => c.customizeUI = s)
            {
                Title(345, 64, l => c.customizeText = l),
                // the chosen character whole, between the title and the list
                new Box("Preview", 0, 212, new Vector2(200, 160))
                {
                    new Picture("Light", CharacterArt.Backlight, 0, 0, 260, 200) { Color = new Rgba32(255, 255, 255, 90) },
                    new[] { "LeftLeg", "RightLeg", "LeftArm", "RightArm", "Body", "Head" }.Select((name, i) => new Picture(name, null, 0, 0, 1, 1) { To = p => preview[i] = p }),
                    new Then(o => o.AddComponent(new CharacterPreview
                    {
                        leftLeg = preview[0], rightLeg = preview[1], leftArm = preview[2], rightArm = preview[3], body = preview[4], head = preview[5],
                    })),
                },
                // the rows sit 60 units apart in the list; the list is drawn larger so they are easy to hit
                new Box("List", 0, -92, scale: 1.1f)
                {
                    new Picture("Select", UiArt.SelectionMarker, 0, 170, 424, 64) { To = p => c.customizeSelect = p.Owner },
                    Enumerable.Range(0, 4).Select(index => new TextButton("customize.ChangeCharacter." + index, () => c.OnClickChangeCharacter(index),
                        UiArt.ButtonDark, 0, 170 - 60 * index, 400, 54, 30, to: Stacked("customize", l => names[index] = Place(l, 30, 1, 290, 50)))
                    {
                        new Picture("Face", CharacterArt.Head(index), -160, 0, 48, 48) { PreserveAspect = true },
                    }),
                },
                new Box("NewGame", 0, -232, new Vector2(460, 190), to: o => c.newGameUI = o)
                {
                    new TextButton("customize.NewGame", c.OnClickNewGame, UiArt.PanelSmall, 0, 0, 460, 190, 34, to: (b, l) =>
                    {
                        b.Owner.GetComponent<UiImage>()!.SliceBorder = 0;
                        c.newGameText = Place(l, 75, -8, 250, 130);
                    })
                    {
                        new Picture("Picture", UiArt.Promotion(10), -130, -8, 130, 130),
                    },
                },
                new RoundButton("customize.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -410, 100),
            },
            // the mission panel, over every screen, low down where the shaft ahead and every panel's title
            // stay clear of it; its animation shows and hides it
            new Box("missions", 0, MissionY, MissionSize, UiBuilder.Bottom, to: o => c.missionsUI = o)
            {
                new Box("Box", 0, 0, MissionSize, to: o => missionBox = o)
                {
                    new Picture("Panel", UiArt.PanelSmall, 0, 0, MissionSize.X, MissionSize.Y),
                    new Picture("Badge", UiArt.MissionBadge, -180, -4, 72, 72),
                    new Words("Text", 36, -4, 320, 80, 30, Snow) { To = l => c.missionText = l },
                    new Picture("Done", UiArt.Snowflake, 200, 30, 52, 52) { To = p => missionDone = p.Owner },
                },
                new Then(o => missionAnimator = o.AddComponent(new Animator(InterfaceAnimations.Mission(missionBox, missionDone, () => 0f)))),
            },
        ];
        foreach (var screen in screens) screen.Build(ui, root);

        c.soundSprites = new List<Sprite> { UiArt.SoundOff, UiArt.SoundOn };
        c.tutorialSprites = new List<Sprite> { UiArt.HintsOff, UiArt.HintsOn };
        c.crossGameSprites = Enumerable.Range(0, 11).Select(UiArt.Promotion).ToList();
        c.animatorEgoText = egoHolder.AddComponent(new Animator(InterfaceAnimations.Pop(egoHolder)));
        c.animatorSkipIntro = skipHolder.AddComponent(new Animator(InterfaceAnimations.SkipIntro(skip.Owner)));

        (c.customizeCharacterSantaText, c.customizeCharacterReindeerText, c.customizeCharacterSnowmanText, c.customizeCharacterCatText) =
            (names[0], names[1], names[2], names[3]);

        // Lines are set from the top of a label's box, so a box exactly as tall as the lines its text
        // may take keeps the text in the middle of its button; a longer text shrinks instead.
        var wrapping = new Dictionary<Label, int>
        {
            [c.tutorialGameText] = 2, [c.quitText] = 2, [c.statsIdeaText] = 2, [c.newGameText] = 2,
        };
        // an action's name on the controls may take two lines beside its buttons
        foreach (var row in controls.rows) wrapping[row.Caption] = 2;
        foreach (var label in LabelsUnder(root)) HoldLines(label, wrapping.GetValueOrDefault(label, 1));

        // one text size down each stack of buttons, whatever the language
        var stacks = new Dictionary<string, LabelStack> { ["continue"] = new(rewardContInner, noThanks) };
        foreach (var screen in new[] { "stats", "pause", "settings", "quit", "customize" }) stacks[screen] = new([.. stacked[screen]]);
        stacks["options"] = new([.. options.rows.Where(r => r.Option.Kind == Services.OptionKind.Switch).Select(r => r.Value)]);
        foreach (var stack in stacks.Values) root.AddComponent(stack);

        var controller = root.AddComponent(c);
        var scale = root.AddComponent(new CanvasScaleController { canvasScaler = scaler, screenOrientation = ScreenOrientation.Portrait });
        root.AddComponent(new TwitterController(links.TwitterSharePath, links.GameLink));
        root.AddComponent(new FacebookController(links.FacebookAppId, links.FacebookSharePath, links.GameLink));
        root.AddComponent(new FirebaseInviteController());
        return new Refs { UI = controller, Canvas = canvas, ScaleController = scale, Root = root, MissionAnimator = missionAnimator, ControlNames = ui.ControlNames,
            Options = options, Credits = credits, Stacks = stacks };
    }

    private static IEnumerable<Label> LabelsUnder(SceneObject o)
    {
        var label = o.GetComponent<Label>();
        if (label != null) yield return label;
        foreach (var child in o.Children)
            foreach (var l in LabelsUnder(child)) yield return l;
    }

    private static void HoldLines(Label label, int lines)
    {
        var rect = label.Owner.GetComponent<UiRect>()!;
        rect.Size = new Vector2(rect.Size.X, MathF.Ceiling(GameFont.Shared.LineHeight * label.FontSize * lines) + 1);
    }
}
