using System.Collections;
using ClubModule.Online;

namespace ClubModule.KickGame;

/// <summary>
/// The session controller of the free-kick scene: the user's identity from the host, the game's session identifier,
/// the difficulty table and the turn reset it drives, the game-state event the screens travel on, and the saving of
/// the best score when the app loses focus, is paused or quits.
/// </summary>
public sealed class GameLogic : Behaviour
{
    /// <summary>Preference key of the best score kept on the device; only ever raised.</summary>
    public const string HighScoreKey = "zkr_soccergame_hs";

    public static GameLogic? share;

    /// <summary>Address of the club's contest page (a deployment setting; the path is the contest's).</summary>
    public static string ContestPageAddress { get; set; } = "https://club.example/1/871164";

    /// <summary>Address of the user-profile endpoint (a deployment setting, used by the profile sync).</summary>
    public static string UserProfileAddress { get; set; } = "";

    public delegate void GameStateChangeEvent(PanelType paneltype);

    /// <summary>A row of the difficulty table.</summary>
    public sealed class GameDifficultyLevel(int gkLevel, bool showGK, bool isWall, float ballminXPosition, float ballmaxXPosition,
        float ballminZPosition, float ballmaxZPosition)
    {
        public int _gkLevel = gkLevel;
        public bool _showGK = showGK;
        public bool _isWall = isWall;
        public float _ballminXPosition = ballminXPosition;
        public float _ballmaxXPosition = ballmaxXPosition;
        public float _ballminZPosition = ballminZPosition;
        public float _ballmaxZPosition = ballmaxZPosition;
    }

    private bool _isWallKick;
    private string _sessionID = "";
    public int initialGKLevel;
    public SceneObject? GoalKeeperObject;
    private string _firstName = "";
    private string _lastName = "";
    private string _emailID = "";
    public string SSO_TICKET = "";
    public string USERPROFILE_URL = "";
    public string CONTEST_URL = "";
    public int highScoreFromUserProfile;
    public GameStateChangeEvent GameStateChange = delegate { };
    private readonly GameDifficultyLevel[] _gameDifficultyLevel =
    [
        new(0, false, false, 0.0f, 0.0f, 19.0f, 20.0f),
        new(0, true, false, -9.0f, 9.0f, 17.0f, 17.0f),
        new(1, true, false, -12.0f, 12.0f, 17.0f, 20.0f),
        new(2, true, false, -13.0f, 13.0f, 17.0f, 22.0f),
        new(2, true, false, -15.0f, 15.0f, 17.0f, 22.0f),
        new(2, true, true, -20.0f, 20.0f, 17.0f, 29.0f),
        new(2, true, true, -25.0f, 25.0f, 17.0f, 35.0f),
        new(2, true, true, -25.0f, 25.0f, 17.0f, 35.0f),
    ];
    public GameDifficultyLevel currentGameDifficulty = null!;

    public int DifficultyLevelCount => _gameDifficultyLevel.Length;

    public bool IsWallKick
    {
        get => _isWallKick;
        set
        {
            _isWallKick = value;
            if (Wall.share is not { } wall) return;
            wall.IsWall = value;
            if (value && Shoot.share is { } shooter) wall.setWall(shooter._ball.Transform.Position);
        }
    }

    protected override void OnCreated()
    {
        if (share is null || share.IsDestroyed || share.Game != Game) share = this;
        ToggleGoalKeeper(false);
        _firstName = "";
        _lastName = "";
        _emailID = "";
    }

    protected override void OnStarted() => StartRoutine(JoinAfterFirstFrame());

    protected override void OnDestroyed()
    {
        GameStateChange = (GameStateChange - HandleGameChangeEvent) ?? delegate { };
        if (share == this) share = null;
    }

