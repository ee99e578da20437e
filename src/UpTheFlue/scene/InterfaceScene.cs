using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Text;
using UpTheFlue.Scene.Art;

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

        /// <summary>Each screen's stack of buttons, by screen name: their labels share one size.</summary>
        public required IReadOnlyDictionary<string, LabelStack> Stacks { get; init; }
    }

    public static Refs Build(GameWorld world, LinkConfig links)
    {
        var ui = new UiBuilder(world);
        var root = world.CreateObject("Canvas");
        var scaler = root.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(720, 1280), MatchWidthOrHeight = 0f });
        var canvas = root.AddComponent(new Canvas { Scaler = scaler });
        world.Canvas = canvas;
        var c = new UIController { links = links };

        SceneObject Screen(string name)
        {
            var s = ui.Node(root, name, 0, 0, null, null);
            s.SetActive(false);
            return s;
        }
        // a button's words keep clear of its rounded ends
        (Button, Label) TextButton(SceneObject parent, string control, Action handler, Sprite background,
            float x, float y, float w, float h, float textSize, Sprite? icon = null)
        {
            var (b, label) = ui.TextButton(parent, control, handler, background, x, y, w, h, textSize, icon: icon);
            // the icon takes the left end; the words start a little after it
            float left = icon != null ? h * 0.9f - h * 0.2f : 0;
            var rect = label.Owner.GetComponent<UiRect>()!;
            rect.Size = new Vector2(w - left - h * 0.8f, rect.Size.Y);
            label.Owner.LocalPosition = new Vector3(left / 2, 2, 0);
            return (b, label);
        }
        void Backdrop(SceneObject screen) =>
            ui.Image(screen, "Backdrop", null, 0, 0, 4000, 4000, catchPointer: true).Color = Dim;
        // a screen on a panel over the dimmed game: the scaffolding most screens share
        SceneObject PanelScreen(string name, float panelY, float panelHeight)
        {
            var s = Screen(name);
            Backdrop(s);
            ui.Image(s, "Panel", UiArt.Panel, 0, panelY, PanelWidth, panelHeight);
            return s;
        }

        // ---- menu ----
        var menu = Screen("menu");
        c.menuUI = menu;
        // clear over the living room, dark over the shaft after a game
        var menuShade = ui.Image(menu, "Shade", null, 0, 0, 4000, 4000);
        menuShade.Color = Rgba32.Hex(0x0A0606).WithAlpha(0);
        menu.AddComponent(new MenuShade { shade = menuShade });
        var banner = ui.Image(menu, "Banner", UiArt.TitleBanner, 0, -150, 640, 200, UiBuilder.Top);
        ui.Text(banner.Owner, "Title", 0, 12, 560, 120, 84, Snow, bold: true).Text = "Up the Flue";
        var (play, playText) = TextButton(menu, "menu.Play", c.OnClickPlay, UiArt.ButtonRed, 0, 60, 480, 130, 60);
        c.menuPlayGameText = playText;
        var menuBest = ui.Text(menu, "Best", 0, 210, 560, 56, 40, Gold, bold: true);
        var menuPlayed = ui.Text(menu, "Played", 0, 160, 560, 44, 32, Soft);
        var (rewardStart, rewardStartInner) = TextButton(menu, "menu.RewardStart", c.OnClickRewardStart, UiArt.ButtonGreen, 0, -110, 420, 100, 40, icon: UiArt.Video);
        // the offer reads above its button on a dark plate of its own, over pale stone or bright flame alike
        ui.Image(rewardStart.Owner, "CaptionPlate", UiArt.CaptionPlate, 0, 78, 500, 52).SliceBorder = 32;
        var rewardStartCaption = ui.Text(rewardStart.Owner, "Caption", 0, 78, 460, 50, 30, Gold);
        ui.IconButton(menu, "menu.Settings", c.OnClickSettings, UiArt.RoundButtonDark, UiArt.Settings, -210, -290, 120);
        ui.IconButton(menu, "menu.Customize", c.OnClickCustomize, UiArt.RoundButtonDark, UiArt.Customize, -70, -290, 120);
        ui.IconButton(menu, "menu.Achievements", c.OnClickAchievements, UiArt.RoundButtonDark, UiArt.Trophy, 70, -290, 120);
        ui.IconButton(menu, "menu.Highscore", c.OnClickHighscore, UiArt.RoundButtonDark, UiArt.Leaderboard, 210, -290, 120);
        // in the bottom right corner of any window shape
        ui.IconButton(menu, "menu.ShowQuitScene", c.ShowQuitScene, UiArt.RoundButtonDark, UiArt.Quit, -65, 70, 96, BottomRight);
        var menuStatus = ui.Text(menu, "Status", 0, 40, 520, 40, 30, Soft, anchor: UiBuilder.Bottom);

        // ---- in game ----
        var game = Screen("game");
        c.gameUI = game;
        c.scoreText = ui.Text(game, "Score", 0, -110, 400, 120, 100, Snow, anchor: UiBuilder.Top, bold: true);
        // the words over the shaft carry a dark ring so they read over pale ice and bright flame
        c.scoreText.Outline = new Rgba32(30, 14, 8, 240);
        c.scoreText.OutlineAround = true;
        // narrow enough that the pop-up's overshoot stays inside the middle box
        var egoHolder = ui.Node(game, "EgoHolder", 0, -230, new Vector2(480, 80), UiBuilder.Top);
        c.egoText = ui.Text(egoHolder, "Ego", 0, 0, 480, 80, 52, Gold, bold: true);
        // the hint hangs a set way below the praise line, whatever the window's height
        c.tutorialGameText = ui.Text(game, "Tutorial", 0, -390, 540, 150, 40, Snow, anchor: UiBuilder.Top);
        foreach (var l in new[] { c.egoText, c.tutorialGameText })
        {
            l.Outline = new Rgba32(30, 14, 8, 220);
            l.OutlineAround = true;
        }
        ui.IconButton(game, "game.Pause", c.OnClickPause, UiArt.RoundButtonDark, UiArt.Pause, -75, -75, 110, TopRight);
        var skipHolder = ui.Node(game, "SkipHolder", 0, 130, new Vector2(440, 100), UiBuilder.Bottom);
        var (skip, skipText) = TextButton(skipHolder, "game.SkipIntro", c.OnClickSkipIntro, UiArt.ButtonDark, 0, 0, 420, 96, 40);
        c.introSkipText = skipText;
        ui.KeyControl(game, "game.GameButton", c.GameButton, Key.Space);

        // ---- continue offer ----
        var cont = PanelScreen("continue", 40, 600);
        c.continueUI = cont;
        c.continueText = ui.Text(cont, "Title", 0, 240, TitleWidth, 100, 64, Snow, bold: true);
        var (rewardCont, rewardContInner) = TextButton(cont, "continue.RewardContinue", c.OnClickRewardContinue, UiArt.ButtonGreen, 0, 60, 460, 120, 42, icon: UiArt.Video);
        var rewardContCaption = ui.Text(cont, "Caption", 0, 160, TitleWidth, 70, 34, Gold);
        var (_, noThanks) = TextButton(cont, "continue.SkipReward", c.OnClickSkipReward, UiArt.ButtonDark, 0, -130, 400, 96, 42);
        c.noThanksText = noThanks;

        // ---- results ----
        var stats = PanelScreen("stats", 10, 900);
        c.statsUI = stats;
        c.resultScoreText = ui.Text(stats, "Result", 0, 345, TitleWidth, 110, 76, Snow);
        c.newRecordText = ui.Text(stats, "NewRecord", 0, 275, TitleWidth, 60, 44, Gold, bold: true);
        var statsBest = ui.Text(stats, "Best", 0, 222, TitleWidth, 50, 36, Soft);
        c.statsIdeaText = ui.Text(stats, "Idea", 0, 157, TitleWidth, 90, 30, Soft);
        var (_, restartText) = TextButton(stats, "stats.Restart", c.OnClickRestart, UiArt.ButtonRed, 0, 50, 460, 104, 40, icon: UiArt.Restart);
        c.statsRestartText = restartText;
        var (_, shareText) = TextButton(stats, "stats.ShareScore", c.OnClickShareScore, UiArt.ButtonBlue, 0, -60, 460, 90, 40, icon: UiArt.Share);
        c.statsShareScoreText = shareText;
        var (_, inviteText) = TextButton(stats, "stats.InviteFriend", c.OnClickInviteFriend, UiArt.ButtonBlue, 0, -160, 460, 90, 40, icon: UiArt.Invite);
        c.statsInviteFriendText = inviteText;
        var (_, statsMenuText) = TextButton(stats, "stats.Menu", c.OnClickMenu, UiArt.ButtonDark, 0, -260, 460, 90, 40, icon: UiArt.Home);
        c.statsGoToMenuText = statsMenuText;
        ui.IconButton(stats, "stats.Achievements", c.OnClickAchievements, UiArt.RoundButtonDark, UiArt.Trophy, -70, -358, 90);
        ui.IconButton(stats, "stats.Highscore", c.OnClickHighscore, UiArt.RoundButtonDark, UiArt.Leaderboard, 70, -358, 90);
        var statsStatus = ui.Text(stats, "Status", 0, -460, TitleWidth, 36, 30, Soft);

        // ---- pause ----
        var pause = PanelScreen("pause", 20, 880);
        c.pauseUI = pause;
        c.pauseText = ui.Text(pause, "Title", 0, 350, TitleWidth, 100, 68, Snow, bold: true);
        var pauseBest = ui.Text(pause, "Best", 0, 285, TitleWidth, 50, 36, Gold);
        var (_, resume) = TextButton(pause, "pause.Back", c.OnClickBack, UiArt.ButtonGreen, 0, 185, 460, 100, 42, icon: UiArt.Play);
        c.pauseResumeText = resume;
        var (_, pRestart) = TextButton(pause, "pause.Restart", c.OnClickRestart, UiArt.ButtonRed, 0, 78, 460, 92, 42, icon: UiArt.Restart);
        c.pauseRestartText = pRestart;
        var (_, pCustom) = TextButton(pause, "pause.Customize", c.OnClickCustomize, UiArt.ButtonBlue, 0, -24, 460, 92, 42, icon: UiArt.Customize);
        c.pauseCustomizeText = pCustom;
        var (_, pHigh) = TextButton(pause, "pause.Highscore", c.OnClickHighscore, UiArt.ButtonBlue, 0, -126, 460, 92, 42, icon: UiArt.Leaderboard);
        c.pauseHighscoreText = pHigh;
        var (_, pAch) = TextButton(pause, "pause.Achievements", c.OnClickAchievements, UiArt.ButtonBlue, 0, -228, 460, 92, 42, icon: UiArt.Trophy);
        c.pauseAchievementsText = pAch;
        var (_, pMenu) = TextButton(pause, "pause.Menu", c.OnClickMenu, UiArt.ButtonDark, -55, -335, 350, 92, 42, icon: UiArt.Home);
        c.pauseGoToMenuText = pMenu;
        ui.IconButton(pause, "pause.Settings", c.OnClickSettings, UiArt.RoundButtonDark, UiArt.Settings, 180, -335, 96);
        var pauseStatus = ui.Text(pause, "Status", 0, -450, TitleWidth, 36, 30, Soft);

        // ---- settings ----
        var settings = PanelScreen("settings", 20, 880);
        c.settingsUI = settings;
        c.settingsText = ui.Text(settings, "Title", 0, 350, TitleWidth, 100, 68, Snow, bold: true);
        var (soundBtn, soundLabel) = TextButton(settings, "settings.Sound", c.OnClickSound, UiArt.ButtonDark, 0, 245, 460, 96, 40, icon: UiArt.SoundOn);
        c.soundText = soundLabel;
        c.soundImage = soundBtn.Owner.FindChild("Icon")!.GetComponent<UiImage>()!;
        var (tutBtn, tutLabel) = TextButton(settings, "settings.Tutorial", c.OnClickTutorial, UiArt.ButtonDark, 0, 140, 460, 96, 40, icon: UiArt.HintsOn);
        c.tutorialText = tutLabel;
        c.tutorialImage = tutBtn.Owner.FindChild("Icon")!.GetComponent<UiImage>()!;
        var (_, langLabel) = TextButton(settings, "settings.Language", c.OnClickLanguage, UiArt.ButtonDark, 0, 35, 460, 96, 40, icon: UiArt.Language);
        c.languageText = langLabel;
        c.settingsShareGameText = ui.Text(settings, "ShareCaption", 0, -50, TitleWidth, 56, 34, Gold);
        ui.IconButton(settings, "settings.ShareGame.0", () => c.OnClickShareGame(0), UiArt.RoundButton, UiArt.SocialPeople, -70, -130, 100);
        ui.IconButton(settings, "settings.ShareGame.1", () => c.OnClickShareGame(1), UiArt.RoundButton, UiArt.SocialBird, 70, -130, 100);
        var (_, moreText) = TextButton(settings, "settings.Brand", c.OnClickBrand, UiArt.ButtonBlue, 0, -235, 460, 88, 40, icon: UiArt.Gift);
        c.settingsPlayMoreText = moreText;
        ui.IconButton(settings, "settings.BrandMedia.0", () => c.OnClickBrandMedia(0), UiArt.RoundButtonDark, UiArt.SocialPeople, -110, -320, 80);
        ui.IconButton(settings, "settings.BrandMedia.1", () => c.OnClickBrandMedia(1), UiArt.RoundButtonDark, UiArt.SocialBird, 0, -320, 80);
        ui.IconButton(settings, "settings.BrandMedia.2", () => c.OnClickBrandMedia(2), UiArt.RoundButtonDark, UiArt.SocialCamera, 110, -320, 80);
        ui.IconButton(settings, "settings.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -420, 100);
        ui.IconButton(settings, "settings.Options", c.OnClickOptions, UiArt.RoundButtonDark, UiArt.Options, 150, -420, 100);

        // ---- player options ----
        var options = PanelScreen("options", 20, 880);
        c.optionsUI = options;
        var optionsScreen = OptionsScene.Build(ui, options, c, TextButton);

        // ---- quit prompt ----
        var quit = PanelScreen("quit", 20, 860);
        c.quitUI = quit;
        c.quitText = ui.Text(quit, "Message", 0, 315, TitleWidth, 124, 50, Snow, bold: true);
        c.quitCrossPromoText = ui.Text(quit, "PromoHeading", 0, 222, TitleWidth, 56, 34, Gold);
        var (promo, promoTitle) = TextButton(quit, "quit.GameCrossPromotion", c.OnClickGameCrossPromotion, UiArt.ButtonDark, 0, 55, 320, 270, 34);
        // the picture is the button: no plate behind it
        promo.Owner.GetComponent<UiImage>()!.Color = Rgba32.Transparent;
        c.crossGameImage = ui.Image(promo.Owner, "Picture", UiArt.Promotion(0), 0, 25, 200, 200);
        promoTitle.Owner.LocalPosition = new Vector3(0, -105, 0);
        promoTitle.Owner.GetComponent<UiRect>()!.Size = new Vector2(TitleWidth, 56);
        c.crossGameText = promoTitle;
        var (_, rateText) = TextButton(quit, "quit.Rate", c.OnClickRate, UiArt.ButtonGreen, 0, -140, 460, 96, 40, icon: UiArt.Star);
        c.quitRateText = rateText;
        var (_, quitQuit) = TextButton(quit, "quit.QuitGame", c.OnClickQuitGame, UiArt.ButtonRed, 0, -250, 460, 96, 40, icon: UiArt.Quit);
        c.quitQuitText = quitQuit;
        ui.IconButton(quit, "quit.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -410, 100);

        // ---- character choice ----
        var custom = PanelScreen("customize", 20, 860);
        c.customizeUI = custom;
        c.customizeText = ui.Text(custom, "Title", 0, 345, TitleWidth, 100, 64, Snow, bold: true);
        // the chosen character whole, between the title and the list
        var preview = ui.Node(custom, "Preview", 0, 212, new Vector2(200, 160));
        var light = ui.Image(preview, "Light", CharacterArt.Backlight, 0, 0, 260, 200);
        light.Color = new Rgba32(255, 255, 255, 90);
        UiImage Part(string name) => ui.Image(preview, name, null, 0, 0, 1, 1);
        for (int skin = 0; skin < CharacterArt.SkinCount; skin++) _ = CharacterArt.LeftLeg(skin);
        var legL = Part("LeftLeg"); var legR = Part("RightLeg");
        var armL = Part("LeftArm"); var armR = Part("RightArm");
        var bodyPart = Part("Body"); var headPart = Part("Head");
        preview.AddComponent(new CharacterPreview { body = bodyPart, head = headPart, leftArm = armL, rightArm = armR, leftLeg = legL, rightLeg = legR });
        // the rows sit 60 units apart in the list; the list is drawn larger so they are easy to hit
        var list = ui.Node(custom, "List", 0, -92);
        list.LocalScale = new Vector3(1.1f, 1.1f, 1);
        c.customizeSelect = ui.Image(list, "Select", UiArt.SelectionMarker, 0, 170, 424, 64).Owner;
        var names = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            float y = 170 - 60 * i;
            var (b, label) = TextButton(list, "customize.ChangeCharacter." + i, () => c.OnClickChangeCharacter(index), UiArt.ButtonDark, 0, y, 400, 54, 30);
            label.Owner.LocalPosition = new Vector3(30, 1, 0);
            label.Owner.GetComponent<UiRect>()!.Size = new Vector2(290, 50);
            ui.Image(b.Owner, "Face", CharacterArt.Head(i), -160, 0, 48, 48).PreserveAspect = true;
            names[i] = label;
        }
        c.customizeCharacterSantaText = names[0];
        c.customizeCharacterReindeerText = names[1];
        c.customizeCharacterSnowmanText = names[2];
        c.customizeCharacterCatText = names[3];
        var newGame = ui.Node(custom, "NewGame", 0, -232, new Vector2(460, 190));
        c.newGameUI = newGame;
        var (ng, ngText) = TextButton(newGame, "customize.NewGame", c.OnClickNewGame, UiArt.PanelSmall, 0, 0, 460, 190, 34);
        ng.Owner.GetComponent<UiImage>()!.SliceBorder = 0;
        ui.Image(ng.Owner, "Picture", UiArt.Promotion(10), -130, -8, 130, 130);
        ngText.Owner.LocalPosition = new Vector3(75, -8, 0);
        ngText.Owner.GetComponent<UiRect>()!.Size = new Vector2(250, 130);
        c.newGameText = ngText;
        ui.IconButton(custom, "customize.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -410, 100);

        // ---- the mission panel, over every screen; its animation shows and hides it ----
        // low down, where the shaft ahead and every panel's title stay clear of it
        var missions = ui.Node(root, "missions", 0, MissionY, new Vector2(MissionSize.X, MissionSize.Y), UiBuilder.Bottom);
        c.missionsUI = missions;
        var missionBox = ui.Node(missions, "Box", 0, 0, new Vector2(MissionSize.X, MissionSize.Y));
        ui.Image(missionBox, "Panel", UiArt.PanelSmall, 0, 0, MissionSize.X, MissionSize.Y);
        ui.Image(missionBox, "Badge", UiArt.MissionBadge, -180, -4, 72, 72);
        c.missionText = ui.Text(missionBox, "Text", 36, -4, 320, 80, 30, Snow);
        var missionDone = ui.Image(missionBox, "Done", UiArt.Snowflake, 200, 30, 52, 52).Owner;
        var missionAnimator = missions.AddComponent(new Animator(InterfaceAnimations.Mission(missionBox, missionDone, () => 0f)));

        c.bestScoreTexts = new List<Label> { menuBest, statsBest, pauseBest };
        c.gamesPlayedTexts = new List<Label> { menuPlayed };
        c.GPSStatusText = new List<Label> { menuStatus, statsStatus, pauseStatus };
        c.rewardObjects = new List<SceneObject> { rewardStart.Owner, rewardCont.Owner };
        c.rewardInnerTexts = new List<Label> { rewardStartInner, rewardContInner };
        c.rewardBonusTexts = new List<Label> { rewardStartCaption, rewardContCaption };
        c.soundSprites = new List<Sprite> { UiArt.SoundOff, UiArt.SoundOn };
        c.tutorialSprites = new List<Sprite> { UiArt.HintsOff, UiArt.HintsOn };
        c.crossGameSprites = Enumerable.Range(0, 11).Select(UiArt.Promotion).ToList();
        c.animatorEgoText = egoHolder.AddComponent(new Animator(InterfaceAnimations.Pop(egoHolder)));
        c.animatorSkipIntro = skipHolder.AddComponent(new Animator(InterfaceAnimations.SkipIntro(skip.Owner)));

        // Lines are set from the top of a label's box, so a box exactly as tall as the lines its text
        // may take keeps the text in the middle of its button; a longer text shrinks instead.
        var wrapping = new Dictionary<Label, int>
        {
            [c.tutorialGameText] = 2, [c.quitText] = 2, [c.statsIdeaText] = 2, [c.newGameText] = 2,
        };
        foreach (var label in LabelsUnder(root)) HoldLines(label, wrapping.GetValueOrDefault(label, 1));

        // one text size down each stack of buttons, whatever the language
        var stacks = new Dictionary<string, LabelStack>
        {
            ["continue"] = new(rewardContInner, noThanks),
            ["stats"] = new(restartText, shareText, inviteText, statsMenuText),
            ["pause"] = new(resume, pRestart, pCustom, pHigh, pAch, pMenu),
            ["settings"] = new(soundLabel, tutLabel, langLabel, moreText),
            ["quit"] = new(rateText, quitQuit),
            ["customize"] = new(names),
            ["options"] = new(optionsScreen.shakeText, optionsScreen.fullscreenText),
        };
        foreach (var stack in stacks.Values) root.AddComponent(stack);

        var controller = root.AddComponent(c);
        var scale = root.AddComponent(new CanvasScaleController { canvasScaler = scaler, screenOrientation = ScreenOrientation.Portrait });
        root.AddComponent(new TwitterController(links.TwitterSharePath, links.GameLink));
        root.AddComponent(new FacebookController(links.FacebookAppId, links.FacebookSharePath, links.GameLink));
        root.AddComponent(new FirebaseInviteController());
        return new Refs { UI = controller, Canvas = canvas, ScaleController = scale, Root = root, MissionAnimator = missionAnimator, ControlNames = ui.ControlNames,
            Options = optionsScreen, Stacks = stacks };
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
