/*
 * Parses the command line of the server command and then does one of three jobs: issues a ticket,
 * withdraws one, or runs the club's services until it is told to stop. Arguments are checked
 * before any folder or database is touched; then the data folder is prepared, the signing key is
 * found, and everything goes into one options object that all three jobs receive. Problems are
 * reported on standard error and turned into an exit code. The two ticket jobs return without
 * starting a server, while the third blocks the calling thread.
 */
using System.Globalization;
using ClubServer;

namespace App.Commands;

/// <summary>
/// "App server": runs the club's services on their own until interrupted.
/// "App server --sign-in EMAIL FIRST LAST" issues a sign-on ticket for that user and prints it; "--revoke TICKET" withdraws one.
/// </summary>
public static class ServerCommand
{
    /// <summary>
    /// Printed on standard output for --help and on standard error after a bad option. The defaults
    /// quoted here are plain text: the listening address and the 30 days are written again in Run,
    /// so a change to either has to be made in both places.
    /// </summary>
    private const string Usage = """
        usage: App server [--urls URL[;URL...]] [--db SQLITE-FILE | --db POSTGRES-CONNECTION-STRING] [--pg-schema NAME]
                          [--key-file FILE] [--data FOLDER] [--content FOLDER] [--ticket-days N]
                          [--max-connections N] [--max-connections-per-address N]
               App server --sign-in EMAIL FIRST-NAME LAST-NAME [--db ...] [--data FOLDER]
               App server --revoke TICKET [--db ...] [--data FOLDER]
          --urls         addresses to listen on (default http://127.0.0.1:8090; port 0 = any free port)
          --db           a file name for SQLite (default club.db in the data folder), or a PostgreSQL connection string (anything with '=')
          --key-file     file holding the 40-character score-signing key; without it $CLUB_SIGNING_KEY, else signing-key
                         in the data folder (created with a new key when missing)
          --data         data folder (default the user's local application data, ClubModule/server); its owner's only
          --content      folder served under /Android/ (default: the face-paint bundle the build drew, content/Android beside the program)
          --ticket-days  how many days a sign-on ticket is honoured (default 30)
          --max-connections  the most connections held open at once (default: half the process's descriptor limit)
          --max-connections-per-address  the most one client address may hold (default: a quarter of --max-connections)
          --sign-in      issue a ticket for this user (created when new) and print it; the module sends it as X-Varnix-Ticket
          --revoke       withdraw a ticket: it is refused from then on
        """;

