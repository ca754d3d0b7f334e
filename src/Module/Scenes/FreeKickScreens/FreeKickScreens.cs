/*
 * Puts together the free-kick game's interface and hands the caller the canvas, controllers and
 * panels as one GameScreens. Build creates the score and sound objects, then the UIManager, and
 * then runs the panel methods, which add their controls under one shared canvas. On the way they
 * store texts and pictures whose content can change in fields of UIManager or UISettings. Buttons
 * lead onward in two ways: through a UIManager method given as their action, or by naming the
 * PanelType to open. The order matters: UIManager must exist before the panels that bind to it,
 * and PanelMenager comes last because it takes the finished panels.
 */
using System.Numerics;
using ClubModule.Host;
using ClubModule.KickGame;
using static ClubModule.Scenes.ScreenKit;
using Icon = ClubModule.KickGame.GlyphIcon;
using Style = ClubModule.KickGame.ButtonStyle;

namespace ClubModule.Scenes;

/// <summary>
/// The free-kick game's screens, built in code over the game scene: the controllers (screens, scoring, sound),
/// one panel per screen with its Spanish labels and buttons, the lives and tutorial pictures, and the wiring
/// between them. The scene builder calls <see cref="Build"/> once the session logic exists.
/// </summary>
public static class FreeKickScreens
{
    public const string CanvasName = "GameCanvas";

    /// <summary>
    /// Makes a new set of objects on each call and does not look for an earlier one, so a second
    /// call would add a second canvas and second controllers.
    /// </summary>
    public static GameScreens Build(Game game)
    {
        // The results of these two calls are dropped; they are made for their effect on the game,
        // before any control is created.
        UISystem.For(game);
        TweenSystem.For(game);
        PictureCache.Warm();

        var score = new SceneObject("ScoreSystem").AddBehaviour<ScoreSystem>();
        var soundObject = new SceneObject("SoundManager");
        var sound = soundObject.AddBehaviour<SoundManager>();
        soundObject.AddBehaviour<SoundSystem>();

        var canvas = Canvas.Create(CanvasName, sortingOrder: 10);
        var root = canvas.Transform;
        var controller = new SceneObject("UIManager");
        // The pictures are set in the initialiser, so they are in place when the behaviour is
        // attached. The range yields 0 to 3, making lives[i] the picture Lives(i); the game screen
        // starts with Lives(0) and the tutorial with hint 0, matching the first entry of each
        // array.
        var ui = controller.AddBehaviour(new UIManager
        {
            lives = [.. Enumerable.Range(0, 4).Select(PictureCache.Lives)],
            tutorialImages = [PictureCache.TutorialHint(0), PictureCache.TutorialHint(1)],
        });

        // The panel methods need the finished UIManager: they bind buttons to methods of this
        // instance and write their texts and pictures into its fields.
        var main = BuildMain(root, ui);
        var play = BuildGameScreen(root, ui);
        var tutorial = BuildTutorial(root, ui);
        var pause = BuildPause(root, ui);
        var over = BuildGameOver(root, ui);
        var board = BuildLeaderBoard(root, ui);
        LeaderBoardList.Build(board, ui);
        var settings = BuildSettings(root, sound);

        // A new panel has to be added to this array as well: both the PanelMenager and the
        // dictionary in the result are filled from it, so a panel left out would be missing from
        // both.
        var panels = new[] { main, play, tutorial, pause, over, board.Panel, settings };
        controller.AddBehaviour(new PanelMenager { panels = [.. panels.Select(p => p.SceneObject)] });
        // The key is read back from the Panel behaviour on each panel's object, so a panel without
        // one fails here. Panel types must also be distinct, since ToDictionary throws on a
        // repeated key; the seven panels use seven different types.
        return new GameScreens(canvas, ui, score, sound, panels.ToDictionary(p => p.SceneObject.GetBehaviour<Panel>()!.panelType, p => p.SceneObject), board);
    }

