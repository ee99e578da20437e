using System.Globalization;
using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Interface;

/// <summary>
/// The one interface controller: turns the status into the visible screen, carries every button's
/// handler, polls the back key, keeps the reward buttons in step with the video service, and writes the
/// labels and toggles.
/// </summary>
public sealed class UIController : Component, IUI
{
    [field: ThreadStatic] public static UIController Instance { get; private set; } = null!;
    [ThreadStatic] public static int crossGameIndex;

    public Label scoreText = null!;
    public Label resultScoreText = null!;
    public Label egoText = null!;
    public Label tutorialGameText = null!;
    public Label missionText = null!;
    public Label soundText = null!;
    public Label tutorialText = null!;
    public Label languageText = null!;
    public Label crossGameText = null!;
    public Label newRecordText = null!;
    public List<Label> bestScoreTexts = new();
    public List<Label> gamesPlayedTexts = new();
    public List<Label> GPSStatusText = new();
    public Label menuPlayGameText = null!;
    public List<Label> rewardInnerTexts = new();
    public List<Label> rewardBonusTexts = new();
    public Label introSkipText = null!;
    public Label pauseText = null!;
    public Label pauseHighscoreText = null!;
    public Label pauseAchievementsText = null!;
    public Label pauseCustomizeText = null!;
    public Label pauseGoToMenuText = null!;
    public Label pauseRestartText = null!;
    public Label pauseResumeText = null!;
    public Label continueText = null!;
    public Label noThanksText = null!;
    public Label statsShareScoreText = null!;
    public Label statsInviteFriendText = null!;
    public Label statsRestartText = null!;
    public Label statsGoToMenuText = null!;
    public Label statsIdeaText = null!;
    public Label settingsText = null!;
    public Label settingsShareGameText = null!;
    public Label settingsPlayMoreText = null!;
    public Label quitCrossPromoText = null!;
    public Label quitText = null!;
    public Label quitRateText = null!;
    public Label quitQuitText = null!;
    public Label customizeText = null!;
    public Label customizeCharacterSantaText = null!;
    public Label customizeCharacterReindeerText = null!;
    public Label customizeCharacterSnowmanText = null!;
    public Label customizeCharacterCatText = null!;
    public Label newGameText = null!;
    public List<Sprite> soundSprites = new();
    public List<Sprite> tutorialSprites = new();
    public List<Sprite> crossGameSprites = new();
    public UiImage soundImage = null!;
    public UiImage tutorialImage = null!;
    public UiImage crossGameImage = null!;
    public SceneObject menuUI = null!;
    public SceneObject gameUI = null!;
    public SceneObject missionsUI = null!;
    public SceneObject continueUI = null!;
    public SceneObject statsUI = null!;
    public SceneObject pauseUI = null!;
    public SceneObject settingsUI = null!;
    public SceneObject quitUI = null!;
    public SceneObject customizeUI = null!;
    public SceneObject? optionsUI;
    public SceneObject? creditsUI;
    public SceneObject? controlsUI;

    /// <summary>On the results: the mark of a game played below full speed, else empty.</summary>
    public Label assistedText = null!;
    public SceneObject newGameUI = null!;
    public List<SceneObject> rewardObjects = new();
    public SceneObject customizeSelect = null!;
    public Animator animatorEgoText = null!;
    public Animator animatorSkipIntro = null!;

    /// <summary>Addresses and the promotion catalogue (configuration).</summary>
    public LinkConfig links = new();

    private int lastScoreShown = int.MinValue;

    private static GameController GC => GameController.Instance;
    private static GamePreferences Prefs => GamePreferences.Instance;
    private static string L(string key) => LanguageController.Instance.GetLanguageString(key);
    private static void Click() => Music.Instance.PlaySound(SoundCue.Click);

    public override void Created()
    {
        Instance = this;
        crossGameIndex = 0; // a new scene offers the first title until the quit prompt draws one
    }

    public override void Started()
    {
        CheckSound();
        CheckTutorial();
        WordHints();
    }

