/*
 * Stress-tests the game's event recording under contention: eight threads write log lines while
 * the test's own thread runs frames and records a frame event after each one. The outcome is
 * checked twice, first against the records held in memory while the game is alive, then against
 * the JSON-lines file once the game has been disposed.
 */
using System.Text.Json.Nodes;

namespace Engine.Tests.Diagnostics;

public sealed class EventRecorderTests
{
    [Fact]
    public void Lines_logged_on_other_threads_while_frames_record_are_each_written_whole_and_once()
    {
        const int Threads = 8;
        const int LinesPerThread = 1500;
        var folder = Path.Combine(Path.GetTempPath(), "events-threads-" + Guid.NewGuid().ToString("N"));
        var eventsFile = Path.Combine(folder, "events.jsonl");
        // An exception that escapes a plain thread would end the whole test process, so the
        // workers collect theirs here under a lock and the test asserts on them after the joins.
        var failures = new List<Exception>();
        int frames = 0;
        using (var game = new Game(new HeadlessPlatform(), new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false, EventsFile = eventsFile }))
        {
            game.Events.KeepInMemory = true;
            // Like the encoder and the camera reader: threads of their own that log while the frame loop records.
            var loggers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                try
                {
                    for (var i = 0; i < LinesPerThread; i++) game.Log.Info($"worker {t} line {i}");
                }
                catch (Exception e)
                {
                    lock (failures) failures.Add(e);
                }
            })).ToList();
            foreach (var thread in loggers) thread.Start();
            while (loggers.Any(t => t.IsAlive))
            {
                game.RunFrame();
                game.Events.Record("frame", new { n = frames++ });
                _ = game.Events.OfType("frame").Count();
            }
            foreach (var thread in loggers) thread.Join();
            Assert.Empty(failures);
            // 8 × 1500 = 12000 log records plus one per frame, so a record of any other kind would
            // also break this count.
            Assert.Equal(Threads * LinesPerThread + frames, game.Events.Recorded.Count);
        }

        var records = File.ReadAllLines(eventsFile).Select(line => JsonNode.Parse(line)!.AsObject()).ToList();
        var logged = records.Where(r => (string?)r["type"] == "log").Select(r => (string)r["text"]!).ToList();
        var expected = from t in Enumerable.Range(0, Threads) from i in Enumerable.Range(0, LinesPerThread) select $"worker {t} line {i}";
        // The threads interleave freely, so both sides are sorted. A lost, doubled or torn line
        // still makes the sequences differ.
        Assert.Equal(expected.Order(), logged.Order());
        // One thread records the frames, so these are compared unsorted and must read 0, 1, 2 and
        // so on.
        Assert.Equal(Enumerable.Range(0, frames), records.Where(r => (string?)r["type"] == "frame").Select(r => (int)r["n"]!));
        Directory.Delete(folder, recursive: true);
    }
}
