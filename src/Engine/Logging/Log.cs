namespace Engine.Logging;

/// <summary>
/// The engine's log: every line goes to the console and the log file when they are on, is kept in memory for tests
/// (<see cref="Lines"/>), and is raised through <see cref="LineWritten"/>.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<LogLine> _lines = new();
    private readonly TextWriter? _console;
    private StreamWriter? _file;
    private readonly Func<long> _frame;
    private readonly object _gate = new();

    public Log(bool toConsole, string? filePath, Func<long>? frame = null)
    {
        _console = toConsole ? Console.Out : null;
        _frame = frame ?? (static () => 0);
        if (filePath is null) return;
        try
        {
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console?.WriteLine($"[warning] log file {filePath} cannot be opened: {e.Message}");
        }
    }

    public event Action<LogLine>? LineWritten;

    /// <summary>Lines written so far, oldest first; at most <see cref="MaximumKeptLines"/> are kept.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public int MaximumKeptLines { get; set; } = 100_000;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>True when a line containing <paramref name="text"/> was written.</summary>
    public bool Contains(string text)
    {
        lock (_gate)
            foreach (var line in _lines)
                if (line.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public int Count(string exactText)
    {
        var n = 0;
        lock (_gate)
            foreach (var line in _lines)
                if (line.Text == exactText) n++;
        return n;
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _frame());
        lock (_gate)
        {
            if (_lines.Count >= MaximumKeptLines) _lines.RemoveRange(0, _lines.Count / 2);
            _lines.Add(line);
            var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
            _console?.WriteLine(prefix + text);
            _file?.WriteLine($"{DateTime.UtcNow:O} {level,-7} {text}");
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