    private static RectTransform BuildMain(Transform root, UIManager ui)
    {
        var panel = PanelRoot(root, "MainPanel", PanelType.Main);
        panel.SceneObject.AddBehaviour<AnalyticsPage>().page = "AR_GAME_LANDING";
        var t = panel.Transform;
        // The background takes pointer hits, so a tap between the buttons stops here instead of
        // reaching what lies beneath the menu.
        Picture(Stretch(t, "MenuBackground"), PictureCache.StadiumBackground(), raycast: true);
        Picture(Box(t, "Crest", new Vector2(0.5f, 0.77f), new Vector2(420, 480)), PictureCache.Crest());
        ShadowedLabel(t, "Title", new Vector2(0.5f, 0.595f), new Vector2(1000, 160), "TIRO LIBRE", 132, Gold);
        ShadowedLabel(t, "Subtitle", new Vector2(0.5f, 0.54f), new Vector2(1000, 80), "¡Marca desde la frontal y bate al portero!", 42, Paper);

        // One press does three things: it runs ui.StartGame, opens the game panel through the
        // behaviour OpensTheGame adds, and reports the event. Report returns nothing, so it has to
        // be the outermost call.
        Report(OpensTheGame(PictureButton(t, "PlayButton", "JUGAR", new Vector2(0.5f, 0.44f), new Vector2(640, 150), Style.Primary, ui.StartGame, fontSize: 72)),
            a => a.TrackCustom(a.BUTTON_CLICK, a.STAR_GAME));
        PictureButton(t, "TutorialButton", "TUTORIAL", new Vector2(0.5f, 0.355f), new Vector2(560, 130), Style.Secondary, ui.ViewTutorial);
        PictureButton(t, "LeaderBoardButton", "CLASIFICACIÓN", new Vector2(0.5f, 0.28f), new Vector2(560, 130), Style.Secondary, ui.ViewLeaderBoard, fontSize: 50);
        PictureButton(t, "SettingsButton", "AJUSTES", new Vector2(0.5f, 0.205f), new Vector2(560, 130), Style.Secondary, ui.ViewGameSettings);
        Report(PictureButton(t, "ExitButton", "SALIR", new Vector2(0.5f, 0.12f), new Vector2(400, 120), Style.Danger, ui.ExitGame, fontSize: 50),
            a => a.TrackCustom(a.BUTTON_CLICK, a.LEAVE_GAME));

        // A link made of bare text: the label itself is the button's target graphic, so it must
        // accept raycasts or there would be nothing to press.
        var contest = Box(t, "ContestLink", new Vector2(0.5f, 0.05f), new Vector2(700, 80));
        var link = contest.SceneObject.AddBehaviour<Button>();
        link.TargetGraphic = Label(contest, "Bases del concurso", 40, Muted);
        link.TargetGraphic.RaycastTarget = true;
        link.OnClick.AddListener(ui.OpenContestURL);
        // The address is looked up at the moment of the press, not while the menu is built. It
        // falls back to an empty string when there is no GameLogic or it returns null.
        Report(link, a => a.TrackCustomWithResource(a.BUTTON_CLICK, a.OFFICIAL_RULES, a.AR_GAME_LANDING, GameLogic.share?.GetContestURL() ?? ""));
        return panel;
    }

    /// <summary>The pause button and score badge that sit on top of play.</summary>
    private static void BuildHud(Transform t, string prefix, UIManager ui, string badgeLabel, out Text badgeValue)
    {
        // The prefix goes in front of the object names only, so that two sets of these controls
        // can be told apart; the game screen passes an empty one.
        var badge = Box(t, prefix + "ScoreBadge", new Vector2(0.17f, 0.955f), new Vector2(300, 120));
        Picture(badge, PictureCache.Badge());
        // Rect takes two opposite corners as fractions of the parent. On the 300 wide badge the
        // label runs from 24 to 165 and the value from 150 to 282, so the two areas share 15
        // units.
        Label(Rect(badge.Transform, prefix + "ScoreLabel", new Vector2(0.08f, 0.1f), new Vector2(0.55f, 0.9f)), badgeLabel, 34, Muted, bold: true);
        // Handed out rather than stored here, so the caller decides which UIManager field refers
        // to it.
        badgeValue = Label(Rect(badge.Transform, prefix + "ScoreValue", new Vector2(0.5f, 0.05f), new Vector2(0.94f, 0.95f)), "0", 66, Gold, bold: true);
        IconButton(t, prefix + "PauseButton", Icon.Pause, new Vector2(0.9f, 0.955f), 140, Style.Secondary, ui.PauseGame);
    }

