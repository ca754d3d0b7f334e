using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// Typed key-value preferences in one JSON file that other processes (the host) read and write too.
/// Every write is a locked read-modify-write that replaces the file atomically, so a writer killed mid-write
/// leaves the previous file intact and no process loses another's keys. Changes made by others are picked up by
/// <see cref="Refresh"/>, which the game calls once per frame.
/// </summary>
public sealed class Preferences : IDisposable
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private (long Ticks, long Length) _stamp = (-1, -1);
    private FileSystemWatcher? _watcher;
    private volatile bool _maybeChanged = true;

    public Preferences(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        Refresh();
    }

    /// <summary>
    /// Watches the file so that <see cref="Refresh"/> only looks at the disk after a change: a steady frame then
    /// costs nothing. Without a watcher every refresh checks the file's time stamp.
    /// </summary>
    public void WatchForChanges()
    {
        if (_watcher is not null) return;
        try
        {
            var watcher = new FileSystemWatcher(Path.GetDirectoryName(FilePath)!, Path.GetFileName(FilePath))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            FileSystemEventHandler changed = (_, _) => _maybeChanged = true;
            watcher.Changed += changed;
            watcher.Created += changed;
            watcher.Deleted += changed;
            watcher.Renamed += (_, _) => _maybeChanged = true;
            watcher.Error += (_, _) => _maybeChanged = true;
            watcher.EnableRaisingEvents = true;
            _watcher = watcher;
            _maybeChanged = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            _watcher = null;
        }
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
    }

    public string FilePath { get; }

    /// <summary>
    /// Called with the temporary file's path once the new contents are written in full and before they replace the file:
    /// where a test stops a writer process to see that a write cut short there loses nothing.
    /// </summary>
    internal static Action<string>? BeforeReplace { get; set; }

    /// <summary>Set when the file could not be read; the file is then left untouched until the next write.</summary>
    public string? LoadError { get; private set; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var node) && node is JsonObject o && o["int"] is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var node) && node is JsonObject o && o["float"] is JsonValue v && v.TryGetValue(out float f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var node) && node is JsonObject o && o["string"] is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>"int", "float" or "string" for a stored key, null when it is missing.</summary>
    public string? TypeOf(string key) =>
        _values.TryGetValue(key, out var node) && node is JsonObject o ? o.Select(p => p.Key).FirstOrDefault() : null;

    /// <summary>The stored value as text, for listings.</summary>
    public string? Describe(string key) =>
        _values.TryGetValue(key, out var node) && node is JsonObject o && o.FirstOrDefault().Value is { } v ? v.ToJsonString() : null;

    public void SetInt(string key, int value) => Write(key, new JsonObject { ["int"] = value });
    public void SetFloat(string key, float value) => Write(key, new JsonObject { ["float"] = value });
    public void SetString(string key, string value) => Write(key, new JsonObject { ["string"] = value ?? "" });
    public void DeleteKey(string key) => Write(key, null);

    /// <summary>Re-reads the file when another process has changed it since it was last read or written.</summary>
    public bool Refresh()
    {
        if (_watcher is not null)
        {
            if (!_maybeChanged) return false;
            _maybeChanged = false;
        }
        var stamp = Stamp();
        if (stamp == _stamp) return false;
        Load();
        return true;
    }

    private void Write(string key, JsonNode? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        using var fileLock = AcquireLock();
        Load();
        if (LoadError is not null)
        {
            // Keep the unreadable file for whoever wants to look at it, then start a fresh one.
            var keep = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff");
            File.Copy(FilePath, keep, overwrite: false);
            _values.Clear();
            LoadError = null;
        }
        if (value is null) _values.Remove(key);
        else _values[key] = value;
        Save();
    }

    private void Load()
    {
        _stamp = Stamp();
        if (_stamp.Length < 0)
        {
            _values.Clear();
            LoadError = null;
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            if (root["values"] is not JsonObject values) throw new JsonException("there is no \"values\" object");
            _values.Clear();
            foreach (var (k, v) in values)
                if (v is JsonObject typed && typed.Count == 1) _values[k] = typed.DeepClone();
            LoadError = null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            LoadError = $"preferences file {FilePath} cannot be read: {e.Message}";
        }
    }

    private void Save()
    {
        var values = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) values[k] = v.DeepClone();
        var root = new JsonObject { ["version"] = FormatVersion, ["values"] = values };
        var temp = $"{FilePath}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    root.WriteTo(writer);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        _stamp = Stamp();
    }

    private (long, long) Stamp()
    {
        var info = new FileInfo(FilePath);
        return info.Exists ? (info.LastWriteTimeUtc.Ticks, info.Length) : (-1, -1);
    }

    private FileStream AcquireLock()
    {
        var lockPath = FilePath + ".lock";
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(2);
            }
        }
    }
}
