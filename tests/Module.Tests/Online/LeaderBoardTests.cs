/*
 * Checks the text of one leaderboard row and then the whole leaderboard screen, running on a
 * headless game that downloads its board over HTTP from a loopback server. The nested screen class
 * builds the list, the two tabs, the loading indicator and the controller by hand, and the
 * download runs as a routine of that game. A screen test therefore calls Settle first, which steps
 * frames until the routine has ended, and then reads what is shown through Rows, TabPicture and
 * Loading. Ordinary boards come from the real club services; malformed or unusual answers come
 * from the canned server.
 */
using System.Numerics;
using ClubModule.Online;

namespace Module.Tests.Online;

public sealed class LeaderBoardTests
{
    /// <summary>
    /// The index counts from zero and the shown rank from one, so index 2 gives "3.". The name is
    /// cut at single spaces: "A  Perez" has the parts "A", "" and "Perez", and its first two joined
    /// by a space leave "A " without the last name. An empty name still shows its rank.
    /// </summary>
    [Theory]
    [InlineData(0, "J Perez", "1. J Perez")]
    [InlineData(2, "Ana", "3. Ana")]
    [InlineData(0, "A  Perez", "1. A ")]
    [InlineData(0, "J de la Cruz", "1. J de")]
    [InlineData(9, "", "10. ")]
    public void A_rows_name_is_the_rank_and_the_first_two_parts_of_the_name(int index, string userName, string shown)
    {
        Assert.Equal(shown, LeaderBoardRowText.Name(index, userName));
    }

    /// <summary>The leaderboard screen on a headless game: tabs, loading indicator, and a list of rows "name" with a "score" child.</summary>
    private sealed class Screen : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "board-tests-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Builds the objects without running a frame; the frames come from Settle. The online
        /// services join the game before the controller exists, because the controller's download
        /// needs their settings.
        /// </summary>
        public Screen(OnlineSettings settings)
        {
            Game = new Game(new HeadlessPlatform(540, 960), new GameOptions { DataFolder = _folder, LogToConsole = false, LogToFile = false });
            UISystem.For(Game);
            Game.AddSystem(new OnlineServices(settings));
            var canvas = Canvas.Create();
            var view = new SceneObject("List", canvas.Transform);
            RectTransform.Of(view).SizeDelta = new Vector2(500, 800);
            view.AddBehaviour<Image>().Color = Color.Clear;
            view.AddBehaviour<ScrollRect>();
            List = view.AddBehaviour<RecyclingListView>();
            List.RowHeight = 100;
            // Rows depends on this shape: the name text is the row's first child, and the score
            // text is the first child of the name, not of the row.
            List.RowFactory = parent =>
            {
                var row = new SceneObject("Row", parent);
                var name = new SceneObject("Name", row.Transform).AddBehaviour<Text>();
                new SceneObject("Score", name.Transform).AddBehaviour<Text>();
                return row;
            };
            AllTime = Tab(canvas, "AllTime");
            Monthly = Tab(canvas, "Monthly");
            Loading = new SceneObject("LoadingText", canvas.Transform);
            Controller = new SceneObject("LeaderBoard", canvas.Transform).AddBehaviour<UIScrollController>();
            Controller.scroll = List;
            Controller.AllTime = AllTime;
            Controller.Monthly = Monthly;
            Controller.LoadingTextObject = Loading;
        }

        public Game Game { get; }
        public RecyclingListView List { get; }
        public Button AllTime { get; }
        public Button Monthly { get; }
        public SceneObject Loading { get; }
        public UIScrollController Controller { get; }

        /// <summary>
        /// Gives the tab three sprites whose names differ by suffix, so a test can tell the tab's
        /// state from the name of the sprite on its image.
        /// </summary>
        private static Button Tab(Canvas canvas, string name)
        {
            var tab = new SceneObject(name, canvas.Transform);
            tab.AddBehaviour<Image>().Sprite = Picture(name + " normal");
            var button = tab.AddBehaviour<Button>();
            button.SpriteState = new SpriteState { Pressed = Picture(name + " pressed"), Disabled = Picture(name + " disabled") };
            return button;
        }

        private static Sprite Picture(string name) => new(new Texture(4, 4, name), name: name);

        /// <summary>Runs frames until the list's download has finished.</summary>
        public void Settle()
        {
            // The download finishes in real time, not in game time, hence a real deadline and a
            // short sleep between frames. If ten seconds pass, the loop ends without throwing and
            // the caller's assertions judge the state as it is.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The frame comes before the check, because before the first frame the routine count
            // may still be zero and the loop would end with nothing downloaded.
            do
            {
                Game.RunFrame();
                Thread.Sleep(1);
            } while (Game.RoutineCount > 0 && DateTime.UtcNow < deadline);
            // One more frame lets whatever the routine changed in its last step show up before the
            // test reads the rows.
            Game.RunFrame();
        }

        /// <summary>
        /// Sorts by row index, as the visible rows come keyed by it and their own order is not
        /// relied on. Rows outside the view are not included; at a height of 100 in a view of 800,
        /// the boards used here fit.
        /// </summary>
        public List<(string Name, string Score)> Rows() =>
            List.VisibleRows.OrderBy(row => row.Key).Select(row =>
            {
                var name = row.Value.Transform.GetChild(0);
                return (name.SceneObject.GetBehaviour<Text>()!.Content, name.GetChild(0).SceneObject.GetBehaviour<Text>()!.Content);
            }).ToList();

        public string? TabPicture(Button tab) => ((Image)tab.TargetGraphic!).Sprite?.Name;

