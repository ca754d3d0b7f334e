using System.Runtime.InteropServices;

namespace ClubServer.Hosting;

/// <summary>How many files and sockets this process may hold open at once, and the connection limits that leave room for the rest.</summary>
internal static partial class DescriptorLimit
{
    // What the process opens later besides its connections: the databases and their logs, served files, threads.
    private const int Reserve = 96;
    private const int MaxConnections = 10_000;
    private const int MinConnections = 16;

    /// <summary>The soft limit on open descriptors; null where it cannot be read.</summary>
    public static long? Current()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return getrlimit(ResourceOpenFiles, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : null;
    }

    /// <summary>Descriptors open now (the runtime keeps every loaded assembly open); null where it cannot be told.</summary>
    public static int? InUse()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// At most half of what is free past those in use and a reserve: a refused connection holds a descriptor for a
    /// moment too, so a flood never runs the process out of them.
    /// </summary>
    public static int Connections(long? descriptors, int? inUse) =>
        descriptors is { } limit ? (int)Math.Clamp((limit - (inUse ?? 256) - Reserve) / 2, MinConnections, MaxConnections) : MaxConnections;

    /// <summary>A quarter of all connections for any one client address: one client cannot hold them all.</summary>
    public static int ConnectionsPerAddress(int connections) => Math.Max(MinConnections / 2, connections / 4);

    private const int ResourceOpenFiles = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out ResourceLimit limit);
}
