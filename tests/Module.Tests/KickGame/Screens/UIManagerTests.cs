/*
 * Checks how the screens present the state of the game: lives, scores, reaction texts, the
 * profile, sound switches, fog and the tutorial card. The tests write to ScoreSystem, the
 * preferences or a behaviour, run frames so that the interface picks up the change, and read the
 * resulting texts, sprites and flags. Timed effects are counted in frames of 1/60 second, the
 * default of HeadlessScene.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Screens;

public class UIManagerTests : IDisposable
{
    private readonly ScreensGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(-1, 3)]
    public void The_lives_picture_follows_the_lives_and_ignores_counts_outside_0_to_3(int lives, int shown)
    {
        // Shows the picture for three lives first. For 4 and -1 that picture must stay, which is
        // why both cases expect 3.
        _game.Score.UserLives = 3;
        _game.Frames();
        _game.Score.UserLives = lives;
        _game.Score.UserScore = 7;
        _game.Score.HighScore = 11;
        _game.Frames();
        Assert.Same(_game.UI.lives[shown], _game.UI.PlayerLife!.Sprite);
        // The five texts are, in order, the score in play, the score on the game-over screen, the
        // best score, and the two for sharing.
        Assert.Equal(("7", "7", "11", "7", "11"), (_game.UI.ScoreText!.Content, _game.UI.GameOverScoreText!.Content, _game.UI.HighScoreText!.Content,
            _game.UI.shareScoreText!.Content, _game.UI.shareHighScoreText!.Content));
    }

    [Fact]
    public void A_reaction_is_revealed_over_a_second_with_random_letters_and_cleared_after_one_and_a_half()
    {
        _game.UI.StartGame();
        _game.Frames();
        var text = _game.UI.GoalResponseText!;
        // With no life in hand, a corner goal brings the extra-life reaction, whose text this test
        // follows.
        _game.Score.UserLives = 0;
        _game.Score.DetermineResult(true, Area.CornerLeft);
        // Half a second in, about 6 of the 12 characters are settled, which covers "¡Vida", and
        // random letters fill the rest to full length. After 62 frames (1.03 s) the text is
        // complete, and after 92 (1.53 s) it is empty.
        _game.Frames(30);
        Assert.Equal("¡Vida extra!".Length, text.Content.Length);
        Assert.NotEqual("¡Vida extra!", text.Content);
        Assert.StartsWith("¡Vida", text.Content);
        _game.Frames(32);
        Assert.Equal("¡Vida extra!", text.Content);
        _game.Frames(30);
        Assert.Equal("", text.Content);
    }

    [Fact]
    public void During_slow_motion_the_reaction_text_stays_as_it_was_and_is_cleared_later()
    {
        _game.UI.StartGame();
        _game.Frames();
        var text = _game.UI.GoalResponseText!;
        // A text that no reaction uses, so a change would show. It must outlast the first 60
        // frames, when a reaction is normally fully revealed, and be gone after 100 frames (1.67
        // s).
        text.Content = "antes";
        SlowMotion.share!._slowMotion = true;
        _game.Score.UserLives = 0;
        _game.Score.DetermineResult(true, Area.CornerRight);
        _game.Frames(60);
        Assert.Equal("antes", text.Content);
        _game.Frames(40);
        Assert.Equal("", text.Content);
    }

    /// <summary>
    /// A blank email makes the player a guest even when names are stored. A null here means that
    /// the key is missing, which is not the same as blank: each missing value then shows as "###",
    /// so first and last name give "### ###".
    /// </summary>
    [Theory]
    [InlineData("  ana@club.es ", " Ana ", " Ruiz", "Ana Ruiz", "ana@club.es")]
    [InlineData("   ", "Ana", "Ruiz", "Invitado", "Sin sesión iniciada")]
    [InlineData(null, null, null, "### ###", "###")]
    public void The_settings_screen_shows_the_signed_in_player_only_with_an_email(string? email, string? first, string? last, string name, string shownEmail)
    {
        var prefs = _game.Game.Preferences;
        foreach (var (key, value) in new[] { ("user_email", email), ("user_firstname", first), ("user_lastname", last) })
            if (value is null) prefs.DeleteKey(key); else prefs.SetString(key, value);
        // The preferences are read at this call, so it has to come after they are written and
        // before the screen is opened.
        GameLogic.share!.LoadProfileInfo();
        _game.UI.ViewGameSettings();
        _game.Frames();
        var settings = _game.Game.FindBehaviour<UISettings>()!;
        Assert.Equal((name, shownEmail), (settings.PlayerName!.Content, settings.PlayerEmail!.Content));
    }

    [Fact]
    public void The_settings_switches_turn_music_and_effects_off_and_on()
    {
        _game.UI.ViewGameSettings();
        _game.Frames();
        _game.Click("MusicToggle");
        Assert.Equal((false, true), (_game.Sound.IsBGMusicOn, _game.Sound.IsSFXOn));
        _game.Click("EffectsToggle");
        Assert.Equal((false, false), (_game.Sound.IsBGMusicOn, _game.Sound.IsSFXOn));
        // Music that is switched off is muted and stays the current theme, so Background still
        // finds its source.
        Assert.True(_game.Background!.Mute);
        _game.Click("MusicToggle");
        Assert.Equal((true, false), (_game.Sound.IsBGMusicOn, _game.Sound.IsSFXOn));
        Assert.False(_game.Background.Mute);
        Assert.False(_game.Game.FindObject("EffectsToggle")!.GetBehaviour<OnOffBtn>()!.IsSFXOn);
    }

    [Fact]
    public void A_screen_button_switches_panels_with_the_whistle_for_the_game_and_leaves_the_session_alone()
    {
        // Unlike the play buttons, which start a new session, this button just changes the panel:
        // the session ID stays and GameStateChange is not raised.
        var session = GameLogic.share!.GetSessionID();
        var screens = new List<PanelType>();
        GameLogic.share.GameStateChange += screens.Add;
        var button = new SceneObject(_game.Game, "ToGame").AddBehaviour<ChangePanelButton>();
        button.objectivePanel = PanelType.GameScene;
        button.OnButtonClick();
        _game.Frames();
        Assert.Equal(PanelType.GameScene, _game.Shown);
        Assert.True(_game.Sound.soundSFX.ContainsKey(SOUND_NAME.Whistle));
        Assert.True(_game.Sound.soundSFX.ContainsKey(SOUND_NAME.Button1));
        Assert.Equal(session, GameLogic.share.GetSessionID());
        Assert.Empty(screens);
    }

    [Fact]
    public void Fog_settings_reach_every_camera_and_a_scrolling_texture_follows_game_time()
    {
        var fog = new SceneObject(_game.Game, "Fog").AddBehaviour(new FogController { fogColor = Color.Red, fogStartDistance = 5, fogEndDistance = 50 });
        var screen = new SceneObject(_game.Game, "Screen");
        var renderer = screen.AddBehaviour<MeshRenderer>();
        renderer.Material = new Material(Shader.Unlit);
        var scroll = screen.AddBehaviour(new UVScroll { scrollSpeedX = 0.3f, scrollSpeedY = 0.1f });
        _game.Frames();
        var cameras = _game.Game.GetSystem<RenderSystem>()!.Cameras;
        // Assert.All passes on an empty list, so this line makes sure that there are cameras to
        // check.
        Assert.NotEmpty(cameras);
        Assert.All(cameras, c => Assert.Equal((true, Color.Red, 5f, 50f), (c.FogEnabled, c.FogColor, c.FogStart, c.FogEnd)));

        // At half speed, 240 frames add about 2 seconds of game time instead of 4, so the offset
        // ends near (0.6, 0.2).
        _game.Game.Time.Scale = 0.5f;
        _game.Frames(240);
        var t = (float)_game.Game.Time.GameTime;
        var offset = renderer.Material.GetTextureOffset(Material.MainTextureProperty);
        // The comparison is exact, so the expected value repeats the calculation in the same
        // order: time as a float, times the speed, then the remainder of 1.
        Assert.Equal(new Vector2(t * 0.3f % 1f, t * 0.1f % 1f), offset);
        Assert.InRange(offset.X, 0f, 1f);
        _ = fog;
        _ = scroll;
    }

    [Fact]
    public void The_tutorial_hint_card_leaves_the_goal_mouth_in_view()
    {
        _game.UI.ViewTutorial();
        _game.Frames(2);
        var goal = GoalDetermine.share!;
        var camera = CameraManager.share!._cameraMainComponent;
        // The four corners of the goal mouth: both posts at ground level, then both at the height
        // of _pointUp. Projected to the screen they need not form an upright rectangle, so the box
        // around them is compared with the card.
        var corners = new[] { goal._pointLeft.Position with { Y = 0 }, goal._pointRight.Position with { Y = 0 },
                              goal._pointLeft.Position with { Y = goal._pointUp.Position.Y }, goal._pointRight.Position with { Y = goal._pointUp.Position.Y } }
            .Select(p => camera.WorldToScreenPoint(p)).ToArray();
        var mouth = new Rect(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X) - corners.Min(c => c.X), corners.Max(c => c.Y) - corners.Min(c => c.Y));
        var card = _game.Game.FindObject("TutorialHintBox")!.GetBehaviour<RectTransform>()!.ScreenRect;
        Assert.False(card.Overlaps(mouth), $"the hint card {card} covers the goal mouth {mouth}");
        // Screen Y grows upwards here, so a card above the goal starts beyond the top edge of the
        // mouth.
        Assert.True(card.Y > mouth.YMax, "the card sits above the goal, over the stands");
    }
}
