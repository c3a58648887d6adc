using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace DesktopPlayer;

/// <summary>
/// The windowing library that the drawing library has compiled in. The drawing library exports none of its
/// functions and keeps no queue of mouse events, but the Linux build it ships keeps its symbol table, so
/// the few functions the player needs are found by name at their place beside an exported function. Where
/// they cannot be found (another system, a stripped build), <see cref="Available"/> is false.
/// </summary>
internal static unsafe class Glfw
{
    public const int PRESS = 1;
    public const int RELEASE = 0;
    private const int VISIBLE = 0x00020004;

    private static readonly Functions? s_Functions = Find();

    public static bool Available => s_Functions != null;

    /// <summary>
    /// Whether a window with an OpenGL context can be opened, tried with a hidden window of its own; the
    /// reason when it cannot. The drawing library itself goes on after such a failure and crashes.
    /// </summary>
    /// <remarks>
    /// After a success the library stays initialised, so that the drawing library's own start finds it so:
    /// ending it would close the only connection to a fresh X server, which then resets and refuses the
    /// next connection for a moment.
    /// </remarks>
    public static string? WhyNoWindow()
    {
        var f = s_Functions!;
        if (f.Init() == 0)
            return "the windowing system could not be reached (no display?)";
        f.WindowHint(VISIBLE, 0);
        byte noTitle = 0;
        var window = f.CreateWindow(1, 1, &noTitle, null, null);
        f.DefaultWindowHints();
        if (window == null)
        {
            f.Terminate();
            return "no window with OpenGL could be made (no OpenGL?)";
        }
        f.DestroyWindow(window);
        return null;
    }

    /// <summary>
    /// Sends every mouse button event of the drawing library's window to <paramref name="handler"/> as it
    /// happens (button, <see cref="PRESS"/> or <see cref="RELEASE"/>), before the drawing library sees it.
    /// </summary>
    public static void OnMouseButton(Action<int, int> handler)
    {
        var f = s_Functions!;
        s_MouseHandler = handler;
        s_LibraryMouseCallback = f.SetMouseButtonCallback(f.GetCurrentContext(), &MouseButton);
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
        public delegate* unmanaged[Cdecl]<int> Init;
        public delegate* unmanaged[Cdecl]<void> Terminate;
        public delegate* unmanaged[Cdecl]<int, int, void> WindowHint;
        public delegate* unmanaged[Cdecl]<void> DefaultWindowHints;
        public delegate* unmanaged[Cdecl]<int, int, byte*, void*, void*, void*> CreateWindow;
        public delegate* unmanaged[Cdecl]<void*, void> DestroyWindow;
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
            return new Functions
            {
                Init = (delegate* unmanaged[Cdecl]<int>)At("glfwInit"),
                Terminate = (delegate* unmanaged[Cdecl]<void>)At("glfwTerminate"),
                WindowHint = (delegate* unmanaged[Cdecl]<int, int, void>)At("glfwWindowHint"),
                DefaultWindowHints = (delegate* unmanaged[Cdecl]<void>)At("glfwDefaultWindowHints"),
                CreateWindow = (delegate* unmanaged[Cdecl]<int, int, byte*, void*, void*, void*>)At("glfwCreateWindow"),
                DestroyWindow = (delegate* unmanaged[Cdecl]<void*, void>)At("glfwDestroyWindow"),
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
