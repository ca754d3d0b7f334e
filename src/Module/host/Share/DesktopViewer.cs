using System.ComponentModel;
using System.Diagnostics;

namespace ClubModule.Host;

/// <summary>
/// Opens a file with the desktop's default program for it (xdg-open), started directly with the path as its one
/// argument, never through a shell. The caller polls the process to learn whether the desktop found a program.
/// </summary>
public static class DesktopViewer
{
    public const string Program = "xdg-open";

    /// <summary>The started opener, or null with the reason it could not start.</summary>
    public static (Process? Opener, string? Error) Open(string path)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.GetFullPath(path));
        try
        {
            var process = Process.Start(start);
            if (process is null) return (null, $"{Program} did not start");
            // Nobody reads what the opener prints; draining it keeps a chatty one from blocking.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return (process, null);
        }
        catch (Win32Exception e)
        {
            return (null, $"{Program} is not installed ({e.Message})");
        }
    }
}
