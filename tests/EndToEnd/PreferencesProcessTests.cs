/*
 * Checks the preferences commands and argument handling of the program by running it as a separate
 * process. One test shares a prefs.json between an in-process Preferences object and that process,
 * the other feeds it bad arguments and reads the exit code and error text.
 */
using Engine.Storage;

namespace EndToEnd;

public class PreferencesProcessTests
{
    [Fact]
    public void A_change_by_another_process_is_read_and_keeps_the_other_keys()
    {
        var folder = AppProcess.TempFolder("prefs");
        var file = Path.Combine(folder, "prefs.json");
        var module = new Preferences(file);
        module.SetInt("scene_id", 2);
        module.SetString("user_email", "ana@example.org");

        var set = AppProcess.Run(["prefs", "set", "scene_id", "3", "--data-dir", folder]);
        Assert.Equal(0, set.ExitCode);
        // Refresh has to report the outside change before the new value is read. The e-mail, which
        // the command never mentioned, shows that setting one key does not drop the rest.
        Assert.True(module.Refresh());
        Assert.Equal((3, "ana@example.org"), (module.GetInt("scene_id"), module.GetString("user_email")));
        Assert.Equal("3\n", AppProcess.Run(["prefs", "get", "scene_id", "--data-dir", folder]).Output);
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(new[] { "prefs", "set", "scene_id", "two" }, "scene_id needs a whole number")]
    [InlineData(new[] { "prefs", "set", "user_email", "5", "--int" }, "user_email is a string key")]
    [InlineData(new[] { "prefs", "frobnicate" }, "usage: App prefs")]
    [InlineData(new[] { "--frames", "zero" }, "--frames needs a whole number")]
    [InlineData(new[] { "jump" }, "unknown experience \"jump\"")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--headless", "--script", "/nonexistent/script.json" }, "cannot be read")]
    public void Bad_arguments_get_a_clear_message_and_exit_code_2(string[] args, string message)
    {
        var folder = AppProcess.TempFolder("args");
        var result = AppProcess.Run([.. args, "--data-dir", folder]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
        // .NET starts stack trace lines with this text, so a match would mean an exception dump
        // reached the user.
        Assert.DoesNotContain("   at ", result.Errors);
        Directory.Delete(folder, true);
    }
}
