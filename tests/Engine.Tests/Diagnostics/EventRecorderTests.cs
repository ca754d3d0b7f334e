using System.Text.Json.Nodes;

namespace Engine.Tests.Diagnostics;

public class EventRecorderTests
{
    [Fact]
    public void Lines_logged_on_other_threads_while_frames_record_are_each_written_whole()
    {
        var folder = Path.Combine(Path.GetTempPath(), "events-" + Guid.NewGuid().ToString("N"));
        var events = Path.Combine(folder, "events.jsonl");
        Directory.CreateDirectory(folder);
        const int Workers = 4, LinesEach = 400, Frames = 200;
        try
        {
            using (var game = new Game(new HeadlessPlatform(), new GameOptions { DataFolder = folder, LogToConsole = false, EventsFile = events }))
            {
                game.Events.KeepInMemory = true;
                using var start = new Barrier(Workers + 1);
                // Like an encoder or a camera reader: threads of their own that log while the frame loop records.
                var workers = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
                {
                    start.SignalAndWait();
                    for (int i = 0; i < LinesEach; i++)
                        game.Log.Info($"worker {w} line {i}");
                })).ToArray();
                foreach (var worker in workers) worker.Start();
                start.SignalAndWait();
                for (int frame = 0; frame < Frames; frame++)
                {
                    game.Events.Record("frame", new { n = frame });
                    game.RunFrame();
                }
                foreach (var worker in workers) worker.Join();

                Assert.Equal(Workers * LinesEach, game.Events.OfType("log").Count(r => ((string?)r["text"])!.StartsWith("worker ")));
                Assert.Equal(Frames, game.Events.OfType("frame").Count());
            }

            var lines = File.ReadAllLines(events);
            var records = lines.Select(line => JsonNode.Parse(line)!.AsObject()).ToList();
            var logged = records.Where(r => (string?)r["type"] == "log").Select(r => (string)r["text"]!).Where(t => t.StartsWith("worker ")).ToHashSet();
            Assert.Equal(Workers * LinesEach, logged.Count);
            Assert.Equal(Frames, records.Count(r => (string?)r["type"] == "frame"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
