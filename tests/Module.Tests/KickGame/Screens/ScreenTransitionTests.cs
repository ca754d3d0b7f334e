/*
 * Drives the screens through UIManager, ScoreSystem and pointer clicks, then checks what the
 * player would see and hear: the active panel, the theme sound, the kick input and the tutorial
 * hint. Do turns a short word into one such trigger and runs a frame, so the assertions see the
 * state after the game has handled it. Each test starts on the main menu that ScreensGame has
 * prepared. Controllers are reached through static share references, so the game must be disposed
 * before the next test builds its own.
 */
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Screens;

public class ScreenTransitionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// game, and Dispose ends it.
    /// </summary>
    private readonly ScreensGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Performs one trigger and then one frame. The two "back" actions go through real clicks and
    /// so take two frames more. An unknown word throws, so a typing error in the test data cannot
    /// pass as a step that does nothing.
    /// </summary>
    private void Do(string action)
    {
        var ui = _game.UI;
        switch (action)
        {
            case "play": ui.StartGame(); break;
            case "tutorial": ui.ViewTutorial(); break;
            case "board": ui.ViewLeaderBoard(); break;
            case "settings": ui.ViewGameSettings(); break;
            case "pause": ui.PauseGame(); break;
            case "resume": ui.ResumeGame(); break;
            case "restart": ui.RestartGame(); break;
            case "menu": ui.ExitToMenu(); break;
            case "miss": _game.Score.DetermineResult(false, Area.None); break;
            case "board back": _game.Click("LeaderBoardBackButton"); break;
            case "settings back": _game.Click("SettingsBackButton"); break;
            default: throw new ArgumentException(action);
        }
        _game.Frames();
    }

    /// <summary>
    /// The actions are separated by spaces, so an action that contains a space is written with an
    /// underscore: "board_back" becomes "board back" before it reaches Do. The empty string runs no
    /// action and checks the start screen. A miss straight after play ends on GameOver, while in
    /// the tutorial it leaves the Tutorial panel up.
    /// </summary>
    [Theory]
    // actions from the main menu, the screen shown at the end, the tutorial flag at the end
    [InlineData("", PanelType.Main, false)]
    [InlineData("play", PanelType.GameScene, false)]
    [InlineData("tutorial", PanelType.Tutorial, true)]
    [InlineData("board", PanelType.LeaderBoards, false)]
    [InlineData("settings", PanelType.Settings, false)]
    [InlineData("play pause", PanelType.Pause, false)]
    [InlineData("play pause resume", PanelType.GameScene, false)]
    [InlineData("play pause restart", PanelType.GameScene, false)]
    [InlineData("play pause menu", PanelType.Main, false)]
    [InlineData("tutorial pause", PanelType.Pause, true)]
    [InlineData("tutorial pause resume", PanelType.Tutorial, true)]
    [InlineData("tutorial pause restart", PanelType.Tutorial, true)]
    [InlineData("tutorial pause menu", PanelType.Main, false)]
    [InlineData("tutorial play", PanelType.GameScene, false)]
    [InlineData("play miss", PanelType.GameOver, false)]
    [InlineData("play miss restart", PanelType.GameScene, false)]
    [InlineData("play miss menu", PanelType.Main, false)]
    [InlineData("tutorial miss", PanelType.Tutorial, true)]
    [InlineData("board board_back", PanelType.Main, false)]
    [InlineData("settings settings_back", PanelType.Main, false)]
    public void Each_trigger_shows_its_screen(string actions, PanelType expected, bool tutorial)
    {
        foreach (var action in actions.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Do(action.Replace('_', ' '));
        Assert.Equal(expected, _game.Shown);
        Assert.Equal(tutorial, _game.Shooter._isInTutorial);
        // The last "panel" event must name the same screen. It can be read here because
        // ScreensGame keeps events in memory.
        Assert.Equal(expected.ToString(), (string?)_game.Game.Events.OfType("panel").Last()["panel"]);
    }

    [Theory]
    [InlineData("menu", "PlayButton")]
    [InlineData("tutorial", "TutorialPlayButton")]
    public void Both_play_buttons_clicked_with_the_pointer_blow_the_whistle_and_start_a_game_with_a_new_session(string from, string button)
    {
        if (from == "tutorial") Do("tutorial");
        // Read after the optional step into the tutorial, so the comparison below covers the
        // button click alone.
        var before = GameLogic.share!.GetSessionID();
        _game.Click(button);
        Assert.Equal(PanelType.GameScene, _game.Shown);
        Assert.False(_game.Shooter._isInTutorial);
        // The form of a random (version 4) UUID in lower case: the third group starts with 4 and
        // the fourth with 8, 9, a or b.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", GameLogic.share.GetSessionID());
        Assert.NotEqual(before, GameLogic.share.GetSessionID());
        Assert.True(_game.Sound.soundSFX.TryGetValue(SOUND_NAME.Whistle, out var whistle), "the whistle sounded");
        Assert.True(whistle.GetBehaviour<AudioSource>()!.IsPlaying);
        Assert.True(_game.Sound.soundSFX[SOUND_NAME.Button1].GetBehaviour<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Entering_each_screen_plays_its_background_and_switches_the_kick_input()
    {
        Assert.Equal(SOUND_NAME.BG_Menu, _game.Sound.currentThemeSound);
        Assert.False(_game.Shooter._enableTouch);

        Do("play");
        Assert.Equal(SOUND_NAME.BG_Crowd, _game.Sound.currentThemeSound);
        Assert.True(_game.Shooter._enableTouch);
        Assert.True(_game.Shooter._canControlBall);
        Assert.True(_game.Game.FindObject("StadiumCrowd")!.ActiveSelf);
        Assert.False(GoalDetermine.share!._areaCornerLeft.Enabled);
        Assert.False(_game.UI.TutorialImage!.SceneObject.ActiveSelf);

        Do("pause");
        Assert.Equal(SOUND_NAME.BG_Crowd1, _game.Sound.currentThemeSound);
        Assert.False(_game.Shooter._enableTouch);

        // Half a second of pause music, so that a resumed crowd sound would be seen to start over.
        // The count of 2 stands for play and resume, and the playback time of 0 shows that it
        // began from the top.
        _game.Frames(30);
        Do("resume");
        Assert.Equal((SOUND_NAME.BG_Crowd, 2, 0f), (_game.Sound.currentThemeSound, _game.Background!.PlayCount, _game.Background.PlaybackTime));

        // Starting a game while the crowd theme is already current must not play it again, so the
        // count stays at 2.
        _game.UI.StartGame();
        Assert.Equal(2, _game.Background.PlayCount);

        Do("miss");
        Assert.Equal(PanelType.GameOver, _game.Shown);
        Assert.Equal(SOUND_NAME.BG_Crowd1, _game.Sound.currentThemeSound);
        Assert.False(_game.Shooter._enableTouch);
    }

    [Fact]
    public void A_new_tutorial_starts_with_the_first_hint_and_keeps_the_menu_music()
    {
        // Leftovers of an earlier tutorial. Both must be gone after entry, which a fresh scene
        // alone could not show.
        _game.Score.TutorialScore = 2;
        GoalDetermine.share!._areaCornerLeft.Enabled = true;
        Do("tutorial");

        Assert.Equal(SOUND_NAME.BG_Menu, _game.Sound.currentThemeSound);
        Assert.Equal(0, _game.Score.TutorialScore);
        Assert.Contains(_game.Game.Log.Lines, l => l.Text == "Start Tutorial");
        var hint = _game.UI.TutorialImage!;
        Assert.True(hint.SceneObject.ActiveInHierarchy);
        Assert.Same(_game.UI.tutorialImages[0], hint.Sprite);
        Assert.Equal("DESLIZA HACIA ARRIBA PARA TIRAR", _game.UI.TutorialHintText()!.Content);
        Assert.False(GoalDetermine.share._areaCornerLeft.Enabled);
        Assert.False(_game.Shooter._canControlBall);
        Assert.True(_game.Shooter._enableTouch);
        // The pattern also accepts null, so the crowd may be inactive or not found at all.
        Assert.False(_game.Game.FindObject("StadiumCrowd") is { ActiveSelf: true });

        Do("pause");
        Assert.Equal(SOUND_NAME.BG_Menu, _game.Sound.currentThemeSound);
        // Hides the hint and moves the progress to 1, to tell resume from restart: resume brings
        // the hint back and keeps the 1, while restart further down returns to 0 and to the first
        // text.
        hint.SceneObject.SetActive(false);
        _game.Score.TutorialScore = 1;
        Do("resume");
        Assert.True(hint.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, _game.Score.TutorialScore);

        _game.UI.TutorialHintText()!.Content = "Tira con efecto";
        Do("pause");
        Do("restart");
        Assert.Equal(PanelType.Tutorial, _game.Shown);
        Assert.Equal(0, _game.Score.TutorialScore);
        Assert.Equal("DESLIZA HACIA ARRIBA PARA TIRAR", _game.UI.TutorialHintText()!.Content);
    }

    [Fact]
    public void Leaving_to_the_menu_keeps_the_best_score_on_the_device_only_when_higher()
    {
        // The stored 12 beats the 9 of this session, so leaving must not overwrite it.
        _game.Game.Preferences.SetInt("zkr_soccergame_hs", 12);
        Do("play");
        _game.Score.HighScore = 9;
        Do("pause");
        Do("menu");
        Assert.Equal(12, _game.Game.Preferences.GetInt("zkr_soccergame_hs"));

        // HighScore is not set again. The 9 has to survive the menu and the new game, and is now
        // written because it is higher than 0.
        _game.Game.Preferences.SetInt("zkr_soccergame_hs", 0);
        Do("play");
        Do("pause");
        Do("menu");
        Assert.Equal(9, _game.Game.Preferences.GetInt("zkr_soccergame_hs"));
    }

    [Fact]
    public void The_leaderboard_without_a_board_says_there_is_no_data_in_its_one_row()
    {
        Do("board");
        // Together with the frame inside Do, two frames pass before the rows are read.
        _game.Frames();
        var row = Assert.Single(_game.Game.FindBehaviour<RecyclingListView>()!.VisibleRows).Value;
        Assert.Equal("No data available !", row.Transform.GetChild(0).SceneObject.GetBehaviour<Text>()!.Content);
        Assert.False(_game.UI.LoadingTextObject!.ActiveSelf);
    }

    [Fact]
    public void Exit_asks_the_application_to_quit()
    {
        _game.Click("ExitButton");
        // Click runs two frames, so the request may still be pending or may already have been
        // carried out; either one counts.
        Assert.True(_game.Game.IsQuitRequested || _game.Game.HasQuit);
    }
}
