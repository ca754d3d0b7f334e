/*
 * Turns one JSON object of a script into a checked, immutable event that InputScript queues and
 * plays. Parse reads the type and the moment first, then the position, then only the fields that
 * type uses, and throws an InputScriptException naming the event when a check fails. The event
 * keeps plain values rather than JSON elements, so it outlives the document it came from. During
 * playback InputScript asks IsDue, then has the event turn its points into window pixels for the
 * current window size. Points stay measured from the top-left here; InputScript flips y.
 */
using System.Numerics;
using System.Text.Json;
using Engine.UserInput;

namespace Engine.Platforms;

/// <summary>One event of an <see cref="InputScript"/>.</summary>
public sealed class ScriptEvent
{
    private static readonly string[] Types = ["down", "move", "up", "tap", "swipe", "key", "text", "wheel"];

    public required string Type { get; init; }
    /// <summary>
    /// Parse sets exactly one of Frame and Time. InputScript sorts events with a Frame ahead of
    /// those with only a Time.
    /// </summary>
    public long? Frame { get; init; }
    public double? Time { get; init; }
    public float? X { get; init; }
    public float? Y { get; init; }
    public bool Normalised { get; init; }
    public Vector2 FromPoint { get; init; }
    public Vector2 ToPoint { get; init; }
    public double Seconds { get; init; }
    /// <summary>The keys a "key" event holds down for one frame: the key and any modifiers ("Ctrl+Shift+Left").</summary>
    public IReadOnlyList<Key> Keys { get; init; } = [];
    public string Text { get; init; } = "";

    /// <summary>The notches a "wheel" event turns the mouse wheel ("dx", "dy"; dy above 0 away from the user).</summary>
    public Vector2 Wheel { get; init; }

    /// <summary>
    /// An "up" or "wheel" may lack a position; InputScript checks this first, because Position
    /// would give 0 for the missing coordinate.
    /// </summary>
    public bool HasPosition => X.HasValue && Y.HasValue;

    /// <summary>
    /// An event whose exact frame was passed over is still due later. The small tolerance absorbs
    /// rounding: ten steps of 0.1 add up to 0.9999999999999999, which still meets a time of 1.
    /// </summary>
    public bool IsDue(long frame, double time) => Frame is { } f ? frame >= f : time >= (Time ?? 0) - 1e-9;

    public Vector2 Position(int width, int height) => Scale(new Vector2(X ?? 0, Y ?? 0), width, height);
    /// <summary>
    /// A tap has no "from", so its own position stands in and InputScript can start both gestures
    /// the same way.
    /// </summary>
    public Vector2 From(int width, int height) => Type == "tap" ? Position(width, height) : Scale(FromPoint, width, height);
    public Vector2 To(int width, int height) => Scale(ToPoint, width, height);

    /// <summary>
    /// With Normalised, (0.5, 0.25) in a 540 x 960 window becomes (270, 240).
    /// </summary>
    private Vector2 Scale(Vector2 p, int width, int height) => Normalised ? new Vector2(p.X * width, p.Y * height) : p;

    internal static ScriptEvent Parse(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InputScriptException($"{where}: expected an object");
        var type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new InputScriptException($"{where}: \"type\" is missing");
        if (Array.IndexOf(Types, type) < 0) throw new InputScriptException($"{where}: unknown type \"{type}\" (expected one of {string.Join(", ", Types)})");

        long? frame = e.TryGetProperty("frame", out var f) ? (f.TryGetInt64(out var fv) && fv >= 0 ? fv : throw new InputScriptException($"{where}: \"frame\" must be a whole number >= 0")) : null;
        double? time = e.TryGetProperty("time", out var tm) ? (tm.TryGetDouble(out var tv) && tv >= 0 && double.IsFinite(tv) ? tv : throw new InputScriptException($"{where}: \"time\" must be a number >= 0")) : null;
        if (frame is null && time is null) throw new InputScriptException($"{where}: give \"frame\" or \"time\"");
        if (frame is not null && time is not null) throw new InputScriptException($"{where}: give \"frame\" or \"time\", not both");

        // Either "nx" or "ny" switches the whole event to fractions, and plain "x" and "y" are
        // then not read: "nx" with "y" leaves Y null.
        var normalised = e.TryGetProperty("nx", out _) || e.TryGetProperty("ny", out _);
        float? x = Number(e, normalised ? "nx" : "x", where);
        float? y = Number(e, normalised ? "ny" : "y", where);
        var needsPoint = type is "down" or "move" or "tap";
        if (needsPoint && (x is null || y is null)) throw new InputScriptException($"{where}: \"{type}\" needs a position (\"x\" and \"y\", or \"nx\" and \"ny\")");

        var ev = new ScriptEvent
        {
            Type = type, Frame = frame, Time = time, X = x, Y = y, Normalised = normalised,
            FromPoint = type == "swipe" ? Point(e, "from", where) : default,
            ToPoint = type == "swipe" ? Point(e, "to", where) : default,
            Seconds = type == "swipe" ? Number(e, "seconds", where) ?? 0.2f : 0,
            Keys = type == "key" ? ParseKeys(e, where) : [],
            Text = type == "text" ? (e.TryGetProperty("text", out var tx) && tx.ValueKind == JsonValueKind.String ? tx.GetString()! : throw new InputScriptException($"{where}: \"text\" needs a \"text\" string")) : "",
            Wheel = type == "wheel" ? ParseWheel(e, where) : default,
        };
        // Zero passes: InputScript then puts the swipe at its end point from its first frame and
        // releases on a later one.
        if (ev.Seconds < 0) throw new InputScriptException($"{where}: \"seconds\" cannot be negative");
        return ev;
    }

    /// <summary>
    /// An absent property gives null, leaving the caller to choose a default or refuse. The finite
    /// check turns away numbers too large for a float, which can parse as infinity.
    /// </summary>
    private static float? Number(JsonElement e, string name, string where) =>
        !e.TryGetProperty(name, out var v) ? null
        : v.TryGetSingle(out var n) && float.IsFinite(n) ? n
        : throw new InputScriptException($"{where}: \"{name}\" must be a number");

    private static Vector2 ParseWheel(JsonElement e, string where)
    {
        var wheel = new Vector2(Number(e, "dx", where) ?? 0, Number(e, "dy", where) ?? 0);
        return wheel != Vector2.Zero ? wheel : throw new InputScriptException($"{where}: \"wheel\" needs \"dy\" or \"dx\", the notches turned");
    }

    private static Vector2 Point(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2
            || !p[0].TryGetSingle(out var x) || !p[1].TryGetSingle(out var y))
            throw new InputScriptException($"{where}: \"{name}\" must be [x, y]");
        return new Vector2(x, y);
    }

    private static Key[] ParseKeys(JsonElement e, string where)
    {
        var chord = e.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : throw new InputScriptException($"{where}: \"key\" needs a key name");
        // "Ctrl+V" gives Control and V. Enum.TryParse also accepts bare numbers as underlying
        // values, so "5" is refused and the digit key is written "Digit5". An empty part, as in
        // "Ctrl+", is an unknown key.
        return chord.Split('+').Select(name => name.Trim().ToLowerInvariant() switch
        {
            "ctrl" => Key.Control,
            var n when Enum.TryParse<Key>(n, ignoreCase: true, out var key) && key != Key.None && !int.TryParse(n, out _) => key,
            _ => throw new InputScriptException($"{where}: unknown key \"{name}\" in \"{chord}\""),
        }).ToArray();
    }
}
