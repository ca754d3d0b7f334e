using System.Diagnostics;
using System.Text;
using Engine.Core;

namespace Engine.Recording;

/// <summary>
/// The ffmpeg program as a child process, started with an argument list (never through a shell). Its error
/// output is collected on a thread of its own, so a chatty ffmpeg never stalls on a full pipe.
/// </summary>
internal sealed class FfmpegProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly Thread _errorReader;

    private FfmpegProcess(Process process)
    {
        _process = process;
        _errorReader = new Thread(ReadErrors) { IsBackground = true, Name = "ffmpeg errors" };
        _errorReader.Start();
    }

    public static string Program => ProgramFiles.Ffmpeg;

    public Stream Input => _process.StandardInput.BaseStream;
    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The ffmpeg program's full path: as given when it has a folder, else the first match on PATH; null when there is none.</summary>
    public static string? Locate()
    {
        var program = Program;
        if (program.Contains('/')) return File.Exists(program) ? Path.GetFullPath(program) : null;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts ffmpeg; throws <see cref="IOException"/> with a readable reason when it cannot be started.</summary>
    public static FfmpegProcess Start(IEnumerable<string> arguments, bool writeInput, bool readOutput)
    {
        var info = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = readOutput,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("-hide_banner");
        info.ArgumentList.Add("-loglevel");
        info.ArgumentList.Add("error");
        if (!writeInput) info.ArgumentList.Add("-nostdin");
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info) ?? throw new IOException($"{Program} did not start");
            if (!writeInput) process.StandardInput.Close();
            return new FfmpegProcess(process);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new IOException($"{Program} could not be started ({e.Message}); install ffmpeg", e);
        }
    }

    /// <summary>A local file as ffmpeg must read it: an absolute path under the file protocol, so no name is taken for an option, a device or a network address.</summary>
    public static string FileArgument(string path) => "file:" + Path.GetFullPath(path);

    /// <summary>Waits for the end; the exit code, or null when it had to be killed after <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            return null;
        }
        _errorReader.Join(TimeSpan.FromSeconds(1));
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The last lines ffmpeg wrote to its error output, on one line.</summary>
    public string Errors
    {
        get
        {
            lock (_errors)
            {
                var text = _errors.ToString().Trim();
                return text.Length == 0 ? "no message" : text.ReplaceLineEndings(" / ");
            }
        }
    }

    /// <summary>The last <paramref name="count"/> lines of ffmpeg's error output (the reason, without the libraries' chatter before it).</summary>
    public string LastErrors(int count)
    {
        lock (_errors)
        {
            var lines = _errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return lines.Length == 0 ? "no message" : string.Join(" / ", lines[^Math.Min(count, lines.Length)..]);
        }
    }

    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void ReadErrors()
    {
        try
        {
            var reader = _process.StandardError;
            while (reader.ReadLine() is { } line)
                lock (_errors)
                {
                    _errors.AppendLine(line);
                    if (_errors.Length > 4000) _errors.Remove(0, _errors.Length - 4000);
                }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }
}
