using System.Diagnostics;

namespace EndToEnd;

/// <summary>Runs the real desktop program as a child process, in a window on the X display (an Xvfb of its own when none is set).</summary>
public static class AppProcess
{
    /// <summary>
    /// Lazy runs the search once even when tests start together. A failure is kept too, so later
    /// windowed runs throw the same exception without another try.
    /// </summary>
    private static readonly Lazy<string> Display = new(FindOrStartDisplay);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "App.dll");

    /// <summary>The X display window runs use: the one set for the tests, else an Xvfb of this run's own.</summary>
    public static string WindowDisplay => Display.Value;

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(string[] args, TimeSpan? timeout = null, bool window = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var process = Start(args, window, environment);
        // Both reads begin before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            // Killing the child's own children as well closes their ends of the pipes, so the
            // reads below can finish.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"App {string.Join(' ', args)} did not finish; output so far:\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    public static Process Start(string[] args, bool window = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        // Through env, so Ctrl+C reaches the program even when the tests run as a background job, which starts with
        // SIGINT ignored and passes that on to every child (env then runs dotnet in its own process, the same id).
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", AppDll }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (window) info.Environment["DISPLAY"] = WindowDisplay;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        return Process.Start(info) ?? throw new InvalidOperationException("the program could not be started");
    }

    public static string TempFolder(string label)
    {
        var path = Path.Combine(Path.GetTempPath(), $"e2e-{label}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    private static string FindOrStartDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        // Xvfb picks a free display itself and prints its number once it is ready, so runs at once never collide.
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException("Xvfb could not be started (install the xvfb package)");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
        var number = xvfb.StandardOutput.ReadLine();
        return !string.IsNullOrWhiteSpace(number) ? ":" + number.Trim() : throw new InvalidOperationException("Xvfb did not report its display");
    }
}
