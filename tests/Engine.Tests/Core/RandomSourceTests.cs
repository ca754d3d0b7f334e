/*
 * Checks that random numbers can be repeated from a seed. Named streams must depend on the seed
 * and the stream's name but not on what other streams have drawn, and a game must take its seed
 * from its options and record it.
 */
namespace Engine.Tests.Core;

public sealed class RandomSourceTests
{
    /// <summary>
    /// Eight draws below 1000 serve as the fingerprint of a stream, so two streams can be compared
    /// as arrays.
    /// </summary>
    private static int[] Draws(Random random) => [.. Enumerable.Range(0, 8).Select(_ => random.Next(1000))];

    [Fact]
    public void A_named_stream_is_fixed_by_the_seed_and_the_name_whatever_draws_before_it()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // Uses up numbers from another stream on one side only. If streams shared a generator, the
        // "camera flashes" draws of the two sources would no longer match.
        Draws(b.Stream("wall"));
        Draws(b.Stream("wall"));
        Assert.Equal(Draws(a.Stream("camera flashes")), Draws(b.Stream("camera flashes")));
        Assert.NotEqual(Draws(a.Stream("wall")), Draws(a.Stream("camera flashes")));
        Assert.NotEqual(Draws(new RandomSource(42).Stream("wall")), Draws(new RandomSource(43).Stream("wall")));
    }

    [Fact]
    public void A_game_takes_its_seed_from_its_options_and_writes_it_to_the_event_records()
    {
        var folder = Path.Combine(Path.GetTempPath(), "seeded-" + Guid.NewGuid().ToString("N"));
        var events = Path.Combine(folder, "events.jsonl");
        Directory.CreateDirectory(folder);
        // The using statement closes the game before the events file is read below.
        using (var game = new Game(new HeadlessPlatform(), new GameOptions { DataFolder = folder, LogToConsole = false, Seed = 7, EventsFile = events }))
            Assert.Equal(7, game.Random.Seed);
        Assert.Contains("\"type\":\"seed\",\"seed\":7", File.ReadAllText(events));
        Directory.Delete(folder, true);
    }
}
