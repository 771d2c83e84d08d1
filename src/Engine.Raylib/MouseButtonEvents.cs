using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Every press and release of a mouse button, as it happens. Raylib only keeps the state its last look at the
/// window's events left, so a press and its release that both arrive before one look are never seen at all. GLFW,
/// which raylib's native library links in, calls a function for each of them; the library exports none of GLFW's
/// functions, but its symbol table still names them. On Linux they are found there (the table is checked against
/// two functions the library does export, so a table that is not the loaded library's is never used) and a function
/// of ours is put before the one raylib set, which it still calls. Elsewhere, or when the table does not have them,
/// nothing is installed and the looks alone tell of the buttons.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int GlfwPress = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static Action<int, bool>? _handler;

    /// <summary>
    /// Has <paramref name="handler"/> told of each button (GLFW's numbers, which raylib's are) going down or up, on
    /// the thread that looks at the window's events, before raylib takes it in. Call once the window is open.
    /// Returns null when installed, otherwise why not.
    /// </summary>
    public static string? Install(Action<int, bool> handler)
    {
        if (!OperatingSystem.IsLinux()) return "GLFW's functions are looked up in Linux's library format only";
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library))
            return "raylib's library could not be found";
        try
        {
            var found = GlfwFunctions(library, out var problem);
            if (found is not var (currentContext, setCallback)) return problem;
            var window = ((delegate* unmanaged[Cdecl]<nint>)currentContext)();
            if (window == 0) return "raylib's window is not the current context";
            _handler = handler;
            var ours = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
            _previous = ((delegate* unmanaged[Cdecl]<nint, nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback)(window, (nint)ours);
            return null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_previous != null) _previous(window, button, action, mods);
        try
        {
            _handler?.Invoke(button, action == GlfwPress);
        }
        catch (Exception e)
        {
            // An exception cannot pass back through GLFW; the looks still see the button.
            Log.Error($"A mouse button's handler failed: {e}");
        }
    }

    /// <summary>Where GLFW's two functions are in the loaded library, or null with why not.</summary>
    private static (nint currentContext, nint setCallback)? GlfwFunctions(nint library, out string? problem)
    {
        problem = null;
        var exported = NativeLibrary.GetExport(library, "GetWindowHandle");
        var other = NativeLibrary.GetExport(library, "InitWindow");
        var path = MappedFile(exported);
        if (path is null)
        {
            problem = "the file raylib's library was loaded from is not in the process's map";
            return null;
        }
        var symbols = ElfFunctions.Read(path, ["GetWindowHandle", "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"], out problem);
        if (symbols is null) return null;
        if (symbols.Count < 4)
        {
            problem = $"{path} does not name GLFW's functions";
            return null;
        }
        // Where the library was loaded: the same offset for every symbol, or the table is not this library's.
        nint bias = exported - (nint)symbols["GetWindowHandle"];
        if (bias + (nint)symbols["InitWindow"] != other)
        {
            problem = $"the symbol table of {path} does not match the loaded library";
            return null;
        }
        return (bias + (nint)symbols["glfwGetCurrentContext"], bias + (nint)symbols["glfwSetMouseButtonCallback"]);
    }

    /// <summary>The file mapped at <paramref name="address"/>, from the process's memory map.</summary>
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-', StringComparison.Ordinal), space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                continue;
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Reads the addresses of named functions from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfFunctions
{
    private const uint SymbolTable = 2;
    private const int Function = 2;

    /// <summary>The names of <paramref name="wanted"/> the table holds as functions, with their addresses; null with why when the file cannot be read as one.</summary>
    public static Dictionary<string, ulong>? Read(string path, IReadOnlyCollection<string> wanted, out string? problem)
    {
        problem = null;
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> header = stackalloc byte[64];
            file.ReadExactly(header);
            if (!header[..4].SequenceEqual("\u007fELF"u8) || header[4] != 2 || header[5] != 1)
            {
                problem = $"{path} is no 64-bit little-endian ELF file";
                return null;
            }
            ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
            if (sectionSize < 64 || sectionCount == 0)
            {
                problem = $"{path} has no sections";
                return null;
            }
            var sections = Bytes(file, sectionsAt, (ulong)sectionSize * (ulong)sectionCount);
            for (int i = 0; i < sectionCount; i++)
            {
                var section = sections.AsSpan(i * sectionSize, sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
                ulong at = BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
                ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
                if (link >= sectionCount || entrySize < 24)
                {
                    problem = $"{path} has a damaged symbol table";
                    return null;
                }
                var names = sections.AsSpan(link * sectionSize, sectionSize);
                var text = Bytes(file, BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(names[0x20..]));
                var table = Bytes(file, at, size);
                return Functions(table, (int)entrySize, text, wanted);
            }
            problem = $"{path} has no full symbol table (it was stripped)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            problem = $"{path} could not be read: {e.Message}";
            return null;
        }
    }

    private static Dictionary<string, ulong> Functions(byte[] table, int entrySize, byte[] text, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>();
        for (int at = 0; at + 24 <= table.Length; at += entrySize)
        {
            var entry = table.AsSpan(at, 24);
            if ((entry[4] & 0xF) != Function) continue;
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
            int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry);
            if (value == 0 || nameAt >= text.Length) continue;
            int end = Array.IndexOf(text, (byte)0, nameAt);
            if (end < 0) continue;
            var name = System.Text.Encoding.ASCII.GetString(text, nameAt, end - nameAt);
            if (wanted.Contains(name)) found.TryAdd(name, value);
        }
        return found;
    }

    private static byte[] Bytes(FileStream file, ulong at, ulong count)
    {
        if (count > int.MaxValue || at + count > (ulong)file.Length) throw new ArgumentException("a section lies past the end of the file");
        var bytes = new byte[count];
        file.Position = (long)at;
        file.ReadExactly(bytes);
        return bytes;
    }
}
