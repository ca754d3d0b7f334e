using ClubServer;

namespace App.Commands;

/// <summary>
/// "App server": runs the club's services on their own until interrupted.
/// "App server --sign-in EMAIL FIRST LAST" issues a sign-on ticket for that user and prints it.
/// </summary>
public static class ServerCommand
{
    private const string Usage = """
        usage: App server [--urls URL[;URL...]] [--db SQLITE-FILE | --db POSTGRES-CONNECTION-STRING] [--pg-schema NAME]
                          [--key KEY | --key-file FILE] [--data FOLDER] [--content FOLDER]
               App server --sign-in EMAIL FIRST-NAME LAST-NAME [--db ...] [--data FOLDER]
          --urls      addresses to listen on (default http://127.0.0.1:8090; port 0 = any free port)
          --db        a file name for SQLite (default club.db in the data folder), or a PostgreSQL connection string (anything with '=')
          --key       the 40-character score-signing key; default: $CLUB_SIGNING_KEY, else the key file
          --key-file  file holding the key (default signing-key in the data folder; created with a new key when missing)
          --data      data folder (default the user's local application data, ClubModule/server)
          --content   folder served under /Android/ (default: the face-paint bundle the build drew, content/Android beside the program)
          --sign-in   issue a ticket for this user (created when new) and print it; the module sends it as X-Varnix-Ticket
        """;

    public static int Run(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string[]? signIn = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--sign-in" when i + 3 < args.Length:
                    signIn = args[(i + 1)..(i + 4)];
                    i += 3;
                    break;
                case "--urls" or "--db" or "--pg-schema" or "--key" or "--key-file" or "--data" or "--content" when i + 1 < args.Length:
                    values[args[i]] = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"server: unknown or incomplete option {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var dataFolder = values.GetValueOrDefault("--data") ?? ClubServerOptions.DefaultDataFolder();
        var db = values.GetValueOrDefault("--db");
        var isPostgres = db is not null && db.Contains('=');
        string key;
        try
        {
            key = values.GetValueOrDefault("--key") ?? Environment.GetEnvironmentVariable("CLUB_SIGNING_KEY")
                ?? SigningKey.LoadOrCreate(values.GetValueOrDefault("--key-file") ?? Path.Combine(dataFolder, "signing-key"));
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"server: {error.Message}");
            return 1;
        }
        if (!SigningKey.IsValid(key))
        {
            Console.Error.WriteLine($"server: the signing key must be {SigningKey.Length} ASCII letters or digits");
            return 2;
        }

        var options = new ClubServerOptions
        {
            Urls = (values.GetValueOrDefault("--urls") ?? "http://127.0.0.1:8090").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            DataFolder = dataFolder,
            SqlitePath = isPostgres ? null : db,
            PostgresConnectionString = isPostgres ? db : null,
            PostgresSchema = values.GetValueOrDefault("--pg-schema") ?? "club",
            ContentRoot = values.GetValueOrDefault("--content") ?? FacepaintContent.BuiltFolder,
            SigningKey = key,
            Log = line => Console.WriteLine($"server: {line}"),
        };

        if (signIn is not null)
        {
            Console.WriteLine(ClubServices.IssueTicketWithoutServerAsync(options, signIn[0], signIn[1], signIn[2]).GetAwaiter().GetResult());
            return 0;
        }

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, e => { e.Cancel = true; stop.Set(); });
        using (var services = ClubServices.Start(options))
        {
            Console.WriteLine($"server: signing key from {(values.ContainsKey("--key") ? "--key" : Environment.GetEnvironmentVariable("CLUB_SIGNING_KEY") is not null ? "CLUB_SIGNING_KEY" : values.GetValueOrDefault("--key-file") ?? Path.Combine(dataFolder, "signing-key"))}");
            stop.Wait();
        }
        return 0;
    }
}