    /// <summary>Words every hint for keys and the gamepad ahead, so that the first game's hints make nothing.</summary>
    private void WordHints()
    {
        foreach (var key in ControlHints)
        {
            HintFor(key, InputDevice.Keyboard);
            HintFor(key, InputDevice.Gamepad);
        }
    }

    public override void Step()
    {
        if (World.Bindings.Down(World.Input, GameAction.Back)) BackButton();
        // the gamepad's Start is the pause button, and takes a paused game back
        else if (World.Bindings.Down(World.Input, GameAction.Pause)) StartButton();
        ShowRewardAds();
        if (GC.GameStatus == GameStatusCode.Game && Prefs.FirstGame == 1 && !GC.GameStarted)
            animatorSkipIntro.SetBool("isIntro", true);
    }

    // ---- hints that name the player's controls ----

    /// <summary>The hints and tips that name a control: each has a second row, "_press", for keys and gamepads.</summary>
    public static readonly string[] ControlHints =
        ["tutorial_one", "tutorial_two", "tutorial_three", "ui_stats_idea", .. Hints.FirstKeys];

    // each hint's "_press" row, named once, so that a frame that looks at the hints makes no string
    private static readonly Dictionary<string, string> pressRows = ControlHints.ToDictionary(k => k, k => k + "_press", StringComparer.Ordinal);

    private static string PressRow(string key) => pressRows.TryGetValue(key, out var row) ? row : key + "_press";

    // a hint's words for keys or a gamepad, made once for each table row and binding
    private readonly Dictionary<(string Row, InputDevice Device), (KeyChord Tap, PadButton? TapPad, KeyChord Swat, PadButton? SwatPad, string Text)> worded = new();

    /// <summary>
    /// A hint or tip in the player's language naming the controls of a device: "TAP" for the pointer, the
    /// tap's and the swat's keys ("SPACE", "X") or gamepad buttons ("A", "X") from the bindings.
    /// </summary>
    public string HintFor(string key, InputDevice device)
    {
        if (device == InputDevice.Pointer) return L(key);
        string row = L(PressRow(key));
        var b = World.Bindings;
        if (worded.TryGetValue((row, device), out var w) && w.Tap == b.KeyOf(GameAction.Tap) && w.TapPad == b.PadOf(GameAction.Tap)
            && w.Swat == b.KeyOf(GameAction.Swat) && w.SwatPad == b.PadOf(GameAction.Swat)) return w.Text;
        string Named(GameAction a) => device == InputDevice.Gamepad && b.PadLabel(a) is { Length: > 0 } pad ? pad : b.KeyLabel(a);
        string text = row.Replace("{tap}", Named(GameAction.Tap), StringComparison.Ordinal).Replace("{swat}", Named(GameAction.Swat), StringComparison.Ordinal);
        worded[(row, device)] = (b.KeyOf(GameAction.Tap), b.PadOf(GameAction.Tap), b.KeyOf(GameAction.Swat), b.PadOf(GameAction.Swat), text);
        return text;
    }

    /// <summary>After every step of the frame: a hint that names a control names the one of the device in use.</summary>
    // what the hints were last named for: they are looked at again only when their text or the device changes
    private InputDevice namedFor = (InputDevice)(-1);
    private int tutorialNamed = -1, ideaNamed = -1;

    public override void LateStep()
    {
        var device = World.Input.LastDevice;
        bool deviceChanged = device != namedFor;
        namedFor = device;
        NameControls(tutorialGameText, ref tutorialNamed, deviceChanged);
        NameControls(statsIdeaText, ref ideaNamed, deviceChanged);
    }

    // the hint each label was last given for a device, so that its words are known again without making
    // the other devices' words (a player on the mouse never has the keys' words made)
    private string? tutorialHint, ideaHint;

    private void NameControls(Label label, ref int namedVersion, bool deviceChanged)
    {
        if (!deviceChanged && label.TextVersion == namedVersion) return;
        if (label == tutorialGameText) NameControls(label, ref tutorialHint);
        else NameControls(label, ref ideaHint);
        namedVersion = label.TextVersion;
    }

