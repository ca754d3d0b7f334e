/*
 * Sends the process's command line to a subcommand when its first word matches a table key
 * exactly, with that word removed; everything else, an empty line included, goes whole to
 * RunCommand.
 */
using App.Commands;

namespace App;

public static class Program
{
    /// <summary>Subcommands by their first word; anything else runs the module (see <see cref="RunCommand"/>).</summary>
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
        ["prefs"] = PrefsCommand.Run,
        ["server"] = ServerCommand.Run,
        ["facetrack"] = FaceTrackCommand.Run,
    };

    /// <summary>
    /// Exit code is the command's own, 2 for unusable input or 1 for I/O and access failures.
    /// </summary>
    public static int Main(string[] args)
    {
        ClubModule.ProgramSettings.Apply();
        try
        {
            return args.Length > 0 && Commands.TryGetValue(args[0], out var command) ? command(args[1..]) : RunCommand.Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
