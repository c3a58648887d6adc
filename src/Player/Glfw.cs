using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>
/// The windowing library that the drawing library has compiled in. The drawing library exports none of its
/// functions and keeps no queue of mouse events, but the Linux build it ships keeps its symbol table, so
/// the few functions the player needs are found by name at their place beside an exported function. Only
/// the mouse button events need it; where the functions cannot be found (another system, a stripped build)
/// or are of another version, the player reads the button's state once a frame instead.
/// </summary>
internal static unsafe class Glfw
{
    public const int PRESS = 1;
    public const int RELEASE = 0;
    // The version the drawing library's build compiles in, whose callbacks this was written against.
    private const int MAJOR = 3;
    private const int MINOR = 4;

    private static readonly Functions? s_Functions = Find();

    /// <summary>
    /// Sends every mouse button event of the drawing library's window to <paramref name="handler"/> as it
    /// happens (button, <see cref="PRESS"/> or <see cref="RELEASE"/>), before the drawing library sees it;
    /// false, with nothing changed, when the functions were not found or their current window is not the
    /// drawing library's.
    /// </summary>
    public static bool TryOnMouseButton(Action<int, int> handler)
    {
        var f = s_Functions;
        if (f == null)
            return false;
        var window = f.GetCurrentContext();
        if (window == null || window != (void*)Raylib.GetWindowHandle())
            return false;
        s_MouseHandler = handler;
        s_LibraryMouseCallback = f.SetMouseButtonCallback(window, &MouseButton);
        return true;
    }

    private static Action<int, int>? s_MouseHandler;
    private static delegate* unmanaged[Cdecl]<void*, int, int, int, void> s_LibraryMouseCallback;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void MouseButton(void* window, int button, int action, int mods)
    {
        s_MouseHandler?.Invoke(button, action);
        if (s_LibraryMouseCallback != null)
            s_LibraryMouseCallback(window, button, action, mods);
    }

    private sealed class Functions
    {
        public delegate* unmanaged[Cdecl]<void*> GetCurrentContext;
        public delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, int, int, int, void>, delegate* unmanaged[Cdecl]<void*, int, int, int, void>> SetMouseButtonCallback;
    }

    private static Functions? Find()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, nameof(Raylib.GetWindowHandle));
            if (dladdr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero)
                return null;
            var symbols = ElfSymbols(Marshal.PtrToStringUTF8(info.FileName)!);
            // The symbol table must describe the library as loaded: the exported function is where it says.
            if (!symbols.TryGetValue(nameof(Raylib.GetWindowHandle), out var anchorValue) || info.Base + (nint)anchorValue != anchor)
                return null;
            nint At(string name) => symbols.TryGetValue(name, out var value) ? info.Base + (nint)value : throw new EntryPointNotFoundException(name);
            int major, minor, revision;
            ((delegate* unmanaged[Cdecl]<int*, int*, int*, void>)At("glfwGetVersion"))(&major, &minor, &revision);
            if ((major, minor) != (MAJOR, MINOR))
                return null;
            return new Functions
            {
                GetCurrentContext = (delegate* unmanaged[Cdecl]<void*>)At("glfwGetCurrentContext"),
                SetMouseButtonCallback = (delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, int, int, int, void>, delegate* unmanaged[Cdecl]<void*, int, int, int, void>>)At("glfwSetMouseButtonCallback"),
            };
        }
        catch (Exception ex) when (ex is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The functions of a 64-bit little-endian ELF file's symbol table, by name, with their addresses relative to the load base.</summary>
    private static Dictionary<string, ulong> ElfSymbols(string path)
    {
        const int SHT_SYMTAB = 2;
        const int STT_FUNC = 2;
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(elf) != 0x7F454C46 || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException($"{path} is no 64-bit little-endian ELF file");
        var sectionTable = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        ReadOnlySpan<byte> Section(int index) => elf.AsSpan(sectionTable + index * sectionSize, sectionSize);

        var symbols = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = Section(i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SHT_SYMTAB)
                continue;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            var names = Section((int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]));
            var namesAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]);
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var symbol = elf.AsSpan(at, entrySize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if ((symbol[4] & 0xF) != STT_FUNC || value == 0)
                    continue;
                var nameAt = namesAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var name = Encoding.UTF8.GetString(elf, nameAt, elf.AsSpan(nameAt).IndexOf((byte)0));
                symbols.TryAdd(name, value);
            }
        }
        return symbols;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