    private void NameControls(Label label, ref string? named)
    {
        if (label.Chars.IsEmpty) return;
        var device = World.Input.LastDevice;
        var text = label.Chars;
        string? key = null;
        // the words given last time, for a device that may be another by now
        if (named != null && text.SequenceEqual(lastGiven(label))) key = named;
        for (int i = 0; key == null && i < ControlHints.Length; i++)
            if (text.SequenceEqual(L(ControlHints[i])) || text.SequenceEqual(L(PressRow(ControlHints[i])))) key = ControlHints[i];
        if (key == null) return;
        var want = HintFor(key, device);
        named = key;
        if (label == tutorialGameText) tutorialGiven = want;
        else ideaGiven = want;
        if (!text.SequenceEqual(want)) label.Text = want;
    }

    private string tutorialGiven = "", ideaGiven = "";

    private string lastGiven(Label label) => label == tutorialGameText ? tutorialGiven : ideaGiven;

    // ---- screens and navigation ----

    public void UpdateUI()
    {
        int s = GC.GameStatus;
        if (s == GameStatusCode.Customize) CheckCustomizeSelect();
        CheckSound();
        CheckTutorial();
        CheckLanguage();
        menuUI.SetActive(s == GameStatusCode.Menu);
        gameUI.SetActive(s == GameStatusCode.Game);
        continueUI.SetActive(s == GameStatusCode.Continue);
        statsUI.SetActive(s == GameStatusCode.Stats);
        pauseUI.SetActive(s == GameStatusCode.Pause);
        settingsUI.SetActive(s == GameStatusCode.Settings);
        quitUI.SetActive(s == GameStatusCode.Quit);
        customizeUI.SetActive(s == GameStatusCode.Customize);
        optionsUI?.SetActive(s == GameStatusCode.Options);
        creditsUI?.SetActive(s == GameStatusCode.Credits);
        controlsUI?.SetActive(s == GameStatusCode.Controls);
        newGameUI.SetActive(Prefs.NewGame == 0 && s == GameStatusCode.Customize);
        UpdateBestScoreText();
        UpdateGamesPlayedText();
        UpdatePassiveTexts();
    }

    public void BackButton()
    {
        switch (GC.GameStatus)
        {
            case GameStatusCode.Menu: ShowQuitScene(); break;
            case GameStatusCode.Game: OnClickPause(); break;
            // the offer declined as its "No thanks" does, the results left as their menu button leaves them
            case GameStatusCode.Continue: OnClickSkipReward(); break;
            case GameStatusCode.Stats: OnClickMenu(); break;
            case GameStatusCode.Pause:
            case GameStatusCode.Settings:
            case GameStatusCode.Quit:
            case GameStatusCode.Customize:
            case GameStatusCode.Options:
            case GameStatusCode.Credits:
            case GameStatusCode.Controls: OnClickBack(); break;
        }
    }

    private void StartButton()
    {
        if (GC.GameStatus == GameStatusCode.Game) OnClickPause();
        else if (GC.GameStatus == GameStatusCode.Pause) OnClickBack();
    }

    public void OnClickPlay()
    {
        Click();
        GC.InitGame(false);
        GC.GameStatus = GameStatusCode.Game;
        GC.GameOver = false;
        UpdateUI();
    }

    public void OnClickRestart() => OnClickPlay();

    public void OnClickPause()
    {
        Click();
        PauseGame();
    }

    /// <summary>A game sent to the background waits on the pause screen, as after the pause button, until the player resumes.</summary>
    public override void OnBackground(bool background)
    {
        if (background && GC.GameStatus == GameStatusCode.Game && !GC.GameOver) PauseGame();
    }

    private void PauseGame()
    {
        Music.Instance.PauseMusic();
        Santa.Instance.OnPauseGame();
        Kid.Instance.OnPauseGame();
        GC.PreviousGameStatus = GC.GameStatus;
        GC.GameStatus = GameStatusCode.Pause;
        UpdateUI();
    }

