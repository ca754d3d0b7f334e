/*
 * Builds each named example into a headless test game, runs it and fails on any log line above
 * Info, then checks the exit codes of the examples' command line.
 */
namespace Engine.Tests.Examples;

/// <summary>The engine's example programs, each run headless for three seconds, so they cannot rot unseen.</summary>
public sealed class EngineExamplesTests
{
    public static TheoryData<string> Names => [.. EngineExamples.Program.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_example_builds_and_runs_headless_without_an_error(string name)
    {
        using var test = new TestGame();
        var problems = new List<string>();
        // Attached before Build, so that problems logged during construction count too.
        test.Game.Log.LineWritten += line => { if (line.Level != LogLevel.Info) problems.Add(line.Text); };
        EngineExamples.Program.Build(name, test.Game);
        // Counted before the frames run, because objects may come and go while the example plays.
        var built = test.Game.Objects.Count;
        test.Game.RunFrames(180);

        Assert.True(built > 0, "the example built nothing");
        Assert.Empty(problems);
        Assert.False(test.Game.HasQuit);
    }

    [Fact]
    public void The_example_program_runs_an_example_headless_from_its_command_line()
    {
        Assert.Equal(0, EngineExamples.Program.Main(["physics", "--headless", "--frames", "30"]));
        Assert.Equal(2, EngineExamples.Program.Main(["no-such-example"]));
    }
}
