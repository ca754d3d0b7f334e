namespace EndToEnd;

public class ShareWindowTests
{
    /// <summary>A user whose desktop keeps pictures in a folder named with a space and an accent.</summary>
    private static Dictionary<string, string> DesktopWithPictures(string folder, out string pictures)
    {
        pictures = Path.Combine(folder, "Mis Imágenes");
        var config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"# written by the test\nXDG_PICTURES_DIR=\"{pictures}\"\n");
        return new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config };
    }

    /// <summary>
    /// Plays the game in the window: JUGAR, the given kicks, then share on the game-over card, save a copy and open
    /// it with the desktop's viewer, here a stand-in xdg-open that writes down the arguments it was given.
    /// </summary>
    private static (System.Threading.Tasks.Task<AppProcess.Result> Run, string Pictures, string Folder) PlayAndShare(string label, bool scoreFirst)
    {
        var folder = AppProcess.TempFolder(label);
        var environment = DesktopWithPictures(folder, out var pictures);
        var bin = Path.Combine(folder, "bin");
        Directory.CreateDirectory(bin);
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"$(dirname \"$0\")/opened.txt\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        var script = Path.Combine(folder, "script.json");
        // A small window (360 x 640) keeps the software renderer quick on a busy machine; the kicks are in its pixels.
        var kicks = scoreFirst
            ? """{ "time": 2.0, "type": "swipe", "from": [180, 547], "to": [187, 253], "seconds": 0.18 }, { "time": 5.5, "type": "swipe", "from": [180, 547], "to": [353, 507], "seconds": 0.15 },"""
            : """{ "time": 5.5, "type": "swipe", "from": [180, 547], "to": [353, 507], "seconds": 0.15 },""";
        File.WriteAllText(script, $$"""
            { "events": [ { "time": 1.0, "type": "tap", "nx": 0.5, "ny": 0.56 }, {{kicks}}
              { "time": 9.0, "type": "tap", "nx": 0.717, "ny": 0.675 },
              { "time": 9.5, "type": "tap", "nx": 0.5, "ny": 0.65 },
              { "time": 10.0, "type": "tap", "nx": 0.5, "ny": 0.796 } ] }
            """);
        var run = System.Threading.Tasks.Task.Run(() => AppProcess.Run(["game", "--seconds", "10.5", "--frame-time", "0.0166667", "--width", "360", "--height", "640",
            "--script", script, "--data-dir", Path.Combine(folder, "data"), "--quiet"], TimeSpan.FromSeconds(300), window: true, environment: environment));
        return (run, pictures, folder);
    }

    [Fact]
    public async Task The_game_over_share_button_saves_a_score_card_with_the_score_in_the_users_pictures_folder()
    {
        var scored = PlayAndShare("share-scored", scoreFirst: true);
        var missed = PlayAndShare("share-missed", scoreFirst: false);
        foreach (var (run, _, _) in new[] { scored, missed })
        {
            var result = await run;
            Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        }

        Screenshot Card((System.Threading.Tasks.Task<AppProcess.Result> Run, string Pictures, string Folder) play)
        {
            var files = Directory.GetFiles(play.Pictures, "club-*.png");
            Assert.Single(files);
            return Screenshot.Load(files[0]);
        }
        var one = Card(scored);
        var none = Card(missed);
        Assert.Equal((1080, 1350), (one.Width, one.Height));
        // The club's look: the gold title on the night sky; the score in gold in its box.
        Assert.True(one.Share(c => c.R > 220 && c.G > 170 && c.B < 90, 0.15f, 0.27f, 0.85f, 0.35f) > 0.1, "the title is missing");
        Assert.True(one.Share(c => c.R > 220 && c.G > 170 && c.B < 90, 0.3f, 0.47f, 0.7f, 0.69f) > 0.04, "the score is missing");
        // One goal against none: the cards differ where the score is drawn, and only a little elsewhere.
        Assert.True(Screenshot.Difference(one, none, 0.3f, 0.47f, 0.7f, 0.69f) > 0.03, "the score card does not show the score");
        Assert.True(Screenshot.Difference(one, none, 0.05f, 0.2f, 0.95f, 0.36f) < 0.01, "the cards differ outside the score");

        // The viewer was started without a shell: the saved copy's path, spaces and all, is its one argument.
        var saved = Directory.GetFiles(scored.Pictures, "club-*.png")[0];
        Assert.Equal(["1", saved], File.ReadAllLines(Path.Combine(scored.Folder, "bin", "opened.txt")));
        Assert.Contains($"share: xdg-open opened {saved}", File.ReadAllText(Path.Combine(scored.Folder, "data", "log.txt")));
        foreach (var play in new[] { scored, missed }) Directory.Delete(play.Folder, true);
    }
}