    public void OnClickBack()
    {
        Click();
        Music.Instance.UnPauseMusic();
        int left = GC.GameStatus;
        GC.GameStatus = GC.PreviousGameStatus;
        if (GC.GameStatus == GameStatusCode.Game)
        {
            Santa.Instance.OnResumeGame();
            Kid.Instance.OnResumeGame();
        }
        UpdateUI();
        // the keys carry on from the button that opened the screen just left
        if (Opener(left, GC.GameStatus) is { } name && World.Canvas?.FindControl(name) is { } opener) World.Canvas.FocusOn(opener);
    }

    /// <summary>The control that opens <paramref name="left"/> on the screen <paramref name="back"/> goes back to, if any.</summary>
    private static string? Opener(int left, int back) => (left, back) switch
    {
        (GameStatusCode.Options, _) => "settings.Options",
        (GameStatusCode.Credits, _) => "settings.Credits",
        (GameStatusCode.Controls, _) => "options.Controls",
        (GameStatusCode.Settings, GameStatusCode.Menu) => "menu.Settings",
        (GameStatusCode.Settings, GameStatusCode.Pause) => "pause.Settings",
        (GameStatusCode.Customize, GameStatusCode.Menu) => "menu.Customize",
        (GameStatusCode.Customize, GameStatusCode.Pause) => "pause.Customize",
        (GameStatusCode.Quit, GameStatusCode.Menu) => "menu.ShowQuitScene",
        _ => null,
    };

    public void OnClickMenu()
    {
        Click();
        GC.GameStatus = GameStatusCode.Menu;
        UpdateUI();
    }

    public void OnClickSettings()
    {
        Click();
        GC.PreviousGameStatus = GC.GameStatus;
        GC.GameStatus = GameStatusCode.Settings;
        UpdateUI();
    }

    /// <summary>The player's options, over the settings; back returns to the settings.</summary>
    public void OnClickOptions()
    {
        Click();
        GC.PreviousGameStatus = GC.GameStatus;
        GC.GameStatus = GameStatusCode.Options;
        UpdateUI();
    }

    /// <summary>The keys and buttons of the actions, over the options; back returns to the options.</summary>
    public void OnClickControls()
    {
        Click();
        GC.PreviousGameStatus = GC.GameStatus;
        GC.GameStatus = GameStatusCode.Controls;
        UpdateUI();
    }

    /// <summary>The credits, over the settings; back returns to the settings.</summary>
    public void OnClickCredits()
    {
        Click();
        GC.PreviousGameStatus = GC.GameStatus;
        GC.GameStatus = GameStatusCode.Credits;
        UpdateUI();
    }

    public void OnClickCustomize()
    {
        Click();
        GC.PreviousGameStatus = GC.GameStatus;
        GC.GameStatus = GameStatusCode.Customize;
        UpdateUI();
    }

    public void OnClickRewardStart()
    {
        Click();
        AdsVideoController.Instance.ShowRewardedVideo(true);
    }

    public void OnClickRewardContinue()
    {
        Click();
        AdsVideoController.Instance.ShowRewardedVideo(false);
    }

    public void OnClickSkipReward()
    {
        Click();
        GC.GoToStats();
    }

    public void OnClickSkipIntro()
    {
        GC.SkipIntro();
        animatorSkipIntro.SetBool("isIntro", false);
    }

    public void OnClickHighscore()
    {
        Click();
        World.Canvas?.ReturnFocusLater();
        PlayServicesController.Instance.OnClickShowHighscore();
    }

    public void OnClickAchievements()
    {
        Click();
        World.Canvas?.ReturnFocusLater();
        PlayServicesController.Instance.OnClickShowAchievements();
    }

    public void OnClickQuitGame()
    {
        PlayServicesController.Instance.SaveGPServicesLogInStatus();
        Prefs.Flush();
        World.Quit();
    }

    public void GameButton() => Santa.Instance.Jump();

    public void ShowMissions() => missionsUI.SetActive(true);