    /// <summary>
    /// Returns 0 on success, 2 when the arguments or the key are unacceptable, and 1 when the
    /// surroundings fail (folder, key file, database, address) or the ticket to revoke does not
    /// exist.
    /// </summary>
    public static int Run(string[] args)
    {
        // Holds the options that take one value, keyed by their full name with the dashes. When an
        // option is repeated, the last value replaces the earlier one.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string[]? signIn = null;
        string? revoke = null;
        // The cases below move i past the values they consume, so the loop's own step lands on the
        // next option.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--key":
                    // On the command line the key would show in every user's process list.
                    Console.Error.WriteLine("server: --key is not taken: a key on the command line shows in the process list; use --key-file FILE or $CLUB_SIGNING_KEY");
                    return 2;
                // The guard asks for three more arguments: with --sign-in at index 0 the array
                // must have at least 4 entries, and entries 1 to 3 are taken. With fewer, the
                // guard fails and the default case reports the option as incomplete.
                case "--sign-in" when i + 3 < args.Length:
                    signIn = args[(i + 1)..(i + 4)];
                    i += 3;
                    break;
                case "--revoke" when i + 1 < args.Length:
                    revoke = args[++i];
                    break;
                // An option that stands last without a value fails this guard too and ends in the
                // default case, so every entry in the dictionary has a value.
                case "--urls" or "--db" or "--pg-schema" or "--key-file" or "--data" or "--content" or "--ticket-days" or "--max-connections" or "--max-connections-per-address" when i + 1 < args.Length:
                    values[args[i]] = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"server: unknown or incomplete option {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Checked here so that unusable details are refused before a data folder or key file is
        // created for them.
        if (signIn is not null && SignInDetails.Problem(signIn[0], signIn[1], signIn[2]) is { } problem)
        {
            Console.Error.WriteLine($"server: cannot sign in: {problem}");
            return 2;
        }
        var ticketDays = 30.0;
        // Without the option the 30 stays. Fractions are accepted, so 0.5 gives a ticket of 12
        // hours. The test is written as !(x > 0) because NaN parses as a number and compares false
        // with everything; this form refuses it, where x <= 0 would let it through to
        // TimeSpan.FromDays, which throws on it.
        if (values.TryGetValue("--ticket-days", out var days)
            && (!double.TryParse(days, NumberStyles.Float, CultureInfo.InvariantCulture, out ticketDays) || !(ticketDays > 0) || ticketDays > 36500))
        {
            Console.Error.WriteLine("server: --ticket-days must be a number of days above 0");
            return 2;
        }

        int? maxConnections = null, maxPerAddress = null;
        // Both limits go through the same check, each with a setter for its own variable.
        // NumberStyles.None admits digits only, so "+5", "-5" and " 5" are refused. An option not
        // given leaves its variable null, which is passed on as null in the options.
        foreach (var (name, set) in new (string, Action<int>)[] { ("--max-connections", n => maxConnections = n), ("--max-connections-per-address", n => maxPerAddress = n) })
        {
            if (!values.TryGetValue(name, out var text)) continue;
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            {
                Console.Error.WriteLine($"server: {name} must be a whole number above 0");
                return 2;
            }
            set(count);
        }

        var dataFolder = values.GetValueOrDefault("--data") ?? ClubServerOptions.DefaultDataFolder();
        var db = values.GetValueOrDefault("--db");
        // The equals sign alone decides the kind of database, so a SQLite file name containing one
        // is taken for a connection string.
        var isPostgres = db is not null && db.Contains('=');
        try
        {
            // Comes before the key is looked up, because the default key file lies in this folder.
            OwnerOnly.DataFolder(dataFolder);
        }
        catch (Exception error) when (error is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"server: {error.Message}");
            // A path that is malformed counts as a usage mistake (2); a folder that cannot be made
            // or opened counts as a failure of the machine (1).
            return error is ArgumentException ? 2 : 1;
        }
        // An explicit key file first, then the environment, then the data folder's key file.
        var keyFile = values.TryGetValue("--key-file", out var givenFile) ? Path.GetFullPath(givenFile)
            : Environment.GetEnvironmentVariable("CLUB_SIGNING_KEY") is null ? Path.GetFullPath(Path.Combine(dataFolder, "signing-key"))
            : null;
        string key;
        try
        {
            // keyFile is null only when the environment variable was found set just above, which
            // is why the null-forgiving mark holds.
            key = keyFile is null ? Environment.GetEnvironmentVariable("CLUB_SIGNING_KEY")! : SigningKey.LoadOrCreate(keyFile);
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"server: {error.Message}");
            return 1;
        }
        // Applies to the key from either source, so a key from the environment meets the same rule
        // as one read from a file.
        if (!SigningKey.IsValid(key))
        {
            Console.Error.WriteLine($"server: the signing key must be {SigningKey.Length} ASCII letters or digits");
            return 2;
        }

        // At most one of the SQLite path and the PostgreSQL string is set; without --db both are
        // null. SigningKeyFile is null when the key came from the environment.
        var options = new ClubServerOptions
        {
            Urls = (values.GetValueOrDefault("--urls") ?? "http://127.0.0.1:8090").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            DataFolder = dataFolder,
            SqlitePath = isPostgres ? null : db,
            PostgresConnectionString = isPostgres ? db : null,
            PostgresSchema = values.GetValueOrDefault("--pg-schema") ?? "club",
            ContentRoot = values.GetValueOrDefault("--content") ?? FacepaintContent.BuiltFolder,
            SigningKey = key,
            SigningKeyFile = keyFile,
            TicketLifetime = TimeSpan.FromDays(ticketDays),
            // Someone at a terminal waits for a ticket; a server being started may wait for its database a while.
            DatabaseWait = TimeSpan.FromSeconds(signIn is null && revoke is null ? 60 : 10),
            MaxConnections = maxConnections,
            MaxConnectionsPerAddress = maxPerAddress,
            // Standard output carries the ticket of --sign-in alone.
            Log = signIn is null ? line => Console.WriteLine($"server: {line}") : line => Console.Error.WriteLine($"server: {line}"),
        };

        try
        {
            if (signIn is not null)
            {
                // Run is synchronous, so the task is waited for here; GetAwaiter().GetResult()
                // rethrows the original exception rather than an AggregateException, which the
                // catch clauses below depend on.
                Console.WriteLine(ClubServices.IssueTicketWithoutServerAsync(options, signIn[0], signIn[1], signIn[2]).GetAwaiter().GetResult());
                return 0;
            }
            if (revoke is not null)
            {
                var revoked = ClubServices.RevokeTicketWithoutServerAsync(options, revoke).GetAwaiter().GetResult();
                Console.WriteLine(revoked ? "server: ticket revoked" : "server: no such ticket");
                return revoked ? 0 : 1;
            }

            // Set by either signal handler and waited on below. Once set it stays set, so a signal
            // that arrives while the services are still starting is not lost: Wait then returns at
            // once.
            using var stop = new ManualResetEventSlim();
            // Cancelling the default action keeps the process alive, so that the wait ends, the
            // using block disposes the services and Run returns 0.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            // Gives SIGTERM, which service managers send, the same orderly stop as Ctrl+C. The
            // registration must stay referenced until the services have stopped, since disposing
            // it restores the default action.
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, e => { e.Cancel = true; stop.Set(); });
            using (ClubServices.Start(options))
            {
                // Names where the key came from, never the key itself.
                Console.WriteLine($"server: signing key from {keyFile ?? "CLUB_SIGNING_KEY"}");
                stop.Wait();
            }
            return 0;
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine($"server: {error.Message}");
            return 2;
        }
        catch (Exception error) when (error is StoreUnavailableException or IOException)
        {
            // A database that cannot be opened, an address already taken.
            Console.Error.WriteLine($"server: {error.Message}");
            return 1;
        }
    }
}
