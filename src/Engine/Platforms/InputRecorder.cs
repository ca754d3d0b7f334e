using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.UserInput;

namespace Engine.Platforms;

/// <summary>
/// Writes the pointer, key and text input a game received as a script that <see cref="InputScript"/> plays back,
/// with the clock of every frame, the seed and the window size: replayed headless, the game steps through the same
/// frames with the same input and makes the same random choices, so it comes to the same results.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly Game _game;
    private readonly string _path;
    private readonly List<object> _events = [];
    private readonly List<double> _clock = [];
    private readonly HashSet<Key> _keysBefore = [];
    private bool _pointerDown;
    private Vector2 _pointer = new(float.NaN);
    private bool _written;

    public InputRecorder(Game game, string path)
    {
        _game = game;
        _path = path;
        game.InputPolled += Record;
    }

    private void Record(InputFrame input, double now)
    {
        var frame = _clock.Count;
        _clock.Add(now);
        var height = _game.ScreenHeight;
        // Scripts speak screenshot pixels, from the top-left corner.
        var at = new Vector2(input.PointerPosition.X, height - input.PointerPosition.Y);
        // A click inside one frame is two events of that frame, so the replay presses and releases as the run did.
        foreach (var (down, position) in input.PointerChanges)
        {
            if (down == _pointerDown) continue;
            var where = new Vector2(position.X, height - position.Y);
            _events.Add(new { frame, type = down ? "down" : "up", x = where.X, y = where.Y });
            _pointerDown = down;
            _pointer = where;
        }
        if (input.PointerDown != _pointerDown)
        {
            _events.Add(new { frame, type = input.PointerDown ? "down" : "up", x = at.X, y = at.Y });
            _pointerDown = input.PointerDown;
            _pointer = at;
        }
        else if (_pointerDown && at != _pointer)
        {
            _events.Add(new { frame, type = "move", x = at.X, y = at.Y });
            _pointer = at;
        }
        foreach (var key in input.KeysDown)
            if (!_keysBefore.Contains(key)) _events.Add(new { frame, type = "key", key = key.ToString() });
        _keysBefore.Clear();
        _keysBefore.UnionWith(input.KeysDown);
        if (input.TypedText.Length > 0) _events.Add(new { frame, type = "text", text = input.TypedText.ToString() });
        if (input.Scroll != Vector2.Zero) _events.Add(new { frame, type = "wheel", x = at.X, y = at.Y, dx = input.Scroll.X, dy = input.Scroll.Y });
    }

    /// <summary>Writes the script (also done on dispose).</summary>
    public void Save()
    {
        _written = true;
        var script = new
        {
            seed = _game.Random.Seed,
            width = _game.ScreenWidth,
            height = _game.ScreenHeight,
            clock = _clock,
            events = _events,
        };
        var folder = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(_path, JsonSerializer.Serialize(script), new UTF8Encoding(false));
    }

    public void Dispose()
    {
        _game.InputPolled -= Record;
        if (!_written) Save();
    }
}
