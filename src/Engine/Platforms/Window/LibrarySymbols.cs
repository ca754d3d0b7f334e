using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Platforms.Window;

/// <summary>
/// Addresses of functions a loaded native library holds but does not export, read from the symbol table of its
/// ELF file: the library's load address (from one exported function) plus each symbol's value.
/// </summary>
internal static class LibrarySymbols
{
    private const int SymbolTable = 2;

    /// <summary>The addresses by name, or null when the library, its file or any of the names cannot be found.</summary>
    public static Dictionary<string, IntPtr>? Of(Assembly owner, string library, string exported, IReadOnlyList<string> names)
    {
        try
        {
            if (!NativeLibrary.TryLoad(library, owner, null, out var handle) || !NativeLibrary.TryGetExport(handle, exported, out var anchor)) return null;
            if (FileHolding(anchor) is not { } file) return null;
            var values = Read(File.ReadAllBytes(file), [exported, .. names]);
            if (!values.TryGetValue(exported, out var anchorValue) || names.Any(n => !values.ContainsKey(n))) return null;
            var loadAddress = anchor - (nint)anchorValue;
            return names.ToDictionary(n => n, n => loadAddress + (nint)values[n]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>The file mapped at an address of this process.</summary>
    private static string? FileHolding(IntPtr address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (Convert.ToUInt64(range[0], 16) <= at && at < Convert.ToUInt64(range[1], 16)) return parts[5].Trim();
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    private static Dictionary<string, ulong> Read(byte[] elf, IReadOnlyList<string> names)
    {
        var found = new Dictionary<string, ulong>();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var sections = (long)BitConverter.ToUInt64(elf, 0x28);
        int size = BitConverter.ToUInt16(elf, 0x3A), count = BitConverter.ToUInt16(elf, 0x3C);
        var wanted = new HashSet<string>(names);
        for (var i = 0; i < count; i++)
        {
            var header = sections + i * size;
            if (BitConverter.ToUInt32(elf, (int)header + 4) != SymbolTable) continue;
            var offset = (long)BitConverter.ToUInt64(elf, (int)header + 0x18);
            var length = (long)BitConverter.ToUInt64(elf, (int)header + 0x20);
            var link = BitConverter.ToUInt32(elf, (int)header + 0x28);
            var entry = (long)BitConverter.ToUInt64(elf, (int)header + 0x38);
            var strings = (long)BitConverter.ToUInt64(elf, (int)(sections + link * size) + 0x18);
            for (var s = offset; s + entry <= offset + length; s += entry)
            {
                var name = ReadName(elf, strings + BitConverter.ToUInt32(elf, (int)s));
                if (wanted.Contains(name)) found[name] = BitConverter.ToUInt64(elf, (int)s + 8);
            }
        }
        return found;
    }

    private static string ReadName(byte[] elf, long at)
    {
        var end = Array.IndexOf(elf, (byte)0, (int)at);
        return System.Text.Encoding.ASCII.GetString(elf, (int)at, end - (int)at);
    }
}
