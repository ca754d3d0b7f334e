namespace App;

public static class Program
{
    /// <summary>Subcommands by their first word; anything else runs the module (see <see cref="Commands.RunCommand"/>).</summary>
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
        ["server"] = App.Commands.ServerCommand.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Commands.TryGetValue(args[0], out var command)) return command(args[1..]);
        return 0;
    }
}
