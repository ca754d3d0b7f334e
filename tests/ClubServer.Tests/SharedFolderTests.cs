/*
 * Checks, by real Unix file modes, what starting the services or creating a signing key does to a
 * folder every user may write. Each test works in its own temporary folder, on a subfolder set to
 * mode 1777, and reads the modes back afterwards. Such a folder is refused as the data folder, but
 * may hold the database or a key file: it then keeps its mode and the new file gets 0600.
 */
using System.Runtime.Versioning;

namespace ClubServer.Tests;

/// <summary>Folders the services did not make keep their mode; only what they create is made their owner's only.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class SharedFolderTests : IDisposable
{
    private const UnixFileMode Shared = (UnixFileMode)0b1_111_111_111; // 1777: anyone writes, only owners delete
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    private readonly string _folder = Directory.CreateTempSubdirectory("club-shared-").FullName;

    private string SharedFolder()
    {
        var path = Path.Combine(_folder, "shared");
        Directory.CreateDirectory(path);
        // Set in a step of its own because the umask narrows the mode a folder is created with:
        // under 022, 777 becomes 755. Changing the mode afterwards is not narrowed.
        File.SetUnixFileMode(path, Shared);
        return path;
    }

    [Fact]
    public async Task A_data_folder_every_user_may_write_is_refused_and_left_as_it_was()
    {
        var shared = SharedFolder();

        var refusal = await Assert.ThrowsAsync<ArgumentException>(() => ClubServices.StartAsync(new ClubServerOptions { DataFolder = shared, SigningKey = TestServer.Key }));

        Assert.Contains("can be written by every user", refusal.Message);
        Assert.Equal(Shared, File.GetUnixFileMode(shared));
        // The refusal has to come before the first write, so no database or key file may be left
        // behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(shared));
    }

    public static TheoryData<string> SharedUses() => ["the database's folder", "the folder of a new key file"];

    [Theory]
    [MemberData(nameof(SharedUses))]
    public async Task A_shared_folder_the_services_keep_a_file_in_keeps_its_mode_and_the_file_is_owner_only(string use)
    {
        var shared = SharedFolder();
        // Neither "new" nor "new/data" exists yet, so the start has to make both, and both are
        // checked at the end.
        var data = Path.Combine(_folder, "new", "data");
        string file;
        if (use == "the database's folder")
        {
            file = Path.Combine(shared, "club.db");
            // Disposed at the end of this block, so the modes below are read after the services
            // have stopped.
            await using var services = await ClubServices.StartAsync(new ClubServerOptions { DataFolder = data, SqlitePath = file, SigningKey = TestServer.Key });
        }
        else
        {
            file = Path.Combine(shared, "signing-key");
            Assert.True(SigningKey.IsValid(SigningKey.LoadOrCreate(file)));
        }

        Assert.Equal(Shared, File.GetUnixFileMode(shared));
        Assert.Equal(OwnerFile, File.GetUnixFileMode(file));
        // What the services made themselves is their owner's only, down from the first folder that was missing.
        if (use == "the database's folder")
        {
            Assert.Equal(OwnerFolder, File.GetUnixFileMode(data));
            Assert.Equal(OwnerFolder, File.GetUnixFileMode(Path.GetDirectoryName(data)!));
        }
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, so the pools are
        // emptied before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