    private IEnumerator JoinAfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        GameStateChange += HandleGameChangeEvent;
        GoalKeeperLevel.share?.setLevel(initialGKLevel);
        SSO_TICKET = Preferences.GetString("sso_ticket", "");
        CONTEST_URL = ContestPageAddress;
        USERPROFILE_URL = UserProfileAddress;
        LoadProfileInfo();
        // Read at start, so the profile's best score is known before the first write and a shorter visit never lowers it.
        LoadProfileData();
    }

    public GameDifficultyLevel GetGameDifficulty(int level) =>
        _gameDifficultyLevel[Math.Clamp(level, 0, _gameDifficultyLevel.Length - 1)];

    public void Reset(bool shouldRandomNewPos, bool gameRestart)
    {
        var score = ScoreSystem.share;
        if (Shoot.share is { _isInTutorial: true } && score is not null) ShowTutorialHint(score.TutorialScore);
        if (gameRestart) score?.ScoreReset();
        if (UIManager.share?.GoalResponseText is { } response) response.Content = "";

        currentGameDifficulty = GetGameDifficulty(score?.ShotsCount ?? 0);
        GoalKeeperLevel.share?.setLevel(currentGameDifficulty._gkLevel);

        if (ShootAI.shareAI is { } shooter)
        {
            if (shouldRandomNewPos)
                shooter.reset(currentGameDifficulty._ballminXPosition, currentGameDifficulty._ballmaxXPosition,
                    currentGameDifficulty._ballminZPosition, currentGameDifficulty._ballmaxZPosition);
            else shooter.reset(shooter.BallPositionX, shooter.BallPositionZ);
        }

        SlowMotion.share?.reset();
        if (GoalKeeperHorizontalFly.share is { } fly)
        {
            fly._postSaveMoveDurationDeltaTime = 0;
            fly.justFinishSaving = false;
            fly._isShoot = false;
        }
        GoalKeeper.share?.reset();
        if (GoalDetermine.share is { } goal) goal._goalCheck = false;
        if (Wall.share is not null) IsWallKick = currentGameDifficulty._isWall;
        CameraManager.share?.reset();
        ToggleGoalKeeper(currentGameDifficulty._showGK);
        Game.Events.Record("turn", new
        {
            kicks = score?.ShotsCount ?? 0,
            x = Shoot.share?.BallPositionX ?? 0,
            z = Shoot.share?.BallPositionZ ?? 0,
            showGK = currentGameDifficulty._showGK,
            gkLevel = currentGameDifficulty._gkLevel,
            isWall = currentGameDifficulty._isWall,
        });
    }

    private static void ShowTutorialHint(int tutorialScore)
    {
        if (tutorialScore is not (1 or 2) || UIManager.share is not { TutorialImage: { } image } ui) return;
        image.SceneObject.SetActive(true);
        if (ui.tutorialImages.Length > 1) image.Sprite = ui.tutorialImages[1];
        var text = image.SceneObject.GetBehaviourInChildren<Text>(includeInactive: true);
        if (tutorialScore == 1)
        {
            if (text is not null) text.Content = "Tira con efecto";
            return;
        }
        if (GoalDetermine.share is { } goal)
        {
            goal._areaCornerLeft.Enabled = true;
            goal._areaCornerRight.Enabled = true;
        }
        if (text is not null) text.Content = "Anota en estas áreas \n para ganar una vida extra";
    }

    public void ToggleGoalKeeper(bool showGK)
    {
        if (GoalKeeperObject is null) return;
        foreach (var renderer in GoalKeeperObject.GetBehavioursInChildren<Renderer>()) renderer.Enabled = showGK;
        foreach (var collider in GoalKeeperObject.GetBehavioursInChildren<Collider>()) collider.Enabled = showGK;
    }

    public void HandleGameChangeEvent(PanelType panelType)
    {
        if (ScoreSystem.share is not { } score) return;
        switch (panelType)
        {
            case PanelType.Main:
            case PanelType.GameOver:
                score.shouldResetPositon = true;
                break;
            case PanelType.Pause:
                score.shouldResetPositon = false;
                break;
        }
    }

    public void GenerateSessionID() => _sessionID = Guid.NewGuid().ToString("D");

    public void LoadProfileInfo()
    {
        Log.Info("Loading profile info");
        _emailID = Preferences.GetString("user_email", "###");
        _lastName = Preferences.GetString("user_lastname", "###");
        _firstName = Preferences.GetString("user_firstname", "###");
        SSO_TICKET = Preferences.GetString("sso_ticket", "");
    }

    public string GetSessionID() => _sessionID;
    public string GetJanrainEmailID() => _emailID;
    public string GetFirstName() => _firstName;
    public string GetLastName() => _lastName;
    public string GetContestURL() => CONTEST_URL;
    public string GetSSOTicket() => SSO_TICKET;

    /// <summary>Writes the best score to the user's profile when it beats the one last written there (blocks for at most 12 s).</summary>
    public void PostHighScoreToProfile() =>
        ProfileHighScore.PostHighScoreToProfile(Game, ref highScoreFromUserProfile, ScoreSystem.share?.HighScore ?? 0, SSO_TICKET);

    /// <summary>Reads the user's profile in a routine and takes what it holds (<see cref="ApplyProfileData"/>).</summary>
    public void LoadProfileData() => StartRoutine(ProfileReader.LoadProfileData(Game, SSO_TICKET, ApplyProfileData));

    /// <summary>
    /// Takes the profile's e-mail address and names where they are not empty, and its best score as the one last written
    /// and as this visit's best so far; scores are only ever raised.
    /// </summary>
    public void ApplyProfileData(ProfileData profile)
    {
        if (!string.IsNullOrEmpty(profile.Email)) _emailID = profile.Email;
        if (!string.IsNullOrEmpty(profile.FirstName)) _firstName = profile.FirstName;
        if (!string.IsNullOrEmpty(profile.LastName)) _lastName = profile.LastName;
        if (profile.HighScore is not { } stored) return;
        highScoreFromUserProfile = Math.Max(highScoreFromUserProfile, stored);
        if (ScoreSystem.share is { } score && score.HighScore < stored) score.HighScore = stored;
    }

    /// <summary>Writes the best score to the profile and, when it beats the stored one, to the device.</summary>
    public void SaveHighScore()
    {
        PostHighScoreToProfile();
        StoreHighScoreLocally();
    }

    /// <summary>Raises the device's best score to this game's best; never lowers it.</summary>
    public void StoreHighScoreLocally()
    {
        var best = ScoreSystem.share?.HighScore ?? 0;
        if (Preferences.GetInt(HighScoreKey, 0) < best) Preferences.SetInt(HighScoreKey, best);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) SaveHighScore();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveHighScore();
    }

    protected override void OnApplicationQuit() => SaveHighScore();
}
