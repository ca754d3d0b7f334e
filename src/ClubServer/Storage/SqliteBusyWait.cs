using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace ClubServer.Storage;

/// <summary>
/// How a connection waits for another's write lock. SQLite's own busy wait sleeps longer and longer (up to 100 ms
/// a time), so a writer in another process (App server --sign-in or --revoke beside a running server) mostly misses
/// the short gaps between goal batches and waits seconds. Polling every 0.1 ms finds a gap within a few batches;
/// after about ten seconds the database is reported busy.
/// </summary>
internal static unsafe partial class SqliteBusyWait
{
    private const int MaxPolls = 50_000;

    public static void Apply(SqliteConnection connection)
    {
        if (sqlite3_busy_handler(connection.Handle!.DangerousGetHandle(), &WaitBriefly, IntPtr.Zero) != 0)
            throw new InvalidOperationException("SQLite refused the busy handler");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WaitBriefly(IntPtr argument, int count)
    {
        if (count >= MaxPolls) return 0;
        Thread.Sleep(TimeSpan.FromTicks(1000));
        return 1;
    }

    [LibraryImport("e_sqlite3")]
    private static partial int sqlite3_busy_handler(IntPtr database, delegate* unmanaged[Cdecl]<IntPtr, int, int> handler, IntPtr argument);
}
