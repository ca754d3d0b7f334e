using System.Numerics;
using System.Text.Json;
using Engine.UserInput;

namespace Engine.Platforms;

/// <summary>
/// Pointer and key events at given frames or times, read from JSON:
/// <code>{ "events": [ { "frame": 30, "type": "down", "x": 270, "y": 800 }, { "time": 1.2, "type": "swipe",
///   "from": [270, 800], "to": [300, 300], "seconds": 0.2 }, { "time": 3, "type": "key", "key": "Escape" } ] }</code>
/// Positions are window pixels from the top-left corner, as in a screenshot (or "nx"/"ny" fractions of the
/// window); times are real seconds since the start. Types: down, move, up, tap, swipe, key (a key or a chord such as
/// "Ctrl+V"), text, wheel ("dy" notches, above 0 away from the user, and "dx"; at "x"/"y" when given).
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptEvent> _events;
    private int _next;
    private bool _pointerDown;
    private Vector2 _pointer;
    private ScriptEvent? _gesture;
    private double _gestureStart;

    private InputScript(List<ScriptEvent> events) => _events = events;

    /// <summary>
    /// A recorded run's clock: the platform's time at each frame, in seconds from the start. A headless replay
    /// takes its frame times from here, so it steps exactly as the recorded window did.
    /// </summary>
    public IReadOnlyList<double> Clock { get; private init; } = [];

    /// <summary>The seed of the recorded run, when the script was recorded.</summary>
    public int? Seed { get; private init; }

    /// <summary>The window size of the recorded run, when the script was recorded.</summary>
    public (int Width, int Height)? ScreenSize { get; private init; }

    /// <summary>The script has events still to play or a gesture in progress.</summary>
    public bool IsActive => _next < _events.Count || _gesture is not null;

    /// <summary>The script has taken over the pointer (the real mouse is ignored from then on).</summary>
    public bool ControlsPointer { get; private set; }

    public IReadOnlyList<ScriptEvent> Events => _events;

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"script {path} cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string json, string source = "script")
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InputScriptException($"{source} is not valid JSON: {e.Message}"); }
        using (document)
        {
            var root = document.RootElement;
            var list = root.ValueKind == JsonValueKind.Array ? root
                : root.ValueKind == JsonValueKind.Object && root.TryGetProperty("events", out var e) && e.ValueKind == JsonValueKind.Array ? e
                : throw new InputScriptException($"{source}: expected an object with an \"events\" array");
            var events = new List<ScriptEvent>();
            var index = 0;
            foreach (var item in list.EnumerateArray())
                events.Add(ScriptEvent.Parse(item, $"{source}: event {index++}"));
            // A stable sort keeps events at the same moment in file order.
            return new InputScript(events.Select((ev, i) => (ev, i)).OrderBy(p => p.ev.Frame ?? long.MaxValue).ThenBy(p => p.ev.Time ?? double.MaxValue).ThenBy(p => p.i).Select(p => p.ev).ToList())
            {
                Clock = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("clock", out var clock) ? ParseClock(clock, source) : [],
                Seed = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("seed", out var seed)
                    ? seed.TryGetInt32(out var s) ? s : throw new InputScriptException($"{source}: \"seed\" must be a whole number") : null,
                ScreenSize = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("width", out var w) && root.TryGetProperty("height", out var h)
                    && w.TryGetInt32(out var width) && h.TryGetInt32(out var height) && width > 0 && height > 0 ? (width, height) : null,
            };
        }
    }

    private static double[] ParseClock(JsonElement clock, string source)
    {
        if (clock.ValueKind != JsonValueKind.Array) throw new InputScriptException($"{source}: \"clock\" must be an array of seconds");
        var times = new List<double>();
        foreach (var t in clock.EnumerateArray())
        {
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var value) || !double.IsFinite(value) || value < (times.Count > 0 ? times[^1] : 0))
                throw new InputScriptException($"{source}: \"clock\" entry {times.Count} must be a number of seconds, not before the one before it");
            times.Add(value);
        }
        return [.. times];
    }

    /// <summary>Writes the script's pointer and key state for this frame into <paramref name="input"/>.</summary>
    public void Apply(InputFrame input, long frame, double time, int width, int height)
    {
        while (_gesture is null && _next < _events.Count && _events[_next].IsDue(frame, time))
        {
            var ev = _events[_next++];
            var at = ev.Position(width, height);
            switch (ev.Type)
            {
                case "down": _pointerDown = true; _pointer = at; input.PointerChanges.Add((true, ToPointer(at, height))); break;
                case "move": _pointer = at; break;
                case "up":
                    _pointerDown = false;
                    if (ev.HasPosition) _pointer = at;
                    input.PointerChanges.Add((false, ToPointer(_pointer, height)));
                    break;
                case "key": input.KeysDown.UnionWith(ev.Keys); break;
                case "text": input.TypedText.Append(ev.Text); break;
                case "wheel": input.Scroll += ev.Wheel; if (ev.HasPosition) _pointer = at; break;
                case "tap" or "swipe": _gesture = ev; _gestureStart = time; break;
            }
            // A wheel turned without a position turns where the pointer is.
            ControlsPointer |= ev.Type is not ("key" or "text" or "wheel") || ev is { Type: "wheel", HasPosition: true };
        }

        if (_gesture is { } g)
        {
            var from = g.From(width, height);
            var to = g.To(width, height);
            var elapsed = time - _gestureStart;
            if (g.Type == "tap")
            {
                // A tap is down for one frame and up on the next.
                _pointer = from;
                _pointerDown = elapsed <= 0;
                if (elapsed > 0) _gesture = null;
            }
            else
            {
                var t = g.Seconds <= 0 ? 1 : Math.Clamp(elapsed / g.Seconds, 0, 1);
                _pointer = Vector2.Lerp(from, to, (float)t);
                _pointerDown = elapsed <= g.Seconds;
                if (!_pointerDown) { _pointer = to; _gesture = null; }
            }
        }

        if (!ControlsPointer) return;
        input.PointerDown = _pointerDown;
        input.PointerPosition = ToPointer(_pointer, height);
    }

    /// <summary>Scripts speak screenshot pixels (top-left origin); the engine's pointer is bottom-left, y up.</summary>
    private static Vector2 ToPointer(Vector2 at, int height) => new(at.X, height - at.Y);
}