    public void ShowQuitScene()
    {
        Santa.Instance.OnPauseGame();
        Kid.Instance.OnPauseGame();
        crossGameIndex = World.Random.Range(0, 11);
        crossGameText.Text = PromotionTitle(crossGameIndex);
        if (crossGameIndex < crossGameSprites.Count) crossGameImage.Sprite = crossGameSprites[crossGameIndex];
        GC.PreviousGameStatus = GC.GameStatus;
        GC.GameStatus = GameStatusCode.Quit;
        UpdateUI();
    }

    private string PromotionTitle(int i) => i >= 0 && i < links.PromotionTitles.Length ? links.PromotionTitles[i] ?? "" : "";

    public void ShowRewardAds()
    {
        for (int i = 0; i < rewardObjects.Count; i++)
        {
            if (Prefs.FirstGame == 1)
            {
                rewardObjects[i].SetActive(AdsVideoController.Instance.IsRewardedVideoReady());
                rewardInnerTexts[i].Text = L("ui_reward_play");
            }
            else rewardObjects[i].SetActive(false);
        }
        rewardBonusTexts[0].Text = L("ui_reward_start");
        rewardBonusTexts[1].Text = L("ui_reward_continue");
    }

    // ---- labels and toggles ----

    public void UpdateScore()
    {
        int s = GC.Score;
        if (s == lastScoreShown && scoreText.Chars.Length > 0) return; // the same digits
        lastScoreShown = s;
        scoreText.Compose().Add(s).Done();
    }

    public void UpdateEgoText()
    {
        egoText.Text = EgoController.Instance.GetEgoText();
        animatorEgoText.Rebind();
    }

    public void UpdateTutorialText(string text) => tutorialGameText.Text = text;

    public void UpdateMissionText(string text) => missionText.Text = text;

    public void UpdateGPSStatusText(string text)
    {
        foreach (var l in GPSStatusText) l.Text = text;
    }

    public void UpdateBestScoreText()
    {
        foreach (var l in bestScoreTexts) l.Compose().Add(L("ui_best_score")).Add(Prefs.BestScore).Done();
    }

    public void UpdateGamesPlayedText()
    {
        foreach (var l in gamesPlayedTexts) l.Compose().Add(L("ui_games_played")).Add(Prefs.GamesPlayed).Done();
    }

    /// <summary>The 29 static captions, in table order.</summary>
    public void UpdatePassiveTexts()
    {
        menuPlayGameText.Text = L("ui_menu_play_game");
        introSkipText.Text = L("ui_intro_skip");
        pauseText.Text = L("ui_pause");
        pauseHighscoreText.Text = L("ui_pause_highscore");
        pauseAchievementsText.Text = L("ui_pause_achievements");
        pauseCustomizeText.Text = L("ui_pause_customize");
        pauseGoToMenuText.Text = L("ui_pause_go_to_menu");
        pauseRestartText.Text = L("ui_pause_restart");
        pauseResumeText.Text = L("ui_pause_resume");
        continueText.Text = L("ui_continue");
        noThanksText.Text = L("ui_continue_no_thanks");
        statsShareScoreText.Text = L("ui_stats_share_score");
        statsInviteFriendText.Text = L("ui_stats_invite_friend");
        statsRestartText.Text = L("ui_stats_restart");
        statsGoToMenuText.Text = L("ui_stats_go_to_menu");
        statsIdeaText.Text = L("ui_stats_idea");
        settingsText.Text = L("ui_settings");
        settingsShareGameText.Text = L("ui_settings_share_game");
        settingsPlayMoreText.Text = L("ui_settings_play_more");
        quitCrossPromoText.Text = L("ui_quit_crosspromo");
        quitText.Text = L("ui_quit_message");
        quitRateText.Text = L("ui_quit_rate");
        quitQuitText.Text = L("ui_quit_quit");
        customizeText.Text = L("ui_customize");
        customizeCharacterSantaText.Text = L("ui_customize_character_santa");
        customizeCharacterReindeerText.Text = L("ui_customize_character_reindeer");
        customizeCharacterSnowmanText.Text = L("ui_customize_character_snowman");
        customizeCharacterCatText.Text = L("ui_customize_character_cat");
        newGameText.Text = L("ui_new_game");
    }