    private static RectTransform BuildGameScreen(Transform root, UIManager ui)
    {
        var panel = PanelRoot(root, "GamePanel", PanelType.GameScene);
        var t = panel.Transform;
        BuildHud(t, "", ui, "GOLES", out var scoreText);
        ui.ScoreText = scoreText;
        ui.PlayerLife = Picture(Box(t, "PlayerLife", new Vector2(0.5f, 0.955f), new Vector2(330, 110)), PictureCache.Lives(0));
        // Starts empty and is filled through ui.GoalResponseText. Rich text is on so that markup
        // in the message is applied, and wrapping is off so that a long message stays on one line
        // instead of breaking at the 1040 width.
        var reaction = ShadowedLabel(t, "GoalResponseText", new Vector2(0.5f, 0.66f), new Vector2(1040, 240), "", 140, Gold);
        reaction.RichText = true;
        reaction.Wrap = false;
        ui.GoalResponseText = reaction;
        // On a card of its own: straight over the pitch the text is lost on the white markings.
        var swipeHelp = Box(t, "SwipeHelp", new Vector2(0.5f, 0.05f), new Vector2(820, 170));
        Picture(swipeHelp, PictureCache.Card(820, 170));
        Label(Rect(swipeHelp.Transform, "SwipeHelpText", new Vector2(0.06f, 0.14f), new Vector2(0.94f, 0.86f)),
            "Desliza hacia arriba para tirar\nMueve el dedo para dar efecto", 36, Paper, bold: true);
        return panel;
    }

    private static RectTransform BuildTutorial(Transform root, UIManager ui)
    {
        var panel = PanelRoot(root, "TutorialPanel", PanelType.Tutorial);
        var t = panel.Transform;
        var title = Box(t, "TutorialBadge", new Vector2(0.5f, 0.955f), new Vector2(420, 110));
        Picture(title, PictureCache.Badge());
        Label(Stretch(title.Transform, "TutorialBadgeText"), "TUTORIAL", 50, Gold, bold: true);
        // Repeats the position and size used in BuildHud, which this panel does not call; change
        // both together to keep the button in the same spot on the two screens.
        IconButton(t, "TutorialPauseButton", Icon.Pause, new Vector2(0.9f, 0.955f), 140, Style.Secondary, ui.PauseGame);

        // The hint's swipe starts just above the ball's spot on the pitch; its text sits on a card over the stands,
        // below the badge, where it hides neither the goal mouth nor the corners it points out.
        var hint = Box(t, "TutorialImage", new Vector2(0.5f, 0.37f), new Vector2(620, 620));
        // The picture for hint 0 and the text Panel.FirstHint below form the opening pair, so they
        // should be changed together.
        ui.TutorialImage = Picture(hint, PictureCache.TutorialHint(0));
        // A y above 1 places the card outside its parent. 2.02 is 1.52 parent heights above the
        // middle, so with a height of 620 its centre lies about 942 units above the picture's
        // centre. Resizing the picture therefore moves the card too.
        var hintBox = Box(hint.Transform, "TutorialHintBox", new Vector2(0.5f, 2.02f), new Vector2(1000, 230));
        Picture(hintBox, PictureCache.Card(1000, 230));
        var hintText = Label(Rect(hintBox.Transform, "TutorialHintText", new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f)), Panel.FirstHint, 50, Paper, bold: true);
        // With rich text off, any markup characters in a hint appear as they are written.
        hintText.RichText = false;

