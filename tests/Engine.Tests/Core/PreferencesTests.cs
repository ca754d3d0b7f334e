
/*
 * Checks the preferences store against real files: typed values, several writers on one file,
 * unreadable contents and a writer killed halfway. Each test works in its own temporary folder,
 * and a second Preferences object on the same path stands for another reader or writer. Reading
 * through a new object shows what reached the disk, not what the first object holds in memory.
 */
namespace Engine.Tests.Core;

public class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides System.IO.File inside this class, so calls to the framework's class are written with
    /// the full namespace.
    /// </summary>
    private string File => Path.Combine(_folder, "prefs.json");

    public void Dispose()
    {
        // A test that never created the folder ends here with DirectoryNotFoundException, which is
        // an IOException and is swallowed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_are_typed_and_missing_or_mistyped_keys_give_the_default()
    {
        var p = new Preferences(File);
        p.SetInt("scene_id", 2);
        p.SetFloat("volume", 0.5f);
        p.SetString("user_email", "ana@example.org");
        // Opened without any save call on the first object, so the values must have been written
        // by the setters themselves.
        var q = new Preferences(File);
        Assert.Equal(2, q.GetInt("scene_id", -1));
        Assert.Equal(0.5f, q.GetFloat("volume"));
        Assert.Equal("ana@example.org", q.GetString("user_email", "###"));
        Assert.Equal(-1, q.GetInt("missing", -1));
        // A key that exists with another type counts as missing for the getter: the stored integer
        // isn't turned into text.
        Assert.Equal("###", q.GetString("scene_id", "###"));
        Assert.Equal(7, q.GetInt("user_email", 7));
        q.DeleteKey("scene_id");
        Assert.False(new Preferences(File).HasKey("scene_id"));
    }

    [Fact]
    public void A_change_by_another_writer_is_picked_up_and_no_key_is_lost()
    {
        var module = new Preferences(File);
        var host = new Preferences(File);
        module.SetInt("isFirstTimeLaunch", -1);
        // The host was opened before the module wrote its key. Its own write must keep that key,
        // which the fresh reader confirms at the end.
        host.SetInt("scene_id", 2);
        // An open object answers from what it has loaded, so the host's new value stays unseen
        // until Refresh, which returns true when it picks up a change.
        Assert.Equal(-1, module.GetInt("scene_id", -1));
        Assert.True(module.Refresh());
        Assert.Equal(2, module.GetInt("scene_id", -1));
        module.SetString("janrain_email", "x@y.z");
        var fresh = new Preferences(File);
        Assert.Equal(2, fresh.GetInt("scene_id"));
        Assert.Equal(-1, fresh.GetInt("isFirstTimeLaunch"));
        Assert.Equal("x@y.z", fresh.GetString("janrain_email"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_before_it_is_replaced()
    {
        Directory.CreateDirectory(_folder);
        System.IO.File.WriteAllText(File, "{ not json");
        var p = new Preferences(File);
        Assert.NotNull(p.LoadError);
        Assert.Equal(5, p.GetInt("anything", 5));
        // The first write has to replace the broken file. Its old contents must then be found in
        // exactly one file with the "unreadable" suffix.
        p.SetInt("scene_id", 1);
        Assert.Single(Directory.GetFiles(_folder, "prefs.json.unreadable-*"));
        Assert.Equal(1, new Preferences(File).GetInt("scene_id"));
    }

    [Fact]
    public void A_writer_killed_after_writing_its_new_file_and_before_putting_it_in_place_loses_nothing()
    {
        var module = new Preferences(File);
        module.SetInt("scene_id", 2);
        module.SetString("user_email", "ana@example.org");

        using var writer = ChildProcess.Start("prefs-writer-stopping-before-replace", File, "blob", new string('x', 120_000));
        // Blocks until the child process prints the path of its temporary file, which tells the
        // test that the child has reached its stopping point.
        var temp = writer.StandardOutput.ReadLine();
        try
        {
            // The kill lands mid-write: the new contents are whole in the temporary file, holding the lock, not yet in place.
            Assert.NotNull(temp);
            Assert.Contains("\"blob\"", System.IO.File.ReadAllText(temp));
        }
        finally
        {
            // Runs in the finally block so that a failed check doesn't leave the child running.
            // Waiting for its exit makes sure that it is gone before the file is read again.
            writer.Kill();
            writer.WaitForExit();
        }

        var after = new Preferences(File);
        Assert.Null(after.LoadError);
        // The old values are intact and "blob" is absent, because the new contents were never
        // moved over the real file.
        Assert.Equal((2, "ana@example.org", false), (after.GetInt("scene_id"), after.GetString("user_email"), after.HasKey("blob")));
        // The killed writer's lock went with it: the next write goes through and keeps every key.
        after.SetInt("from_plexa", 1);
        var next = new Preferences(File);
        Assert.Equal((2, "ana@example.org", 1), (next.GetInt("scene_id"), next.GetString("user_email"), next.GetInt("from_plexa")));
        Assert.True(module.Refresh());
        Assert.Equal(1, module.GetInt("from_plexa"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_killed_writer_does_not_disturb_readers()
    {
        var p = new Preferences(File);
        p.SetInt("scene_id", 3);
        // Leaves cut-off JSON beside the real file. Neither loading nor the next write may be
        // upset by it or take its contents for the real ones.
        System.IO.File.WriteAllText(File + ".999.deadbeef.tmp", "{\"values\":{\"scene_id\":{\"int\"");
        var q = new Preferences(File);
        Assert.Equal(3, q.GetInt("scene_id"));
        q.SetInt("from_plexa", -1);
        Assert.Equal(3, new Preferences(File).GetInt("scene_id"));
    }
}
