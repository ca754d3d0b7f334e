using System.Net.Http.Json;
using System.Text.Json;
using ClubModule.Online;
using ClubServer;

namespace Module.Tests.Online;

/// <summary>The real club services on 127.0.0.1 over a temporary SQLite file, and a headless game pointed at them.</summary>
public sealed class OnlineTestServer : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("online-tests-").FullName;

    public OnlineTestServer()
    {
        Key = SigningKey.Generate();
        Services = ClubServices.Start(new ClubServerOptions { DataFolder = Path.Combine(_folder, "server"), SigningKey = Key, Clock = Clock });
        Settings = OnlineSettings.OneHost(Key, Services.BaseAddress);
        Platform = new HeadlessPlatform();
        Game = new Game(Platform, new GameOptions { DataFolder = Path.Combine(_folder, "game"), LogToConsole = false, LogToFile = false });
        Game.AddSystem(new OnlineServices(Settings, Clock));
        Owner = new SceneObject(Game, "online-test").AddBehaviour<RoutineOwner>();
        Client = new HttpClient { BaseAddress = Services.BaseAddress };
    }

    /// <summary>The wall clock of the services and of every game given it; it starts at the real time and moves only when a test moves it.</summary>
    public ManualClock Clock { get; } = new(DateTimeOffset.UtcNow);

    public string Key { get; }
    public ClubServices Services { get; }
    public OnlineSettings Settings { get; }
    public HeadlessPlatform Platform { get; }
    public Game Game { get; }
    public Behaviour Owner { get; }
    public HttpClient Client { get; }

    /// <summary>Steps frames until <paramref name="done"/> holds; requests finish in real time, so the loop waits a little between frames.</summary>
    public void RunUntil(Func<bool> done, double seconds = 10)
    {
        // The condition is tested before the first frame, so one that already holds runs none.
        // Passing the deadline throws, which keeps a stuck request from hanging the test run.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the condition did not hold in time");
            Game.RunFrame();
            Thread.Sleep(1);
        }
    }

    public List<(string Name, int Score)> Board(bool monthly = false)
    {
        var document = Client.GetFromJsonAsync<JsonElement>(monthly ? Settings.MonthlyBoardUrl : Settings.AllTimeBoardUrl).GetAwaiter().GetResult();
        var scores = document.GetProperty("scores");
        // A board without goals has an empty scores array, so index 0 is read after the length
        // check. Each user's number is nested as score.score.
        return scores.GetArrayLength() == 0
            ? []
            : scores[0].GetProperty("users").EnumerateArray().Select(u => (u.GetProperty("userName").GetString()!, u.GetProperty("score").GetProperty("score").GetInt32())).ToList();
    }

    public string Profile(string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Settings.ProfileUrl);
        request.Headers.Add("X-Varnix-Ticket", ticket);
        // The status is not checked, so a refused ticket returns the text of the refusal.
        return Client.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Client.Dispose();
        Game.Dispose();
        Services.Dispose();
        // Pooled SQLite connections keep the database file open, which can block deleting the
        // folder, so the pools are cleared first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Routines need a behaviour to run on, and this empty one gives tests an owner without side
    /// effects.
    /// </summary>
    private sealed class RoutineOwner : Behaviour;
}