        Report(OpensTheGame(PictureButton(t, "TutorialPlayButton", "¡A JUGAR!", new Vector2(0.5f, 0.06f), new Vector2(520, 130), Style.Primary, ui.StartGame)),
            a => a.TrackCustom(a.BUTTON_CLICK, a.STAR_GAME));
        return panel;
    }

    private static RectTransform BuildPause(Transform root, UIManager ui)
    {
        var panel = PanelRoot(root, "PausePanel", PanelType.Pause);
        var card = Card(panel.Transform, "PauseCard", new Vector2(900, 1100), "PAUSA");
        var c = card.Transform;
        Label(Box(c, "PauseScoreLabel", new Vector2(0.5f, 0.72f), new Vector2(700, 70)), "PUNTUACIÓN", 44, Muted, bold: true);
        // The 0 is a starting value; UIManager gets the label so that the current score can be
        // written into it. Positions inside the card are fractions of the card, not of the screen.
        ui.PauseScoreText = Label(Box(c, "PauseScoreText", new Vector2(0.5f, 0.62f), new Vector2(700, 140)), "0", 120, Paper, bold: true);
        PictureButton(c, "ResumeButton", "CONTINUAR", new Vector2(0.5f, 0.44f), new Vector2(640, 150), Style.Primary, ui.ResumeGame);
        // Sends the same event and action as the restart button on the game-over screen, so these
        // two values do not tell a restart during play from one after it. The resume and menu
        // buttons here are not reported.
        Report(PictureButton(c, "RestartButton", "REINICIAR", new Vector2(0.5f, 0.29f), new Vector2(560, 130), Style.Secondary, ui.RestartGame),
            a => a.TrackCustom(a.BUTTON_CLICK, a.AR_PLAY_AGAIN));
        PictureButton(c, "MenuButton", "MENÚ", new Vector2(0.5f, 0.15f), new Vector2(560, 130), Style.Secondary, ui.ExitToMenu);
        return panel;
    }

    private static RectTransform BuildGameOver(Transform root, UIManager ui)
    {
        var panel = PanelRoot(root, "GameOverPanel", PanelType.GameOver);
        panel.SceneObject.AddBehaviour<AnalyticsPage>().page = "AR_GAME_SCORE";
        var card = Card(panel.Transform, "GameOverCard", new Vector2(900, 1200), "¡FIN DEL JUEGO!");
        var c = card.Transform;
        Label(Box(c, "GameOverScoreLabel", new Vector2(0.5f, 0.76f), new Vector2(700, 70)), "PUNTUACIÓN", 44, Muted, bold: true);
        ui.GameOverScoreText = Label(Box(c, "GameOverScoreText", new Vector2(0.5f, 0.66f), new Vector2(700, 160)), "0", 150, Paper, bold: true);
        Label(Box(c, "HighScoreLabel", new Vector2(0.4f, 0.54f), new Vector2(400, 70)), "MEJOR", 44, Muted, bold: true);
        ui.HighScoreText = Label(Box(c, "HighScoreText", new Vector2(0.62f, 0.54f), new Vector2(200, 80)), "0", 64, Gold, bold: true);
        Report(PictureButton(c, "GameOverRestartButton", "REINICIAR", new Vector2(0.5f, 0.39f), new Vector2(640, 150), Style.Primary, ui.RestartGame),
            a => a.TrackCustom(a.BUTTON_CLICK, a.AR_PLAY_AGAIN));
        PictureButton(c, "GameOverMenuButton", "MENÚ", new Vector2(0.4f, 0.22f), new Vector2(440, 130), Style.Secondary, ui.ExitToMenu);
        IconButton(c, "ShareButton", Icon.Share, new Vector2(0.76f, 0.22f), 140, Style.Secondary, ui.ShareScore);
        // Given the panel rather than the card, because the share camera has to be a child of the
        // object that is shown and hidden.
        BuildShareCard(panel.Transform, ui);
        return panel;
    }

    /// <summary>
    /// The score card that sharing captures: its own canvas, drawn by the share camera into a 1080 x 1350 picture
    /// (the shape photo apps show whole). The camera sits under the game-over panel, so the card is drawn only
    /// while that screen is shown.
    /// </summary>
    private static void BuildShareCard(Transform gameOverPanel, UIManager ui)
    {
        // Used for both the texture and the canvas's reference resolution, so one canvas unit is
        // one pixel of the picture and the sizes below can be read as pixels.
        const int width = 1080, height = 1350;
        var cameraObject = new SceneObject("ShareCamera", gameOverPanel);
        // A culling mask of 0 selects no layer, which keeps the stadium and the ball out of the
        // picture. What appears is the Ink clear colour and the canvas tied to this camera below.
        var camera = cameraObject.AddBehaviour(new Camera
        {
            TargetTexture = new RenderTexture(width, height, "score card"),
            CullingMask = 0,
            ClearFlags = CameraClearFlags.SolidColor,
            BackgroundColor = Ink,
        });
        // No parent panel is passed here: it is the camera, not this canvas, that is switched off
        // with the game-over panel.
        var canvas = Canvas.Create("ShareCardCanvas");
        canvas.ReferenceResolution = new Vector2(width, height);
        canvas.TargetCamera = camera;
        var t = canvas.Transform;
        Picture(Stretch(t, "ShareCardBackground"), PictureCache.StadiumBackground());
        // Comes after the background and before the crest and texts, so it darkens the picture
        // behind them without dimming them.
        Fill(t, "ShareCardShade", new Color(0.02f, 0.05f, 0.16f, 0.45f), blocksClicks: false);
        Picture(Box(t, "ShareCardCrest", new Vector2(0.5f, 0.83f), new Vector2(250, 286)), PictureCache.Crest());
        ShadowedLabel(t, "ShareCardTitle", new Vector2(0.5f, 0.675f), new Vector2(1040, 140), "TIRO LIBRE", 120, Gold);
        Label(Box(t, "ShareCardLead", new Vector2(0.5f, 0.585f), new Vector2(1000, 80)), "¡HE MARCADO!", 60, Paper, bold: true);

        var scoreBox = Box(t, "ShareCardScore", new Vector2(0.5f, 0.42f), new Vector2(620, 330));
        Picture(scoreBox, PictureCache.Card(620, 330));
        ui.shareScoreText = Label(Rect(scoreBox.Transform, "shareScoreText", new Vector2(0, 0.08f), new Vector2(1, 1)), "0", 230, Gold, bold: true);
        // Keeps a score of several digits on one line at this large font size.
        ui.shareScoreText.Wrap = false;
        Label(Box(t, "ShareCardGoals", new Vector2(0.5f, 0.265f), new Vector2(1000, 80)), "GOLES", 64, Paper, bold: true);

        var best = Box(t, "ShareCardBest", new Vector2(0.5f, 0.16f), new Vector2(560, 110));
        Picture(best, PictureCache.Badge());
        Label(Rect(best.Transform, "ShareCardBestLabel", new Vector2(0.06f, 0.1f), new Vector2(0.7f, 0.9f)), "MEJOR MARCA", 40, Muted, bold: true);
        ui.shareHighScoreText = Label(Rect(best.Transform, "shareHighScoreText", new Vector2(0.68f, 0.05f), new Vector2(0.96f, 0.95f)), "0", 64, Gold, bold: true);
        Label(Box(t, "ShareCardFooter", new Vector2(0.5f, 0.055f), new Vector2(1000, 60)), "Juega en la app del club", 38, Muted);

        // Sits on an object without a parent, so hiding the game-over panel does not switch this
        // behaviour off along with the camera it refers to.
        new SceneObject("ShareCardScreen").AddBehaviour(new ShareCardScreen { shareCamera = camera });
    }

    /// <summary>
    /// Returns more than the panel, unlike the other panel methods: LeaderBoardList.Build needs the
    /// tabs, the list area, the loading object and the empty text to work with.
    /// </summary>
    private static LeaderBoardScreen BuildLeaderBoard(Transform root, UIManager ui)
    {
        var panel = PanelRoot(root, "LeaderBoardPanel", PanelType.LeaderBoards);
        var t = panel.Transform;
        Picture(Stretch(t, "LeaderBoardBackground"), PictureCache.StadiumBackground(), raycast: true);
        Fill(t, "LeaderBoardDim", new Color(0.02f, 0.04f, 0.12f, 0.55f), blocksClicks: false);
        Picture(Box(t, "LeaderBoardIcon", new Vector2(0.5f, 0.93f), new Vector2(120, 120)), PictureCache.Glyph(Icon.Trophy));
        ShadowedLabel(t, "LeaderBoardTitle", new Vector2(0.5f, 0.86f), new Vector2(1000, 120), "CLASIFICACIÓN", 90, Gold);

        // PictureCache.Tab is passed as a function from button state to picture. No action is
        // given for either tab; both buttons go out in the returned LeaderBoardScreen instead.
        var allTime = SpriteButton(Box(t, "AllTime", new Vector2(0.3f, 0.78f), new Vector2(420, 110)), PictureCache.Tab, null);
        // The area starts 0.12 up from the bottom, about 13 of the tab's 110 units, which puts its
        // middle some 7 units above the middle of the tab.
        Label(Rect(allTime.Transform, "AllTimeLabel", new Vector2(0, 0.12f), Vector2.One), "HISTÓRICO", 46, Paper, bold: true);
        var monthly = SpriteButton(Box(t, "Monthly", new Vector2(0.7f, 0.78f), new Vector2(420, 110)), PictureCache.Tab, null);
        Label(Rect(monthly.Transform, "MonthlyLabel", new Vector2(0, 0.12f), Vector2.One), "MENSUAL", 46, Paper, bold: true);
        // Shows the all-time tab as the selected one from the start. This relies on SpriteButton
        // having put an Image on the same object.
        var chosen = allTime.SceneObject.GetBehaviour<Image>()!;
        chosen.Sprite = PictureCache.Tab(ButtonState.Pressed);

        var listFrame = Rect(t, "LeaderBoardFrame", new Vector2(0.06f, 0.14f), new Vector2(0.94f, 0.73f));
        listFrame.SceneObject.AddBehaviour<Image>().Color = new Color(0.03f, 0.07f, 0.2f, 0.78f);
        var list = Rect(listFrame.Transform, "LeaderBoardList", new Vector2(0.03f, 0.02f), new Vector2(0.97f, 0.98f));

        // The loading object and the empty text are children of the frame, not of the list, so
        // they stay apart from whatever is placed in the list.
        var loading = Box(listFrame.Transform, "LoadingText", new Vector2(0.5f, 0.55f), new Vector2(600, 260));
        var spinner = Box(loading.Transform, "LoadingSpinner", new Vector2(0.5f, 0.7f), new Vector2(128, 128));
        Picture(spinner, PictureCache.Spinner());
        spinner.SceneObject.AddBehaviour<Spin>();
        Label(Rect(loading.Transform, "LoadingLabel", Vector2.Zero, new Vector2(1, 0.35f)), "Cargando...", 44, Paper);
        // The spinner and its label are children of this object, so switching it on or off shows
        // or hides both at once.
        ui.LoadingTextObject = loading.SceneObject;

        var empty = Label(Box(listFrame.Transform, "EmptyBoardText", new Vector2(0.5f, 0.85f), new Vector2(900, 100)), LeaderBoardScreen.NoData, 48, Paper);
        var emptyState = list.SceneObject.AddBehaviour<LeaderBoardEmptyState>();
        emptyState.emptyText = empty.SceneObject;
        // Hidden at first, as the no-data message would be wrong before any result is known. Both
        // the LeaderBoardEmptyState and the returned screen keep a reference, through which it can
        // be shown.
        empty.SceneObject.SetActive(false);

        // Names the panel to open instead of a UIManager action, as the settings screen's back
        // button also does.
        ScreenButton(t, "LeaderBoardBackButton", "VOLVER", new Vector2(0.5f, 0.07f), new Vector2(480, 130), Style.Secondary, PanelType.Main);
        return new LeaderBoardScreen(panel, allTime, monthly, list, loading.SceneObject, empty);
    }

    /// <summary>A Play button: it starts the game through its action and, as a screen button to the game, blows the whistle.</summary>
    private static Button OpensTheGame(Button button)
    {
        button.SceneObject.AddBehaviour<ChangePanelButton>().objectivePanel = PanelType.GameScene;
        return button;
    }

    /// <summary>A button press that is also reported to the host's analytics.</summary>
    private static void Report(Button button, Action<NativeAnalytics> report) =>
        button.OnClick.AddListener(() =>
        {
            // The instance is looked up on each press, so analytics may appear after the screens
            // are built. Without one the report is skipped and the button's own action is
            // unaffected.
            if (NativeAnalytics.Instance is { } analytics) report(analytics);
        });

    private static RectTransform BuildSettings(Transform root, SoundManager sound)
    {
        var panel = PanelRoot(root, "SettingsPanel", PanelType.Settings);
        // UISettings is attached to the panel itself and receives the name and email labels below;
        // the texts given to them are what shows until something replaces them.
        var settings = panel.SceneObject.AddBehaviour<UISettings>();
        var card = Card(panel.Transform, "SettingsCard", new Vector2(920, 1280), "AJUSTES");
        var c = card.Transform;

        SettingRow(c, "Music", "MÚSICA", Icon.Music, 0.75f, isMusic: true);
        SettingRow(c, "Effects", "EFECTOS", Icon.Effects, 0.62f, isMusic: false);

        Label(Box(c, "PlayerLabel", new Vector2(0.5f, 0.49f), new Vector2(760, 60)), "JUGADOR", 40, Muted, bold: true);
        var nameBox = Box(c, "PlayerNameBox", new Vector2(0.5f, 0.42f), new Vector2(760, 120));
        Picture(nameBox, PictureCache.Field());
        settings.PlayerName = Label(Rect(nameBox.Transform, "PlayerName", new Vector2(0.05f, 0), new Vector2(0.95f, 1)), "Invitado", 48, Paper, bold: true);
        var emailBox = Box(c, "PlayerEmailBox", new Vector2(0.5f, 0.32f), new Vector2(760, 120));
        Picture(emailBox, PictureCache.Field());
        settings.PlayerEmail = Label(Rect(emailBox.Transform, "PlayerEmail", new Vector2(0.05f, 0), new Vector2(0.95f, 1)), "Sin sesión iniciada", 38, Muted);

        ScreenButton(c, "SettingsBackButton", "VOLVER", new Vector2(0.5f, 0.12f), new Vector2(520, 140), Style.Primary, PanelType.Main);
        _ = sound;
        return panel;
    }

    private static void SettingRow(Transform card, string name, string label, Icon icon, float y, bool isMusic)
    {
        // The three parts share one y and sit side by side. On the 920 wide settings card the icon
        // is centred at about 147, the label spans 206 to 566 and the switch 626 to 846, so a
        // wider label would soon run into the switch.
        Picture(Box(card, name + "Icon", new Vector2(0.16f, y), new Vector2(96, 96)), PictureCache.Glyph(icon));
        Label(Box(card, name + "Label", new Vector2(0.42f, y), new Vector2(360, 90)), label, 52, Paper, bold: true, alignment: TextAnchor.MiddleLeft);
        var rect = Box(card, name + "Toggle", new Vector2(0.8f, y), new Vector2(220, 110));
        // The image is what the player presses, so it has to accept raycasts.
        var image = Picture(rect, PictureCache.Switch(true), raycast: true);
        var toggle = rect.SceneObject.AddBehaviour<Toggle>();
        toggle.TargetGraphic = image;
        // Set before the listener is added, so this first value does not run the music or effects
        // handler. For the same reason the picture above is set to the on state by hand.
        toggle.IsOn = true;
        var switchButton = rect.SceneObject.AddBehaviour<OnOffBtn>();
        // The new value is used only to choose the picture. The OnOffBtn method receives no
        // argument, so it learns that a change happened but not which way; keep it to one call per
        // change.
        toggle.OnValueChanged.AddListener(on =>
        {
            image.Sprite = PictureCache.Switch(on);
            if (isMusic) switchButton.OnButtonClickMusic(); else switchButton.OnButtonClickSFX();
        });
    }
}
