using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Skylark.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order. raylib keeps only the button's state,
/// polled once a frame, so a quick click (press and release between two frames) vanishes. GLFW, inside
/// raylib, calls a mouse-button callback for every event; its setter is not exported, but raylib's
/// library ships with its symbol table, so the setter is found there and our callback goes in front
/// of raylib's own (which still runs, so raylib's state stays right). Where the symbol cannot be
/// found or checked (another build, another platform), the host polls as before.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const int Capacity = 256;

    private static readonly (bool Down, Vector2 Position)[] Events = new (bool, Vector2)[Capacity];
    private static int _head;
    private static int _count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    /// <summary>True while the callback is installed on the open window.</summary>
    public static bool Active { get; private set; }

    // Reading raylib's symbol table takes some milliseconds: it is done on a worker while the window opens.
    private static Task<(nint Setter, string? Polled)>? _lookup;

    /// <summary>Starts looking for GLFW's callback setter in raylib's library, once per process.</summary>
    public static void Prepare() => _lookup ??= Task.Run(FindSetter);

    /// <summary>Installs the callback on raylib's window (call after it opens); returns why not, or null.</summary>
    public static string? Install()
    {
        Clear();
        Active = false;
        Prepare();
        var (setter, polled) = _lookup!.GetAwaiter().GetResult();
        if (polled != null) return polled;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "mouse button events: polled (no window)";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
        _raylibCallback = set(window, &OnButton);
        Active = true;
        return null;
    }

    /// <summary>The address of glfwSetMouseButtonCallback inside raylib's code, or why it cannot be used.</summary>
    private static (nint Setter, string? Polled) FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return (0, "mouse button events: polled (no symbol lookup on this platform)");
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
            var path = MappedFileAt(anchor, out var executable);
            if (path == null) return (0, "mouse button events: polled (raylib's library file was not found)");
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols == null) return (0, "mouse button events: polled (raylib's library carries no symbol table)");
            var setter = anchor - (nint)symbols[0] + (nint)symbols[1];
            // Only call into code that lies in raylib's own executable mapping.
            if (!executable.Any(r => setter >= r.Start && setter < r.End))
                return (0, "mouse button events: polled (the callback setter is outside raylib's code)");
            return (setter, null);
        }
        catch (Exception ex) when (ex is IOException or DllNotFoundException or EntryPointNotFoundException or UnauthorizedAccessException
            or InvalidDataException or ArgumentOutOfRangeException or OverflowException or FormatException)
        {
            return (0, "mouse button events: polled (" + ex.Message + ")");
        }
    }

    /// <summary>The window is closing: stop queueing.</summary>
    public static void Uninstall()
    {
        Active = false;
        _raylibCallback = null;
        Clear();
    }

    public static void Clear()
    {
        _head = 0;
        _count = 0;
    }

    public static bool TryPeek(out bool down, out Vector2 position)
    {
        if (_count == 0)
        {
            down = false;
            position = default;
            return false;
        }
        (down, position) = Events[_head];
        return true;
    }

    public static void Drop()
    {
        if (_count == 0) return;
        _head = (_head + 1) % Capacity;
        _count--;
    }

    /// <summary>Queues an event as the callback does (tests feed it directly).</summary>
    internal static void Record(bool down, Vector2 position)
    {
        // A full queue drops the newest: the host reconciles with the button's state when it drains.
        if (_count == Capacity) return;
        Events[(_head + _count) % Capacity] = (down, position);
        _count++;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Called inside raylib's event poll on the main thread; nothing may escape into native code.
        try
        {
            if (button == 0 && action is 0 or 1) Record(action == 1, Raylib.GetMousePosition());
        }
        catch (Exception)
        {
            // A lost event is reconciled by the state poll; a crash here would take the process down.
        }
        var next = _raylibCallback;
        if (next != null) next(window, button, action, mods);
    }

    /// <summary>The file mapped at an address, and the executable ranges of that file, from /proc/self/maps.</summary>
    private static string? MappedFileAt(nint address, out List<(nint Start, nint End)> executable)
    {
        executable = new List<(nint, nint)>();
        var lines = File.ReadAllLines("/proc/self/maps");
        string? path = null;
        var parsed = new List<(nint Start, nint End, bool Exec, string Path)>();
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2) continue;
            var start = (nint)Convert.ToInt64(range[0], 16);
            var end = (nint)Convert.ToInt64(range[1], 16);
            var file = parts[5].Trim();
            parsed.Add((start, end, parts[1].Contains('x'), file));
            if (address >= start && address < end) path = file;
        }
        if (path == null || !path.StartsWith('/')) return null;
        foreach (var m in parsed)
            if (m.Exec && m.Path == path) executable.Add((m.Start, m.End));
        return path;
    }
}

/// <summary>Function symbols of a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The values of the named function symbols, in the order asked, or null when any is missing.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (span[4] != 2 || span[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var sectionsAt = checked((int)U64(span, 0x28));
        var sectionSize = U16(span, 0x3A);
        var sectionCount = U16(span, 0x3C);
        var found = new ulong[names.Length];
        var seen = new bool[names.Length];
        for (var i = 0; i < sectionCount; i++)
        {
            var header = sectionsAt + i * sectionSize;
            if (U32(span, header + 4) != SymbolTable) continue;
            var offset = checked((int)U64(span, header + 0x18));
            var size = checked((int)U64(span, header + 0x20));
            var link = (int)U32(span, header + 0x28);
            var entry = (int)U64(span, header + 0x38);
            var stringsHeader = sectionsAt + link * sectionSize;
            var strings = checked((int)U64(span, stringsHeader + 0x18));
            if (entry < 24) throw new InvalidDataException("bad symbol size");
            for (var at = offset; at + entry <= offset + size; at += entry)
            {
                if ((span[at + 4] & 0xF) != FunctionType) continue;
                var name = NameAt(span, strings + (int)U32(span, at));
                var index = Array.IndexOf(names, name);
                if (index < 0 || seen[index]) continue;
                seen[index] = true;
                found[index] = U64(span, at + 8);
            }
        }
        return seen.All(s => s) ? found : null;
    }

    private static string NameAt(ReadOnlySpan<byte> span, int at)
    {
        var end = span[at..].IndexOf((byte)0);
        return end < 0 ? string.Empty : System.Text.Encoding.ASCII.GetString(span.Slice(at, end));
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);

    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);

    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
