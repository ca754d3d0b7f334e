/*
 * Connects the game screens to the running game through the static share instances of the other
 * behaviours, skipping those that are null. Every frame it polls ScoreSystem and copies score,
 * best score and lives into the texts and the life picture. Button actions play the click sound
 * and mostly end in GameLogic's GameStateChange delegate, which carries the screen change to its
 * listeners. Reaction texts arrive separately through GoalScoreEvent and are cleared by a timed
 * routine.
 */
using System.Collections;
using System.Globalization;

namespace ClubModule.KickGame;

/// <summary>
/// The game screens' controller: shows score, best score and lives every frame, animates the reaction text,
/// and carries the actions of the screens' buttons.
/// </summary>
public sealed class UIManager : Behaviour
{
    public static UIManager? share;

    public Text? ScoreText;
    public Text? GameOverScoreText;
    public Text? PauseScoreText;
    public Text? HighScoreText;
    public Text? shareScoreText;
    public Text? shareHighScoreText;
    public Sprite[] lives = [];
    public Sprite[] tutorialImages = [];
    public Image? TutorialImage;
    public Image? PlayerLife;
    public SceneObject? LoadingTextObject;
    public Text? GoalResponseText;
    private ShareCardModel? _shareCard;

    /// <summary>How long the reaction text takes to appear, and how long after a kick it is cleared.</summary>
    public const float RevealSeconds = 1.0f;
    public const float ClearAfterSeconds = 1.5f;

    public ShareCardModel? ShareCard => _shareCard;

    protected override void OnCreated()
    {
        // The first live instance of a game keeps the slot; it is replaced only when destroyed or
        // when it belongs to another Game.
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
    }

    protected override void OnStarted()
    {
        if (PlayerLife is not null && lives.Length > 0) PlayerLife.Sprite = lives[0];
        _shareCard = new ShareCardModel();
        LoadingTextObject?.SetActive(true);
        if (ScoreSystem.share is { } score) score.GoalScoreEvent += ShowReaction;
    }

    protected override void OnDestroyed()
    {
        if (ScoreSystem.share is { } score) score.GoalScoreEvent -= ShowReaction;
        if (share == this) share = null;
    }

    protected override void OnFrame()
    {
        if (ScoreSystem.share is not { } score) return;
        // UserLives is the index into the pictures, so 2 lives shows lives[2]. A count outside 0
        // to 3, or past the end of the array, leaves the previous picture.
        if (score.UserLives is >= 0 and <= 3 && score.UserLives < lives.Length && PlayerLife is not null)
            PlayerLife.Sprite = lives[score.UserLives];
        var best = score.HighScore.ToString(CultureInfo.InvariantCulture);
        var current = score.UserScore.ToString(CultureInfo.InvariantCulture);
        SetText(HighScoreText, best);
        SetText(ScoreText, current);
        SetText(GameOverScoreText, current);
        SetText(PauseScoreText, current);
        SetText(shareScoreText, current);
        SetText(shareHighScoreText, best);
    }

    /// <summary>The text element that carries the tutorial hint: the first one under the hint image.</summary>
    public Text? TutorialHintText() => TutorialImage?.SceneObject.GetBehaviourInChildren<Text>(includeInactive: true);

    /// <summary>
    /// The new session ID must exist before the screen is raised, because KickEventRecorder
    /// compares it on a screen change to record a new game.
    /// </summary>
    public void StartGame()
    {
        SoundManager.onClick_Button();
        GameLogic.share?.GenerateSessionID();
        RaiseScreen(PanelType.GameScene);
    }

    public void ViewTutorial()
    {
        SoundManager.onClick_Button();
        RaiseScreen(PanelType.Tutorial);
    }

    public void ViewLeaderBoard()
    {
        SoundManager.onClick_Button();
        RaiseScreen(PanelType.LeaderBoards);
    }

    public void ViewGameSettings()
    {
        SoundManager.onClick_Button();
        RaiseScreen(PanelType.Settings);
    }

    /// <summary>
    /// GameLogic answers the Pause screen by clearing shouldResetPositon, so an automatic reset
    /// that follows keeps the ball where it was.
    /// </summary>
    public void PauseGame()
    {
        SoundManager.onClick_Button();
        RaiseScreen(PanelType.Pause);
    }

    public void ResumeGame()
    {
        SoundManager.onClick_Button();
        RaiseScreen(InTutorial ? PanelType.Tutorial : PanelType.GameScene);
    }

    public void RestartGame()
    {
        SoundManager.onClick_Button();
        GameLogic.share?.GenerateSessionID();
        GameLogic.share?.Reset(true, true);
        var screen = PanelType.GameScene;
        // Reset has already run with _isInTutorial still set, which lets it show the hint for the
        // current TutorialScore; the flag is cleared only afterwards.
        if (Shoot.share is { _isInTutorial: true } shoot)
        {
            shoot._isInTutorial = false;
            screen = PanelType.Tutorial;
        }
        RaiseScreen(screen);
        GameLogic.share?.PostHighScoreToProfile();
    }

    public void ExitToMenu()
    {
        // Stored before Reset, whose second argument triggers ScoreReset.
        GameLogic.share?.StoreHighScoreLocally();
        SoundManager.onClick_Button();
        GameLogic.share?.Reset(true, true);
        if (Shoot.share is { _isInTutorial: true } shoot)
        {
            shoot._isInTutorial = false;
            if (ScoreSystem.share is { } score) score.TutorialScore = 0;
        }
        GameLogic.share?.PostHighScoreToProfile();
        RaiseScreen(PanelType.Main);
    }

    public void ExitGame()
    {
        // The quick local write comes first, since posting to the profile can block for seconds
        // before the game quits.
        GameLogic.share?.StoreHighScoreLocally();
        SoundManager.onClick_Button();
        GameLogic.share?.PostHighScoreToProfile();
        Game.Quit();
    }

    public void ShareScore()
    {
        SoundManager.onClick_Button();
        ShareCardScreen.share?.ShareScore();
    }

    public void OpenContestURL()
    {
        // CONTEST_URL stays empty until GameLogic's start routine has passed the first frame;
        // until then a click opens nothing.
        if (GameLogic.share?.GetContestURL() is { Length: > 0 } address) ExternalBrowser.Open(address, Game);
    }

    private static bool InTutorial => Shoot.share is { _isInTutorial: true };

    private static void RaiseScreen(PanelType screen) => GameLogic.share?.GameStateChange(screen);

    private static void SetText(Text? text, string value)
    {
        // Called every frame, so the text is assigned only when its value changes.
        if (text is not null && text.Content != value) text.Content = value;
    }

    private void ShowReaction(string message)
    {
        // In slow motion the message is not shown, but the clearing is still scheduled.
        if (GoalResponseText is { } text && SlowMotion.share is not { _slowMotion: true })
        {
            Tweens.Kill(text);
            text.RevealText(message, RevealSeconds);
        }
        StartRoutine(ClearReactionLater());
    }

    private IEnumerator ClearReactionLater()
    {
        // The reveal takes 1.0 s and clearing comes at 1.5 s, so a full message stays for about
        // 0.5 s.
        yield return new WaitSeconds(ClearAfterSeconds);
        if (GoalResponseText is { } text)
        {
            Tweens.Kill(text);
            text.Content = "";
        }
    }
}
