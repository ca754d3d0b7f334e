/*
 * Publishes the App project to a temporary folder and runs the result there, to show that it needs
 * nothing from the checkout. Dotnet starts each command with a chosen working folder, a temporary
 * home and a reduced environment. The test publishes first, then plays a headless game and tracks
 * a face, with its inputs copied out of the fixtures.
 */
using System.Diagnostics;

namespace EndToEnd;

/// <summary>The program as `dotnet publish` leaves it, run from a folder of its own with no checkout around it.</summary>
public class PublishedProgramTests
{
    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file; past the drive's root
    /// Parent is null and the loop ends in the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "ClubModule.slnx"))) return folder.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    private static (int ExitCode, string Output) Dotnet(string workingDirectory, string home, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = home;
        // Settings of the developer's machine could point the program to fonts, resources or data
        // elsewhere and hide a gap in the published folder.
        foreach (var variable in new[] { "XDG_DATA_HOME", "XDG_CACHE_HOME", "CLUB_FONT_DIR", "CLUB_RESOURCES", "DISPLAY" }) info.Environment.Remove(variable);
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill, block the child and turn into a timeout below.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', args)} did not finish");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void A_published_folder_plays_the_game_and_tracks_a_face_from_anywhere()
    {
        var folder = AppProcess.TempFolder("published");
        var app = Path.Combine(folder, "app");
        var away = Directory.CreateDirectory(Path.Combine(folder, "elsewhere")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        var publish = Dotnet(RepositoryRoot(), home, "publish", Path.Combine(RepositoryRoot(), "src", "App"), "-c", "Release", "-o", app, "-nologo");
        Assert.True(publish.ExitCode == 0, publish.Output);
        // Nothing of the checkout comes along: the fonts, models and sounds the program needs are in its folder.
        Assert.True(File.Exists(Path.Combine(app, "fonts", "DejaVuSans.ttf")));
        Assert.True(File.Exists(Path.Combine(app, "models", "models-68-BS")));
        var script = Path.Combine(away, "kick.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "freekick-goal.json"), script);
        var picture = Path.Combine(away, "face.png");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png"), picture);

        var events = Path.Combine(away, "events.jsonl");
        // The working folder is away, not app, so the program must find its own files relative to
        // itself.
        var game = Dotnet(away, home, Path.Combine(app, "App.dll"), "game", "--headless", "--frames", "300", "--script", script, "--events", events, "--quiet");
        Assert.True(game.ExitCode == 0, game.Output);
        var lines = File.ReadAllLines(events);
        // These are plain text searches, so they depend on JSON without spaces and on isGoal
        // directly following type.
        Assert.Contains(lines, l => l.Contains("\"type\":\"kick\""));
        Assert.Contains(lines, l => l.Contains("\"type\":\"verdict\",\"isGoal\":true"));
        // No --data-dir was passed and XDG_DATA_HOME was removed, so the location follows from
        // HOME alone.
        Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "club-module")), "the data folder is the program's own under the user's data folder");

        var track = Dotnet(away, home, Path.Combine(app, "App.dll"), "facetrack", "--input", picture, "--json", "--frames", "2");
        Assert.True(track.ExitCode == 0, track.Output);
        Assert.Contains("\"landmarks\"", track.Output);
        Directory.Delete(folder, true);
    }
}
