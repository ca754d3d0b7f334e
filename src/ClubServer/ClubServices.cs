/*
 * Runs the club's web server inside the calling process. StartAsync checks the options and
 * folders, opens the store, builds the request pipeline, binds it, and only then constructs the
 * object callers hold. A request passes connection middleware first, then failure logging, then
 * either an endpoint or the content files. Endpoints share one store and one ticket book with the
 * direct ticket methods, so a ticket issued in process works at once over HTTP. Two static methods
 * open a store of their own for ticket work without a server. Disposal takes things down in
 * reverse, server first and store last.
 */
using ClubServer.Boards;
using ClubServer.Hosting;
using ClubServer.Profiles;
using ClubServer.Scores;
using ClubServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ClubServer;

/// <summary>
/// The club's content, score, leaderboard and profile services running in this process;
/// <see cref="Start"/> binds them and <see cref="Addresses"/> tells where.
/// </summary>
public sealed class ClubServices : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly IClubStore _store;
    private readonly GoalWriter _writer;
    private readonly TicketBook _tickets;

    /// <summary>
    /// Reached from StartAsync after the server is listening, so Addresses already holds real
    /// ports. The new object owns the app, the writer and the store, and disposes them.
    /// </summary>
    private ClubServices(WebApplication app, IClubStore store, GoalWriter writer, TicketBook tickets, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        _store = store;
        _writer = writer;
        _tickets = tickets;
        Addresses = addresses;
    }

    /// <summary>The bound addresses, with the real port when port 0 was asked for.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The first bound address: what the module is pointed at.</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>
    /// Blocks the calling thread until the server listens. GetResult rethrows the original
    /// exception, not an AggregateException.
    /// </summary>
    public static ClubServices Start(ClubServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public static async Task<ClubServices> StartAsync(ClubServerOptions options)
    {
        // Checked before anything touches the disk, so a bad key leaves no folder or database
        // behind.
        if (!SigningKey.IsValid(options.SigningKey))
            throw new ArgumentException($"The signing key must be {SigningKey.Length} ASCII letters or digits.", nameof(options));
        var log = options.Log ?? (_ => { });
        OwnerOnly.DataFolder(options.DataFolder);
        var kept = KeptFiles(options);
        // Runs before the store is opened, so a database placed inside the served folder is
        // refused before it is opened or created.
        var contentRoot = PrepareContentFolder(options, kept);
        var store = await OpenStoreAsync(options);
        var writer = new GoalWriter(store, store.ConcurrentWriters);

        // Empty Args keep the process's command line out of the host's configuration.
        // ContentRootPath is the program's folder; the club's content folder is served separately
        // by ServeContent.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        // Measured after the store is open, so descriptors it holds count as in use. With a limit
        // of 1024 and 200 in use, (1024 - 200 - 96) / 2 gives 364 connections.
        var safeConnections = DescriptorLimit.Connections(DescriptorLimit.Current(), DescriptorLimit.InUse());
        // An unset MaxConnections is null, which compares false here and falls through to the
        // computed number.
        if (options.MaxConnections > safeConnections)
            throw new ArgumentException($"{options.MaxConnections} connections need more descriptors than this process may open (ulimit -n {DescriptorLimit.Current()}); at most {safeConnections} fit.");
        var connections = options.MaxConnections ?? safeConnections;
        // Unless set, one address gets a quarter of the total but at least 8: 364 connections
        // allow 91 each.
        var limits = new ConnectionLimits(connections, options.MaxConnectionsPerAddress ?? DescriptorLimit.ConnectionsPerAddress(connections), log);
        // The transport and the connection middleware below must share this one limits object: an
        // admitted connection's place is given back in Wrap, and a second object would leave the
        // first one's count rising until it refused everyone.
        builder.Services.AddSingleton<IConnectionListenerFactory>(new LimitedSocketTransport(limits, log));
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new RejectionLog(log));
        // The default minimum level is Information; without this filter the category's Debug
        // entries would be dropped before reaching the provider.
        builder.Logging.AddFilter(RejectionLog.Category, LogLevel.Debug);
        // Registered after the builder's console lifetime, so the host resolves this one.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.StopTimeout);
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ProfileEndpoint.MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            kestrel.Limits.KeepAliveTimeout = options.IdleTimeout;
            // The first Use is the outermost: the guard's pump has finished before the limits give
            // the connection's place back.
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(limits.Wrap).Use(ContentLengthGuard.Wrap));
        });
        var app = builder.Build();
        // Added ahead of the content middleware so that it encloses it and the endpoints; what
        // escapes either is logged here.
        app.Use(FailureLog.Middleware(log));

        var tickets = new TicketBook(store, options.Clock, options.TicketLifetime);
        var scores = new ScoreEndpoint(writer, tickets, options.SigningKey, options.Clock, options.TimestampTolerance);
        var boards = new BoardEndpoint(store, options.Clock);
        var profiles = new ProfileEndpoint(store, tickets);
        app.MapPost(ScoreEndpoint.Path, Answer(scores.HandleAsync));
        app.MapGet(BoardEndpoint.Path, (HttpContext context, string board) => boards.HandleAsync(context, board));
        app.MapGet(ProfileEndpoint.Path, Answer(profiles.GetAsync));
        app.MapPost(ProfileEndpoint.Path, Answer(profiles.PostAsync));
        // The pipeline must be complete before the start, but this object needs addresses known
        // only afterwards. The closure bridges that: it yields null, and nothing is counted, until
        // the return below assigns it.
        ClubServices? started = null;
        ServeContent(app, contentRoot, kept, () => started);

        await app.StartAsync();
        // Read after StartAsync, when the server has replaced port 0 with the port it got.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(address => new Uri(address.EndsWith('/') ? address : address + "/"))
            .ToList();
        if (IcuNormalizer.System is null)
            log("e-mail addresses are compared unnormalised on the boards: the ICU library (libicuuc) could not be loaded");
        // Keep the PostgreSQL connection string out of this line, as it can carry a password.
        log($"club services listening on {string.Join(", ", addresses)}, storage {(options.PostgresConnectionString is null ? "SQLite " + options.ResolvedSqlitePath : "PostgreSQL")}");
        return started = new ClubServices(app, store, writer, tickets, addresses);
    }

    /// <summary>Signs a user in: returns a new sign-on ticket for the user with this e-mail address (creating the user when new).</summary>
    /// <exception cref="ArgumentException">The details fail <see cref="SignInDetails.Problem"/>.</exception>
    public string IssueTicket(string email, string firstName, string lastName) => IssueTicketAsync(email, firstName, lastName).GetAwaiter().GetResult();

    public Task<string> IssueTicketAsync(string email, string firstName, string lastName) => _tickets.IssueAsync(email, firstName, lastName);

    /// <summary>Issues a ticket in the store the options name, for the command line, without starting a server.</summary>
    public static async Task<string> IssueTicketWithoutServerAsync(ClubServerOptions options, string email, string firstName, string lastName)
    {
        await using var store = await OpenStoreAsync(options);
        // The await matters: returning the bare task would dispose the store while the ticket is
        // still being written.
        return await new TicketBook(store, options.Clock, options.TicketLifetime).IssueAsync(email, firstName, lastName);
    }

    /// <summary>Revokes a ticket in the store the options name; false when the store holds no such ticket.</summary>
    public static async Task<bool> RevokeTicketWithoutServerAsync(ClubServerOptions options, string ticket)
    {
        await using var store = await OpenStoreAsync(options);
        return await new TicketBook(store, options.Clock, options.TicketLifetime).RevokeAsync(ticket);
    }

    internal IClubStore Store => _store;

    /// <summary>
    /// The caller owns the returned store and must dispose it. KeptFiles tests the same option, so
    /// both must agree on when SQLite is used.
    /// </summary>
    private static async Task<IClubStore> OpenStoreAsync(ClubServerOptions options) =>
        options.PostgresConnectionString is { } connectionString
            ? await PostgresClubStore.OpenAsync(connectionString, options.PostgresSchema, options.DatabaseWait, options.Log ?? (_ => { }))
            : new SqliteClubStore(options.ResolvedSqlitePath);

    /// <summary>
    /// Executes the returned IResult. Mapped directly, such a handler would bind as a plain
    /// RequestDelegate and its result would be dropped, leaving an empty 200.
    /// </summary>
    private static RequestDelegate Answer(Func<HttpContext, Task<IResult>> handler) =>
        async context => await (await handler(context)).ExecuteAsync(context);

    private void CountContent(HttpContext context)
    {
        // Matches whole segments, so /Android/a counts and /Androidx does not. A 304 or a 206 is
        // not counted.
        if (!context.Request.Path.StartsWithSegments("/Android") || context.Response.StatusCode != StatusCodes.Status200OK) return;
        // Requests finish in parallel, hence Interlocked. The two counters move separately, so a
        // reader may briefly see a file without its bytes.
        Interlocked.Increment(ref _contentAnswers);
        Interlocked.Add(ref _contentBytes, context.Response.ContentLength ?? 0);
    }

    private long _contentBytes;
    private long _contentAnswers;

    /// <summary>Body bytes of the content files answered with 200 since the start (what a client had to download).</summary>
    public long ContentBytesSent => Interlocked.Read(ref _contentBytes);

    /// <summary>Content files answered with 200 since the start.</summary>
    public long ContentFilesSent => Interlocked.Read(ref _contentAnswers);

    /// <summary>
    /// Creates the content folder when missing; refuses one that holds the database, its log files or the key file,
    /// comparing real paths (every link resolved), so no spelling of the folders gets them served.
    /// </summary>
    private static string PrepareContentFolder(ClubServerOptions options, IReadOnlyList<string> kept)
    {
        var root = Path.GetFullPath(options.ResolvedContentRoot);
        Directory.CreateDirectory(root);
        // The trailing separator keeps siblings apart: /srv/content/ is no prefix of
        // /srv/content-old/club.db. The folder is created first so that its links can be resolved.
        var served = FileIdentity.Resolve(root) + Path.DirectorySeparatorChar;
        foreach (var file in kept)
        {
            // Resolve also handles files that don't exist yet. Hard links don't show in a path;
            // ContentFiles catches those per request by device and inode.
            var real = FileIdentity.Resolve(file);
            if (real.StartsWith(served, StringComparison.Ordinal))
                throw new ArgumentException($"The content folder {root} is served to anyone; it must not hold {Path.GetFullPath(file)} (that is {real}).");
        }
        return root;
    }

    /// <summary>The services' own files, which the content folder may not serve under any name.</summary>
    private static List<string> KeptFiles(ClubServerOptions options)
    {
        var files = new List<string>();
        if (options.PostgresConnectionString is null)
        {
            var database = Path.GetFullPath(options.ResolvedSqlitePath);
            // SQLite creates the -wal and -shm files beside the database while it is in use, so
            // they are listed before they exist.
            files.AddRange([database, database + "-wal", database + "-shm"]);
        }
        if (options.SigningKeyFile is { } keyFile) files.Add(Path.GetFullPath(keyFile));
        return files;
    }

    private static void ServeContent(WebApplication app, string contentRoot, IReadOnlyList<string> kept, Func<ClubServices?> services)
    {
        app.Use(async (context, next) =>
        {
            // Counting waits for the inner pipeline, because status and Content-Length are known
            // only then.
            await next(context);
            services()?.CountContent(context);
        });
        // Without ServeUnknownFileTypes, a file whose extension has no known type would be
        // answered with 404.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContentFiles(contentRoot, kept),
            RequestPath = "/" + ContentKit.ContentFolder.PlatformFolder,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets running requests end, within StopTimeout, while writer and store
        // still work. The writer goes before the store it writes to.
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _writer.DisposeAsync();
        await _store.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