        public void Dispose()
        {
            Game.Dispose();
            // Directory.Delete throws a kind of IOException for a missing folder as well as for a
            // file in use, so neither case fails a test.
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A server answering each path with its text, and every other one with 404: answers the club server never gives.</summary>
    private static LoopbackServer Canned(Dictionary<string, string> answers) =>
        new(r => answers.TryGetValue(r.Target, out var text) ? LoopbackAnswer.Json(text) : LoopbackAnswer.Json("", 404));

    [Fact]
    public void The_all_time_board_of_the_real_server_is_listed_rank_by_rank()
    {
        using var server = new OnlineTestServer();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Posts one goal at a time for a single player and session, leaving the server to add them
        // up: three posts of score 1 must be listed as 3.
        void Goals(string first, string last, int count)
        {
            var player = new PlayerIdentity(first, last, $"{first}@club.example", Guid.NewGuid().ToString(), "");
            for (var i = 0; i < count; i++)
            {
                // Each post is stamped one second earlier than the one before. The stamp is part
                // of the signed text, so equal stamps would repeat the signature and the server
                // would refuse the second post as a replay.
                var request = ScoreRequestBuilder.Build(player, 1, server.Settings, now - i)!;
                using var message = new HttpRequestMessage(HttpMethod.Post, request.Url) { Content = new ByteArrayContent(request.BodyBytes) };
                message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                message.Headers.TryAddWithoutValidation("X-Varnix-Ticket", "");
                Assert.True(server.Client.Send(message).IsSuccessStatusCode);
            }
        }
        Goals("Juan", "Perez", 3);
        Goals("Ana", "de la Cruz", 5);
        Goals("Luis", "Gómez", 1);
        using var screen = new Screen(server.Settings);

        screen.Settle();

        // The order is by score, not by time of posting. The server stores "A de la Cruz", and the
        // row keeps the first two parts, "A de".
        Assert.Equal([("1. A de", "5"), ("2. J Perez", "3"), ("3. L Gómez", "1")], screen.Rows());
        Assert.False(screen.Loading.ActiveSelf);
        // The chosen tab wears its pressed picture and the other its disabled one; the all-time
        // board is the one loaded without a click.
        Assert.Equal("AllTime pressed", screen.TabPicture(screen.AllTime));
        Assert.Equal("Monthly disabled", screen.TabPicture(screen.Monthly));
        Assert.Equal(3, screen.Controller.leaderBoardData!.scores[0].users.Count);
    }

    [Fact]
    public void An_empty_board_shows_one_row_saying_there_is_no_data()
    {
        using var server = new OnlineTestServer();
        using var screen = new Screen(server.Settings);

        screen.Settle();

        // The message row stands alone, without a rank, and its score text is empty.
        Assert.Equal([(LeaderBoardRowText.NoData, "")], screen.Rows());
        Assert.False(screen.Loading.ActiveSelf);
    }

    [Fact]
    public void An_answer_that_does_not_parse_keeps_the_board_already_listed()
    {
        // Carries an extra member at the end of the score entry, so the test also requires that
        // unknown members do not stop the parse.
        const string board = """{"scores":[{"targetName":"FendrixSoccerTarget1","score":4,"users":[{"userName":"J Perez","score":{"score":4}},{"userName":"Ana","score":{"score":2}}],"extra":true}]}""";
        using var canned = Canned(new()
        {
            ["/argame2/scores/leaderboard/fendrixsoccertarget1"] = board,
            ["/argame2/scores/leaderboard/fendrixsoccertarget1_monthly"] = "<html>Service Unavailable</html>",
        });
        using var screen = new Screen(OnlineSettings.OneHost(SigningKeyForTests, canned.Uri));
        screen.Settle();
        Assert.Equal([("1. J Perez", "4"), ("2. Ana", "2")], screen.Rows());

        // This answer is HTML instead of JSON. The tabs must switch to monthly all the same, while
        // the rows stay those of the all-time board and the raw answer goes to the log.
        screen.Controller.DownloadMonthlyLeaderBoard();
        screen.Settle();

        Assert.Equal([("1. J Perez", "4"), ("2. Ana", "2")], screen.Rows());
        Assert.Equal("Monthly pressed", screen.TabPicture(screen.Monthly));
        Assert.Equal("AllTime disabled", screen.TabPicture(screen.AllTime));
        Assert.True(screen.Game.Log.Contains("<html>Service Unavailable</html>"));
    }

    /// <summary>
    /// Null scores and a null document count as no data, like the empty answer, and give the
    /// message row. A first score with an empty user list is a board of zero rows, without the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("", 1)]                                        // an empty answer: one row "No data available !"
    [InlineData("""{"scores":[{"users":[]}]}""", 0)]           // a first score without users: no rows at all
    [InlineData("""{"scores":null}""", 1)]
    [InlineData("null", 1)]
    public void Boards_without_rows_hide_the_loading_indicator(string answer, int rows)
    {
        // One path is enough, since the screen asks for the all-time board first and no tab is
        // pressed here.
        using var canned = Canned(new() { ["/argame2/scores/leaderboard/fendrixsoccertarget1"] = answer });
        using var screen = new Screen(OnlineSettings.OneHost(SigningKeyForTests, canned.Uri));

        screen.Settle();

        Assert.Equal(rows, screen.List.RowCount);
        Assert.False(screen.Loading.ActiveSelf);
        if (rows == 1) Assert.Equal([(LeaderBoardRowText.NoData, "")], screen.Rows());
    }

    /// <summary>
    /// The canned server looks at the request path alone, so the tests that use this key do not
    /// depend on its value.
    /// </summary>
    private const string SigningKeyForTests = "Kx7pQ2mZr9Lw4Nc8Vb3Ty6Hd1Fg5Js0AeUoPiWqR";
}
