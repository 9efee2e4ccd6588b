using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BlockQuorvel.Engine;

/// <summary>
/// Every mouse-button and key transition of the window, in the order the system delivered them, even when a
/// press and its release arrive between two frames (raylib alone keeps only the state at the end of its event
/// poll, so a quick click vanishes and a quick Alt+Enter loses its Alt).
/// The raylib library bundles its windowing layer without exporting it; its symbol table still names the
/// callback setters, so they are found there, our callbacks are installed in front of raylib's own, and each
/// event is queued here and handed on to raylib's callback unchanged. When the symbols cannot be found (another
/// build of the library, another system) <see cref="TryInstall"/> returns null and the backend samples states
/// as before.
/// </summary>
internal sealed unsafe class RaylibInputHook
{
    internal const int ActionRelease = 0;
    internal const int ActionPress = 1;
    internal const int ActionRepeat = 2;
    internal const int ModShift = 1;
    internal const int ModControl = 2;
    internal const int ModAlt = 4;

    private static RaylibInputHook? _active;

    private readonly List<HookEvent> _events = new(32);
    private readonly delegate* unmanaged<IntPtr, int, int, int, void> _previousMouse;
    private readonly delegate* unmanaged<IntPtr, int, int, int, int, void> _previousKey;

    private RaylibInputHook(IntPtr previousMouse, IntPtr previousKey)
    {
        _previousMouse = (delegate* unmanaged<IntPtr, int, int, int, void>)previousMouse;
        _previousKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)previousKey;
    }

    /// <summary>One queued transition.</summary>
    internal readonly record struct HookEvent(bool IsKey, int Code, int Action, int Mods, Vector2 MouseTopLeft);

    /// <summary>The transitions since the last <see cref="Clear"/>, oldest first.</summary>
    internal List<HookEvent> Events => _events;

    internal void Clear() => _events.Clear();

    /// <summary>
    /// Installs the callbacks on the open window, or returns null when the library does not let us (no symbol
    /// table, a different layout): the caller then falls back to sampling.
    /// </summary>
    internal static RaylibInputHook? TryInstall()
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            IntPtr window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib))
            {
                return null;
            }

            IntPtr anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
            if (!ElfSymbols.TryFindMappedFile(anchor, out string path, out long baseAddress))
            {
                return null;
            }

            Dictionary<string, ulong> symbols = ElfSymbols.Find(path, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (symbols.Count != 3)
            {
                return null;
            }

            // The file on disk must be the one mapped: the exported anchor sits where its symbol says.
            if (baseAddress + (long)symbols["GetWindowHandle"] != (long)anchor)
            {
                return null;
            }

            var setMouse = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(baseAddress + (long)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(baseAddress + (long)symbols["glfwSetKeyCallback"]);
            delegate* unmanaged<IntPtr, int, int, int, void> onMouse = &OnMouseButton;
            delegate* unmanaged<IntPtr, int, int, int, int, void> onKey = &OnKey;
            IntPtr previousMouse = setMouse(window, (IntPtr)onMouse);
            IntPtr previousKey = setKey(window, (IntPtr)onKey);
            var hook = new RaylibInputHook(previousMouse, previousKey);
            _active = hook;
            return hook;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            PlatformLog.Warning("BlockQuorvel: quick clicks may be missed (input callbacks unavailable: " + ex.Message + ").");
            return null;
        }
    }

    /// <summary>Stops queueing (the window is closing; raylib's own callbacks stay installed behind ours).</summary>
    internal void Detach()
    {
        if (_active == this)
        {
            _active = null;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        RaylibInputHook? hook = _active;
        if (hook is null)
        {
            return;
        }

        try
        {
            if (hook._previousMouse != null)
            {
                hook._previousMouse(window, button, action, mods);
            }

            hook._events.Add(new HookEvent(false, button, action, mods, Raylib.GetMousePosition()));
        }
        catch (Exception ex)
        {
            // Nothing may escape into native code.
            PlatformLog.Error("BlockQuorvel: mouse input callback failed: " + ex);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        RaylibInputHook? hook = _active;
        if (hook is null)
        {
            return;
        }

        try
        {
            if (hook._previousKey != null)
            {
                hook._previousKey(window, key, scancode, action, mods);
            }

            hook._events.Add(new HookEvent(true, key, action, mods, default));
        }
        catch (Exception ex)
        {
            PlatformLog.Error("BlockQuorvel: key input callback failed: " + ex);
        }
    }

}

/// <summary>Reads function symbols (local ones included) from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;
    private const int SymbolFunction = 2;

    /// <summary>The file on disk that holds the loaded code at <paramref name="address"/>, and where it is mapped.</summary>
    public static bool TryFindMappedFile(IntPtr address, out string path, out long baseAddress)
    {
        path = string.Empty;
        baseAddress = 0;
        if (dladdr(address, out DlInfo info) == 0 || info.FileName == IntPtr.Zero || Marshal.PtrToStringUTF8(info.FileName) is not { } file || !File.Exists(file))
        {
            return false;
        }

        path = file;
        baseAddress = (long)info.BaseAddress;
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);

    /// <summary>The values (offsets from the load base) of the named function symbols that the file has.</summary>
    /// <exception cref="InvalidDataException">The file is not a 64-bit little-endian ELF file.</exception>
    internal static Dictionary<string, ulong> Find(string path, params string[] names)
    {
        // Read into native memory: the library is megabytes, and a managed copy would count towards a full
        // collection at start.
        NativeBuffer file = NativeBuffer.ReadFile(path);
        try
        {
            return FindIn(file.Span, names);
        }
        finally
        {
            file.Free();
        }
    }

    private static Dictionary<string, ulong> FindIn(ReadOnlySpan<byte> f, string[] names)
    {
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }

        long sectionTable = checked((long)U64(f, 0x28));
        int entrySize = U16(f, 0x3A);
        int count = U16(f, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < count; s++)
        {
            int header = checked((int)(sectionTable + (long)s * entrySize));
            Need(f, header, 64);
            if (U32(f, header + 4) != SectionSymbolTable)
            {
                continue;
            }

            int symOffset = checked((int)U64(f, header + 0x18));
            int symSize = checked((int)U64(f, header + 0x20));
            int link = (int)U32(f, header + 0x28);
            int symEntry = Math.Max(24, checked((int)U64(f, header + 0x38)));
            int strHeader = checked((int)(sectionTable + (long)link * entrySize));
            Need(f, strHeader, 64);
            int strOffset = checked((int)U64(f, strHeader + 0x18));
            int strSize = checked((int)U64(f, strHeader + 0x20));
            Need(f, symOffset, symSize);
            Need(f, strOffset, strSize);
            ReadOnlySpan<byte> strings = f.Slice(strOffset, strSize);
            for (int at = symOffset; at + 24 <= symOffset + symSize; at += symEntry)
            {
                if ((f[at + 4] & 0xF) != SymbolFunction)
                {
                    continue;
                }

                int nameAt = (int)U32(f, at);
                if (nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                ReadOnlySpan<byte> rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                ulong value = U64(f, at + 8);
                if (value != 0 && wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }

        return found;
    }

    private static void Need(ReadOnlySpan<byte> f, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > f.Length - length)
        {
            throw new InvalidDataException("truncated ELF file");
        }
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(f.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> f, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(f.Slice(at, 4));

    private static ulong U64(ReadOnlySpan<byte> f, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(f.Slice(at, 8));
}
