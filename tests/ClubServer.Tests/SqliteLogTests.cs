using System.Net;
using ClubServer.Storage;
using Microsoft.Data.Sqlite;

namespace ClubServer.Tests;

/// <summary>SQLite's write-ahead log while goals pour in and another process reads the database, as a backup or a monitoring query does.</summary>
public sealed class SqliteLogTests
{
    [Fact]
    public async Task An_outside_reader_neither_stops_goals_nor_leaves_the_log_large_once_it_is_gone()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var log = server.Options.ResolvedSqlitePath + "-wal";
        server.Client.Timeout = TimeSpan.FromSeconds(8);
        var posted = 0;

        await using (var reader = new SqliteConnection($"Data Source={server.Options.ResolvedSqlitePath};Mode=ReadOnly;Pooling=False"))
        {
            await reader.OpenAsync();
            await using var transaction = reader.BeginTransaction();
            await using (var read = new SqliteCommand("SELECT count(*) FROM goals", reader, transaction)) await read.ExecuteScalarAsync();

            // While it holds its snapshot the log cannot be reused and grows past its bound; goals are stored all the same.
            while (new FileInfo(log).Length <= SqliteClubStore.MaxLogBytes) posted += await PostAsync(server, posted, 800);
            posted += await PostAsync(server, posted, 800);
        }

        // Once it is gone, the log is started again and its file cut back to the bound.
        for (var round = 0; round < 20 && new FileInfo(log).Length > SqliteClubStore.MaxLogBytes; round++)
        {
            posted += await PostAsync(server, posted, 200);
            await Task.Delay(100);
        }
        Assert.InRange(new FileInfo(log).Length, 0, SqliteClubStore.MaxLogBytes);
        Assert.Equal(posted, await server.Services.Store.CountGoalsAsync());
    }

    /// <summary>Posts goals of new sessions from 16 clients at once; each must be stored.</summary>
    private static async Task<int> PostAsync(TestServer server, int first, int count)
    {
        var next = first;
        var ts = server.Clock.Now.ToUnixTimeSeconds();
        await Task.WhenAll(Enumerable.Range(0, 16).Select(async _ =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) <= first + count;)
            {
                using var goal = TestServer.Goal("P Player", $"p{i % 50}@club.example", TestServer.Session($"s{i}"), ts - i % 200);
                using var answer = await server.SendAsync(goal);
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
        }));
        return count;
    }
}
