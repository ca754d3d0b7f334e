using System.Diagnostics;

namespace EndToEnd;

/// <summary>--quiet as a user runs it: nothing on the console, while the log file keeps the run.</summary>
public class QuietRunTests
{
    [Fact]
    public async Task A_quiet_headless_run_prints_nothing_while_the_medals_screen_loads_its_pictures()
    {
        var folder = AppProcess.TempFolder("quiet");
        var log = Path.Combine(folder, "log.txt");
        using var process = AppProcess.Start(["medals", "--headless", "--quiet", "--seconds", "1000000", "--data-dir", folder, "--cache-dir", Path.Combine(folder, "cache")]);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Headless frames do not wait for the download, so the run is stopped, as Ctrl+C would, once the medals
        // screen has been up for a moment.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!Read(log).Contains("\"MedalsFacepaint\"") && DateTime.UtcNow < deadline && !process.HasExited) await Task.Delay(100);
        await Task.Delay(1000);
        using (var stop = Process.Start("kill", ["-TERM", process.Id.ToString()])) stop.WaitForExit();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the run did not end on SIGTERM");

        var printed = await output;
        Assert.True(process.ExitCode == 0, await errors);
        Assert.Contains("scene loaded: 6 \"MedalsFacepaint\"", Read(log));
        Assert.True(printed.Length == 0, "--quiet printed:\n" + printed);
        Directory.Delete(folder, true);
    }

    private static string Read(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
