/*
 * Reads, writes, deletes and lists single preferences in the data folder's prefs.json. Run sorts
 * the arguments into options and plain words, opens the file, and picks the action by the first
 * word together with the exact number of words; Set settles the type of a value before storing it.
 * Malformed input leaves as a UsageException, and exit code 1 is kept for reading a key that is
 * not set.
 */
using System.Globalization;
using ClubModule.Host;

namespace App.Commands;

/// <summary>`App prefs get|set|list` against the preference file that the module and the host share.</summary>
public static class PrefsCommand
{
    public const string Usage = """
        usage: App prefs get KEY [--data-dir DIR]
               App prefs set KEY VALUE [--int|--float|--string] [--data-dir DIR]
               App prefs delete KEY [--data-dir DIR]
               App prefs list [--data-dir DIR]
        A key of the host contract takes its own type; any other key is an integer when VALUE is one, else a string.
        """;

    public static int Run(string[] args)
    {
        string? dataDir = null;
        string? type = null;
        var words = new List<string>();
        var reader = new ArgumentReader(args);
        while (reader.HasMore)
        {
            var arg = reader.Next();
            switch (arg)
            {
                case "--data-dir": dataDir = reader.Value(arg); break;
                // Cutting off the dashes leaves "int", "float" or "string", the names Set switches
                // on. If several are given, the last one wins.
                case "--int" or "--float" or "--string": type = arg[2..]; break;
                case "--help" or "-h": throw new UsageException(Usage);
                default:
                    // Only a double dash marks an unknown option, so a negative number stays a
                    // plain word and "set KEY -5" works.
                    if (arg.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option {arg}\n{Usage}");
                    words.Add(arg);
                    break;
            }
        }
        if (words.Count == 0) throw new UsageException(Usage);

        var prefs = new Preferences(Path.Combine(Engine.Storage.DataFolder.Ensure(dataDir), "prefs.json"));
        // A load problem is reported but does not end the command. It goes to the error stream,
        // which leaves standard output to the values.
        if (prefs.LoadError is { } error) Console.Error.WriteLine(error);
        switch (words[0])
        {
            // The word counts are part of each case, so a missing or surplus word falls through to
            // the usage text. Ordinal order makes the listing the same under any system language.
            case "list" when words.Count == 1:
                foreach (var key in prefs.Keys.Order(StringComparer.Ordinal))
                    Console.WriteLine($"{key} ({prefs.TypeOf(key)}) = {prefs.Describe(key)}");
                return 0;
            case "get" when words.Count == 2:
                var name = words[1];
                if (!prefs.HasKey(name))
                {
                    var known = HostPreferences.Find(name);
                    // A host key's default is mentioned here on the error stream only: standard
                    // output stays empty and the exit code is 1, so a script can tell an unset key
                    // from an empty string.
                    Console.Error.WriteLine(known?.DefaultText is { } d ? $"{name} is not set (the module reads it as {d})" : $"{name} is not set");
                    return 1;
                }
                // Invariant formatting prints a decimal point whatever the system language, the
                // form that Set parses.
                Console.WriteLine(prefs.TypeOf(name) switch
                {
                    "int" => prefs.GetInt(name).ToString(CultureInfo.InvariantCulture),
                    "float" => prefs.GetFloat(name).ToString(CultureInfo.InvariantCulture),
                    _ => prefs.GetString(name),
                });
                return 0;
            case "set" when words.Count == 3:
                Set(prefs, words[1], words[2], type);
                return 0;
            case "delete" when words.Count == 2:
                prefs.DeleteKey(words[1]);
                return 0;
            default:
                throw new UsageException(Usage);
        }
    }

    /// <summary>
    /// The type comes from the option if there is one, then from the host contract, and only then
    /// from the look of the value.
    /// </summary>
    private static void Set(Preferences prefs, string key, string value, string? type)
    {
        var contract = HostPreferences.Find(key);
        // For a key outside the contract, "12" becomes an integer and "12.5" a string, because a
        // float is never guessed and needs --float. "007" would be stored as 7; --string keeps its
        // zeros.
        type ??= contract?.Type switch
        {
            HostPreferenceType.Int => "int",
            HostPreferenceType.String => "string",
            _ => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? "int" : "string",
        };
        // A contract key refuses any other type, even one asked for by option: --float on an
        // integer key ends here, before anything is stored.
        if (contract is not null && type != (contract.Type == HostPreferenceType.Int ? "int" : "string"))
            throw new UsageException($"{key} is {(contract.Type == HostPreferenceType.Int ? "an integer" : "a string")} key");
        switch (type)
        {
            case "int":
                // The throw happens while the argument is being worked out, so SetInt is not
                // reached with a bad value. Numbers beyond 32 bits, such as 3000000000, are
                // refused as well.
                prefs.SetInt(key, int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw new UsageException($"{key} needs a whole number, not \"{value}\""));
                break;
            case "float":
                // Parsing alone would let "NaN" and "Infinity" through, and turns 1e99 into
                // infinity; the finite check refuses all three.
                prefs.SetFloat(key, float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : throw new UsageException($"{key} needs a number, not \"{value}\""));
                break;
            default:
                prefs.SetString(key, value);
                break;
        }
    }
}
