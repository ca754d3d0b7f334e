using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace ClubServer.Storage;

/// <summary>
/// The write-ahead log's length in frames as the writer left it at its last commit, told by SQLite's commit hook,
/// so the checkpointer can tell how far the log has grown without running a checkpoint to find out. Install it after
/// the connection's last <c>wal_autocheckpoint</c> pragma, which replaces the hook.
/// </summary>
internal sealed unsafe partial class SqliteLogLength : IDisposable
{
    private readonly SqliteConnection _writer;
    private long* _frames;

    public SqliteLogLength(SqliteConnection writer)
    {
        _writer = writer;
        _frames = (long*)NativeMemory.AllocZeroed(sizeof(long));
        sqlite3_wal_hook(writer.Handle!.DangerousGetHandle(), &Committed, (IntPtr)_frames);
    }

    public long Frames => Volatile.Read(ref *_frames);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Committed(IntPtr frames, IntPtr database, IntPtr name, int pages)
    {
        Volatile.Write(ref *(long*)frames, pages);
        return 0;
    }

    public void Dispose()
    {
        if (_frames == null) return;
        sqlite3_wal_hook(_writer.Handle!.DangerousGetHandle(), null, IntPtr.Zero);
        NativeMemory.Free(_frames);
        _frames = null;
    }

    [LibraryImport("e_sqlite3")]
    private static partial IntPtr sqlite3_wal_hook(IntPtr database, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int> hook, IntPtr argument);
}
