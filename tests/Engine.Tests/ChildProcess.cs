namespace Engine.Tests;

/// <summary>
/// The test assembly run as a program (dotnet Engine.Tests.dll ROLE ...): child processes that tests start and stop at
/// points they choose. Run by the test runner, the assembly never enters here.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args) => args switch
    {
        ["prefs-writer-stopping-before-replace", var file, var key, var value] => WriteStoppingBeforeReplace(file, key, value),
        _ => 2,
    };

    /// <summary>Starts a child in <paramref name="role"/>, its standard output read by the test.</summary>
    public static System.Diagnostics.Process Start(string role, params string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        start.ArgumentList.Add(role);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return System.Diagnostics.Process.Start(start)!;
    }

    /// <summary>Sets a preference and, with the new file written but not yet in place, says so on one line and waits to be killed.</summary>
    private static int WriteStoppingBeforeReplace(string file, string key, string value)
    {
        Preferences.BeforeReplace = temp =>
        {
            Console.Out.WriteLine(temp);
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        };
        new Preferences(file).SetString(key, value);
        return 1;
    }
}
