using System.Numerics;
using ClubModule.KickGame;
using ClubModule.Online;
using ClubModule.Scenes;
using Module.Tests.KickGame;

namespace Module.Tests.Online;

/// <summary>Whole games in the free-kick scene, headless, played with the pointer against the club's services in this process.</summary>
public sealed class WholeGameOnlineTests : IDisposable
{
    private readonly OnlineTestServer _server = new();
    private readonly string _ticket;

    // The sign-on service holds the address as the host stored it, spaces and all.
    public WholeGameOnlineTests() => _ticket = _server.Services.IssueTicket(" ana@club.example ", "Ana", "Ruiz");

    public void Dispose() => _server.Dispose();

    /// <summary>The free-kick scene as the host starts it for a signed-in user: keys written, then the scene built, on the menu.</summary>
    private sealed class OnlineGame : IDisposable
    {
        public OnlineGame(OnlineSettings settings, ManualClock clock, string ticket)
        {
            Clock = clock;
            Scene = new HeadlessScene();
            Game.AddSystem(new OnlineServices(settings, clock));
            Game.Preferences.SetString("user_email", " ana@club.example ");
            Game.Preferences.SetString("user_firstname", "Ana");
            Game.Preferences.SetString("user_lastname", "Ruiz");
            Game.Preferences.SetString("sso_ticket", ticket);
            FreeKickScene.Seed = 5;
            FreeKickScene.Build(Game);
            GoalDetermine.EventFinishShoot += Record;
            Frames(3);
        }

        public HeadlessScene Scene { get; }
        public ManualClock Clock { get; }
        public Game Game => Scene.Game;
        public HeadlessPlatform Platform => Scene.Platform;
        public List<(bool IsGoal, Area Area)> Verdicts { get; } = [];

        public bool IsOver => Game.FindBehaviour<PanelMenager>()!.panels.Single(p => p.ActiveSelf).GetBehaviour<Panel>()!.panelType == PanelType.GameOver;

        private void Record(bool isGoal, Area area) => Verdicts.Add((isGoal, area));

        public void Frames(int count) => Scene.Frames(count);

        /// <summary>Plays on for <paramref name="seconds"/>, the wall clock moving with the game's.</summary>
        public void Seconds(double seconds)
        {
            Frames((int)Math.Ceiling(seconds * 60));
            Clock.Now += TimeSpan.FromSeconds(seconds);
        }

        public void Click(string button)
        {
            var centre = (Game.FindObject(button) ?? throw new InvalidOperationException($"no active button {button}")).GetBehaviour<RectTransform>()!.ScreenRect.Center;
            Press(centre, down: true);
            Press(centre, down: false);
        }

        /// <summary>A swipe up from below the ball that ends over <paramref name="target"/>, as a player aims.</summary>
        public void KickAt(Vector3 target)
        {
            var seen = CameraManager.share!._cameraMainComponent.WorldToScreenPoint(target);
            var end = new Vector2(seen.X, seen.Y);
            var start = end with { Y = end.Y - Game.ScreenHeight * 0.25f };
            for (var i = 0; i <= 8; i++) Press(Vector2.Lerp(start, end, i / 8f), down: true);
            Press(end, down: false);
        }

        public (bool IsGoal, Area Area)? WaitForVerdict()
        {
            var before = Verdicts.Count;
            for (var frame = 0; frame < 8 * 60 && Verdicts.Count == before; frame++) Frames(1);
            return Verdicts.Count > before ? Verdicts[^1] : null;
        }

        private void Press(Vector2 screen, bool down)
        {
            Platform.Input.PointerPosition = screen;
            Platform.Input.PointerDown = down;
            Frames(1);
        }

        public void Dispose()
        {
            GoalDetermine.EventFinishShoot -= Record;
            Scene.Dispose();
        }
    }

    private OnlineGame OpenGame() => new(_server.Settings, _server.Clock, _ticket);

    /// <summary>
    /// Kicks at the goal's upper left, top and upper right areas in turn until the game is over or <paramref name="maxGoals"/>
    /// went in, then wide of the goal; returns the goals scored.
    /// </summary>
    private static int PlayUntilGameOver(OnlineGame game, int maxGoals)
    {
        var goal = GoalDetermine.share!;
        var targets = new[] { goal._areaCornerLeft.Transform.Position, goal._areaTop.Transform.Position, goal._areaCornerRight.Transform.Position };
        var scored = 0;
        for (var kick = 0; !game.IsOver && kick < 20; kick++)
        {
            game.KickAt(scored < maxGoals ? targets[kick % targets.Length] : new Vector3(6f, 1f, 0.85f));
            Assert.NotNull(game.WaitForVerdict());
            if (game.Verdicts[^1].IsGoal) scored++;
            game.Seconds(2);
        }
        Assert.True(game.IsOver);
        return scored;
    }

    /// <summary>Steps frames while the goals' posts finish in the background, until the board lists <paramref name="expected"/>.</summary>
    private void WaitForBoard(OnlineGame game, List<(string, int)> expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!_server.Board().SequenceEqual(expected) && DateTime.UtcNow < deadline)
        {
            game.Frames(1);
            Thread.Sleep(5);
        }
        Assert.Equal(expected, _server.Board());
    }

    private int ProfileBest() =>
        ProfileReader.Read(ProfileDocument.Parse(_server.Profile(_ticket))).HighScore ?? 0;

    [Fact]
    public void The_goals_of_a_game_reach_the_board_and_the_best_score_reaches_the_profile()
    {
        int best;
        using (var game = OpenGame())
        {
            game.Click("PlayButton");
            var first = PlayUntilGameOver(game, maxGoals: 4);
            Assert.InRange(first, 1, 4);
            WaitForBoard(game, [("A Ruiz", first)]);
            Assert.Equal(0, ProfileBest());

            game.Click("GameOverRestartButton");
            Assert.Equal(first, ProfileBest());
            var second = PlayUntilGameOver(game, maxGoals: 2);
            game.Platform.SetFocus(false);
            game.Frames(2);

            // The board keeps the better game; the profile gets the game's best score when focus goes.
            WaitForBoard(game, [("A Ruiz", Math.Max(first, second))]);
            best = ScoreSystem.share!.HighScore;
            Assert.True(best >= first);
            Assert.Equal(best, ProfileBest());
            Assert.Equal(best, GameLogic.share!.highScoreFromUserProfile);
        }

        // The next visit reads the profile first, so a shorter game does not lower the best score stored there.
        using (var next = OpenGame())
        {
            next.Click("PlayButton");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (GameLogic.share!.highScoreFromUserProfile != best && DateTime.UtcNow < deadline)
            {
                next.Frames(1);
                Thread.Sleep(5);
            }
            Assert.Equal(best, GameLogic.share.highScoreFromUserProfile);
            PlayUntilGameOver(next, maxGoals: 1);
            next.Platform.SetFocus(false);
            next.Frames(2);

            Assert.Equal(best, ProfileBest());
            Assert.Equal(best, ScoreSystem.share!.HighScore);
            Assert.Equal(0, next.Game.Log.Lines.Count(line => line.Text.StartsWith("PostHighScoreToProfile")));
        }
    }
}
