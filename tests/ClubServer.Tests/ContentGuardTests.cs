/*
 * Builds real folders, symbolic links and hard links in a temporary folder and checks that the
 * content folder never exposes the database or the signing key. Symbolic links are tested at
 * start, where the service must refuse to run. Hard links are tested on a running service, because
 * they are made after it started and must be refused per request. The temporary folder belongs to
 * one test case, since xUnit creates a new instance for each, and disposal removes it.
 */
using System.Diagnostics;
using System.Net;

namespace ClubServer.Tests;

/// <summary>The content folder is served to anyone: no spelling of the folders and no link may put the database or the key in it.</summary>
public sealed class ContentGuardTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("club-guard-").FullName;

    private string In(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Each entry prepares the links in the test's own folder and returns options that hide the
    /// overlap. The theory passes only the names, and the test looks up the delegate and runs it on
    /// its own instance.
    /// </summary>
    private static readonly Dictionary<string, Func<ContentGuardTests, ClubServerOptions>> Spellings = new()
    {
        ["the data folder named through a linked parent"] = t =>
        {
            // The last part, "data", is a real folder in both spellings; only its parent is a
            // link. Resolving just the final part of link/data would therefore not reveal that it
            // is real/data.
            Directory.CreateDirectory(t.In("real/data"));
            Directory.CreateSymbolicLink(t.In("link"), t.In("real"));
            return Options(data: t.In("link/data"), content: t.In("real/data"));
        },
        ["the data folder given as a link, the content folder as its real path"] = t =>
        {
            Directory.CreateDirectory(t.In("real"));
            Directory.CreateSymbolicLink(t.In("data-link"), t.In("real"));
            return Options(data: t.In("data-link"), content: t.In("real"));
        },
        ["the key file named through a link into the content folder"] = t =>
        {
            Directory.CreateDirectory(t.In("content"));
            // The data folder lies elsewhere, so the key file's real location is the only reason
            // left to refuse.
            File.WriteAllText(t.In("content/signing-key"), TestServer.Key);
            File.CreateSymbolicLink(t.In("key"), t.In("content/signing-key"));
            return Options(data: t.In("data"), content: t.In("content"), keyFile: t.In("key"));
        },
        ["the database named through a link to the content folder"] = t =>
        {
            Directory.CreateDirectory(t.In("content"));
            Directory.CreateSymbolicLink(t.In("db-link"), t.In("content"));
            // The file club.db does not exist yet, so the overlap shows only when the link in its
            // parent folder is followed.
            return Options(data: t.In("data"), content: t.In("content"), database: t.In("db-link/club.db"));
        },
    };

    public static TheoryData<string> SpellingNames() => [.. Spellings.Keys];

    [Theory]
    [MemberData(nameof(SpellingNames))]
    public async Task A_content_folder_that_really_holds_the_database_or_the_key_is_refused(string spelling)
    {
        var options = Spellings[spelling](this);

        // The start itself must throw, so there is no running service to dispose.
        var refusal = await Assert.ThrowsAsync<ArgumentException>(() => ClubServices.StartAsync(options));

        Assert.Contains("must not hold", refusal.Message);
    }

    [Fact]
    public async Task Hard_links_to_the_database_its_log_or_the_key_are_not_served()
    {
        Directory.CreateDirectory(In("content"));
        File.WriteAllText(In("key"), TestServer.Key);
        // The service has to run before the links are made, because starting it creates the
        // database and its log, which ln needs as existing targets.
        await using var services = await ClubServices.StartAsync(Options(data: In("data"), content: In("content"), keyFile: In("key")));
        using var client = new HttpClient { BaseAddress = services.BaseAddress };
        File.WriteAllText(In("content/facepaintbundle"), "bundle");
        // Without the -s option ln makes hard links: second names for the same file, with no
        // target path that could be resolved.
        foreach (var (link, target) in new[] { ("copy.db", "data/club.db"), ("copy.db-wal", "data/club.db-wal"), ("key-copy", "key") })
            Run("ln", In(target), In("content/" + link));

        foreach (var link in new[] { "copy.db", "copy.db-wal", "key-copy" })
            Assert.True(HttpStatusCode.NotFound == (await client.GetAsync("/Android/" + link)).StatusCode, link);
        // An ordinary file in the same folder is still served, so the 404 answers above do not
        // come from a wrong path or a server that refuses everything.
        Assert.Equal("bundle", await client.GetStringAsync("/Android/facepaintbundle"));
    }

    private static ClubServerOptions Options(string data, string content, string? keyFile = null, string? database = null) => new()
    {
        DataFolder = data,
        ContentRoot = content,
        SqlitePath = database,
        SigningKey = TestServer.Key,
        SigningKeyFile = keyFile,
    };

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(program, args);
        // The exit code can be read only after the process has ended; any value but zero fails the
        // test here, before a missing link could pass as a 404.
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open after the service is gone, so they
        // are closed before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
