using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Diagnostics;

/// <summary>
/// What happened, for automation: one JSON object per line with the frame, the real and game time, the type and
/// the payload's fields. Kept in memory (for tests) and, when a file is given, appended to it. Any thread may record:
/// the log raises its lines on the thread that logged (the video encoder's, the camera reader's).
/// </summary>
public sealed class EventRecorder : IDisposable
{
    private readonly Game _game;
    private readonly List<JsonObject> _recorded = new();
    private readonly object _gate = new();
    private StreamWriter? _file;

    internal EventRecorder(Game game, string? path)
    {
        _game = game;
        if (path is null) return;
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null) Directory.CreateDirectory(directory);
        _file = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    /// <summary>The records kept so far, as they stood when read.</summary>
    public IReadOnlyList<JsonObject> Recorded
    {
        get { lock (_gate) return _recorded.ToArray(); }
    }

    /// <summary>Keeps records in memory; off by default outside tests to bound memory in long sessions.</summary>
    public bool KeepInMemory { get; set; }

    public bool IsRecording => _file is not null || KeepInMemory;

    /// <summary>Records an event; <paramref name="payload"/> is an object whose public properties become fields.</summary>
    public void Record(string type, object? payload = null)
    {
        if (!IsRecording) return;
        var line = new JsonObject
        {
            ["frame"] = _game.Time.FrameCount,
            ["realTime"] = Math.Round(_game.Time.UnscaledTime, 4),
            ["gameTime"] = Math.Round(_game.Time.GameTime, 4),
            ["type"] = type,
        };
        if (payload is not null && JsonSerializer.SerializeToNode(payload) is JsonObject fields)
            foreach (var (key, value) in fields.ToList())
            {
                fields.Remove(key);
                line[key] = value;
            }
        var text = _file is null ? null : line.ToJsonString();
        lock (_gate)
        {
            if (KeepInMemory) _recorded.Add(line);
            if (text is not null) _file?.WriteLine(text);
        }
    }

    public IEnumerable<JsonObject> OfType(string type) => Recorded.Where(r => (string?)r["type"] == type);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
