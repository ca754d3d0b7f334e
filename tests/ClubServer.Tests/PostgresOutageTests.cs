/*
 * Covers two outages: a database that is absent when the service starts, and one that vanishes
 * while it runs. The first needs no PostgreSQL, since it points at a port where none is expected.
 * The second needs a real server, named by an environment variable, and places a TCP relay in
 * front of it so the link can be cut and restored without touching the server. Both collect the
 * service's log lines and check their number or wording.
 */
using System.Net;
using Npgsql;

namespace ClubServer.Tests;

/// <summary>PostgreSQL missing at start or lost while goals come in: one clear line, and the service carries on when it is back.</summary>
public sealed class PostgresOutageTests
{
    [Fact]
    public async Task A_database_that_cannot_be_reached_at_start_is_waited_for_then_refused_in_one_line()
    {
        var log = new List<string>();
        var folder = Directory.CreateTempSubdirectory("club-pg-missing-").FullName;
        try
        {
            var options = new ClubServerOptions
            {
                DataFolder = folder, SigningKey = TestServer.Key, PostgresConnectionString = "Host=127.0.0.1;Port=1;Username=club;Database=club",
                // Long enough for one pause of 1 s after a first attempt that a busy machine slows to nearly 2 s.
                DatabaseWait = TimeSpan.FromSeconds(3), Log = log.Add,
            };

            // The start keeps trying until DatabaseWait has run out and only then throws, so this
            // call takes about as long as that wait.
            var refusal = await Assert.ThrowsAsync<StoreUnavailableException>(() => ClubServices.StartAsync(options));

            Assert.Contains("PostgreSQL at 127.0.0.1:1 cannot be reached", refusal.Message);
            Assert.DoesNotContain('\n', refusal.Message);
            Assert.Contains(log, line => line.Contains("trying again in 1 s"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Goals_refused_while_the_database_is_gone_are_logged_one_line_each_and_taken_again_when_it_is_back()
    {
        if (Environment.GetEnvironmentVariable("CLUB_TEST_POSTGRES") is not { } real)
        {
            // Without a database the test passes without checking anything, which is fine on a
            // developer's machine; under CI it fails instead, so a lost setting cannot hide the
            // gap.
            Assert.True(Environment.GetEnvironmentVariable("CI") != "true", "CI=true but CLUB_TEST_POSTGRES is not set");
            return;
        }
        var target = new NpgsqlConnectionStringBuilder(real);
        await using var relay = new TcpForwarder(target.Host!, target.Port);
        // A new schema for each run keeps the goal count below free of other runs. The name is
        // letters, digits and an underscore, starting with a letter, so it can stand unquoted in
        // the DROP statement.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        var log = new List<string>();
        var folder = Directory.CreateTempSubdirectory("club-pg-outage-").FullName;
        // The service connects to the relay's port on the local machine and keeps the other
        // settings of the real connection string. Its log callback can run on server threads, so
        // each use of the list takes the lock.
        var services = await ClubServices.StartAsync(new ClubServerOptions
        {
            DataFolder = folder, SigningKey = TestServer.Key, PostgresSchema = schema, Log = line => { lock (log) log.Add(line); },
            PostgresConnectionString = new NpgsqlConnectionStringBuilder(real) { Host = "127.0.0.1", Port = relay.Port }.ConnectionString,
        });
        try
        {
            using var client = new HttpClient { BaseAddress = services.BaseAddress };
            var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // Each call moves the timestamp back by i seconds, so no goal repeats an earlier one.
            async Task<HttpStatusCode> Post(int i) => (await client.SendAsync(TestServer.Goal("A Ruiz", "ana@club.example", TestServer.Session("s"), ts - i))).StatusCode;
            Assert.Equal(HttpStatusCode.OK, await Post(0));

            relay.Cut();
            // Clearing after the cut drops the lines from start and the first goal, so exactly the
            // three refusals are counted.
            lock (log) log.Clear();
            for (var i = 1; i <= 3; i++) Assert.Equal(HttpStatusCode.InternalServerError, await Post(i));
            lock (log)
            {
                Assert.Equal(3, log.Count);
                Assert.All(log, line => Assert.StartsWith("failed POST /argame2/score 500 from ", line));
                Assert.All(log, line => Assert.DoesNotContain('\n', line));
            }

            relay.Restore();
            Assert.Equal(HttpStatusCode.OK, await Post(4));
            // Goals 0 and 4 are stored; the three answered with 500 left nothing behind, neither
            // at once nor after the link returned.
            Assert.Equal(2, await services.Store.CountGoalsAsync());
        }
        finally
        {
            // The service stops first, so nothing uses the schema while it is dropped. The cleanup
            // connects to the real server directly and works even if the test failed while the
            // relay was cut.
            await services.DisposeAsync();
            await using var connection = new NpgsqlConnection(real);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