    public void CheckSound()
    {
        switch (Prefs.Sound)
        {
            case 0: soundText.Text = L("ui_sound_off"); soundImage.Sprite = soundSprites[0]; break;
            case 1: soundText.Text = L("ui_sound_on"); soundImage.Sprite = soundSprites[1]; break;
        }
    }

    public void CheckTutorial()
    {
        switch (Prefs.Tutorial)
        {
            case 0: tutorialText.Text = L("ui_tutorial_off"); tutorialImage.Sprite = tutorialSprites[0]; break;
            case 1: tutorialText.Text = L("ui_tutorial_on"); tutorialImage.Sprite = tutorialSprites[1]; break;
        }
    }

    public void CheckLanguage()
    {
        languageText.Text = L("ui_language");
        WordHints();
    }

    public void OnClickSound()
    {
        if (Prefs.Sound == 0)
        {
            soundText.Text = L("ui_sound_on");
            soundImage.Sprite = soundSprites[1];
            Prefs.Sound = 1;
        }
        else if (Prefs.Sound == 1)
        {
            soundText.Text = L("ui_sound_off");
            soundImage.Sprite = soundSprites[0];
            Prefs.Sound = 0;
        }
        Click();
    }

    public void OnClickTutorial()
    {
        Click();
        if (Prefs.Tutorial == 0)
        {
            tutorialText.Text = L("ui_tutorial_on");
            tutorialImage.Sprite = tutorialSprites[1];
            Prefs.Tutorial = 1;
        }
        else if (Prefs.Tutorial == 1)
        {
            tutorialText.Text = L("ui_tutorial_off");
            tutorialImage.Sprite = tutorialSprites[0];
            Prefs.Tutorial = 0;
        }
    }

    public void OnClickLanguage()
    {
        Click();
        Prefs.Language = Prefs.Language + 1;
        if (Prefs.Language >= LanguageController.Instance.NumberOfLanguages()) Prefs.Language = 0;
        LanguageController.Instance.SwitchLanguage(Prefs.Language);
        languageText.Text = L("ui_language");
        UpdateUI();
    }

    public void CheckCustomizeSelect()
    {
        float y;
        switch (Prefs.Character)
        {
            case 0: y = 170; break;
            case 1: y = 110; break;
            case 2: y = 50; break;
            case 3: y = -10; break;
            default: return;
        }
        customizeSelect.LocalPosition = new Vector3(customizeSelect.LocalPosition.X, y, 0);
    }

    public void OnClickChangeCharacter(int character)
    {
        Click();
        Santa.Instance.ChangeCharacter(character);
        Prefs.Character = character;
        CheckCustomizeSelect();
    }

    // ---- outbound links ----

    public void OnClickShareScore()
    {
        // the score card and the best replay go beside each other in the data folder, to be passed on
        Scene.ReplayController.Instance?.ExportForShare(GC.Score);
        TwitterController.Instance.ShareScore();
    }

    public void OnClickShareGame(int media)
    {
        if (media == 1) TwitterController.Instance.ShareGame();
        else if (media == 0) FacebookController.Instance.ShareGame();
    }

    public void OnClickInviteFriend() => FirebaseInviteController.Instance.SendInvite();

    public void OnClickBrand() => World.Links.Open(links.DeveloperStorePage);

    public void OnClickBrandMedia(int media)
    {
        if (media >= 0 && media <= 2 && media < links.DeveloperMedia.Length) World.Links.Open(links.DeveloperMedia[media]);
    }

    public void OnClickRate() => World.Links.Open(links.GameLink);

    public void OnClickGameCrossPromotion()
    {
        if (crossGameIndex >= 0 && crossGameIndex <= 10 && crossGameIndex < links.PromotionLinks.Length)
            World.Links.Open(links.PromotionLinks[crossGameIndex]);
    }

    public void OnClickNewGame()
    {
        if (links.PromotionLinks.Length > 10) World.Links.Open(links.PromotionLinks[10]);
        Prefs.NewGame = 1;
        newGameUI.SetActive(false);
    }
}
