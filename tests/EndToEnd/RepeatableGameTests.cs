/*
 * Shows that a seed and an input script determine a game. Run plays one game process and returns
 * its events; Story reduces them to comparable outcome lines, and two runs count as the same game
 * when their stories are equal. One test compares headless runs by seed, the other replays a
 * window recording headless.
 */
using System.Text.Json.Nodes;

namespace EndToEnd;

/// <summary>Games replayed from their seed and input: headless runs with a seed, and a window game recorded and played again.</summary>
public class RepeatableGameTests
{
    /// <summary>
    /// Only these event types enter a story; others, such as seed or scene, may differ without
    /// failing a comparison.
    /// </summary>
    private static readonly string[] Outcomes = ["turn", "kick", "verdict", "score", "lives", "game"];

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    /// <summary>
    /// Each label gets its own data folder, so nothing saved by one run can influence the next.
    /// </summary>
    private static List<JsonObject> Run(string folder, string label, bool window, params string[] extra)
    {
        var events = Path.Combine(folder, label + ".jsonl");
        List<string> args = ["game", "--events", events, "--data-dir", Path.Combine(folder, label), "--quiet", .. extra];
        if (!window) args.Add("--headless");
        var run = AppProcess.Run([.. args], TimeSpan.FromSeconds(120), window);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        return File.ReadLines(events).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
    }

    /// <summary>What a game made of the input: spots, kicks, verdicts, score and lives, in order, without the clocks.</summary>
    private static List<string> Story(List<JsonObject> events) =>
        events.Where(e => Outcomes.Contains((string?)e["type"]))
            .Select(e =>
            {
                // Works on a copy, because the tests still read fields such as the seed from the
                // same events.
                var copy = e.DeepClone().AsObject();
                foreach (var clock in new[] { "frame", "realTime", "gameTime", "session" }) copy.Remove(clock);
                return copy.ToJsonString();
            })
            .ToList();

    [Fact]
    public void The_same_seed_and_script_play_the_same_games_and_every_game_records_its_seed()
    {
        var folder = AppProcess.TempFolder("seed");
        string[] play = ["--script", Fixture("freekick-games.json"), "--seconds", "25"];
        var first = Run(folder, "first", false, [.. play, "--seed", "4242"]);
        var again = Run(folder, "again", false, [.. play, "--seed", "4242"]);
        var other = Run(folder, "other", false, [.. play, "--seed", "7"]);
        var unseeded = Run(folder, "unseeded", false, play);

        Assert.True(first.Count(e => (string?)e["type"] == "kick") >= 5, "the script kicked");
        // Two games in one run, so the comparison also covers how play goes on after the first
        // game ends.
        Assert.Equal(2, first.Count(e => (string?)e["type"] == "game"));
        Assert.All(first.Where(e => (string?)e["type"] == "game"), e => Assert.Equal(4242, (int)e["seed"]!));
        Assert.Equal(Story(first), Story(again));
        // Guards the equality above: if the seed had no effect, or Story dropped too much, these
        // would match as well.
        Assert.NotEqual(Story(first), Story(other));

        // Without a seed the run picks one and records it; that seed plays the same games again.
        var picked = (int)unseeded.First(e => (string?)e["type"] == "seed")["seed"]!;
        Assert.All(unseeded.Where(e => (string?)e["type"] == "game"), e => Assert.Equal(picked, (int)e["seed"]!));
        var replayed = Run(folder, "replayed", false, [.. play, "--seed", picked.ToString()]);
        Assert.Equal(Story(unseeded), Story(replayed));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_game_recorded_in_the_window_replays_headless_to_the_same_verdicts_and_score()
    {
        var folder = AppProcess.TempFolder("record");
        var recording = Path.Combine(folder, "recorded.json");
        // Neither this run nor the replay is given a seed, so the recording itself must carry all
        // that the replay needs.
        var window = Run(folder, "window", true, "--script", Fixture("freekick-games.json"), "--seconds", "14", "--record-input", recording);
        var recorded = JsonNode.Parse(File.ReadAllText(recording))!.AsObject();
        // The recorded clock's length is used as the replay's frame count, so that both stop at
        // the same point of the game.
        var frames = recorded["clock"]!.AsArray().Count;
        Assert.True(frames > 30, $"only {frames} frames recorded");

        var replay = Run(folder, "replay", false, "--script", recording, "--frames", frames.ToString());
        // Without a verdict, two nearly empty stories could be equal and prove little.
        Assert.Contains(window, e => (string?)e["type"] == "verdict");
        Assert.Equal(Story(window), Story(replay));
        Directory.Delete(folder, true);
    }
}
