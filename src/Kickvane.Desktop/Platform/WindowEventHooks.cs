using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kickvane.Desktop.Platform;

/// <summary>
/// Puts a <see cref="WindowEventQueue"/> in the path of the window's input callbacks, ahead of Raylib's own:
/// each callback records the event and then hands it on, so Raylib's key and button state stays as it was.
/// The windowing functions live inside the Raylib library without being exported; on Linux they are found by
/// name in the library's symbol table. Where they cannot be found, <see cref="TryInstall"/> says so and the
/// window falls back to reading Raylib's state once a frame.
/// </summary>
internal sealed class WindowEventHooks
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetCurrentContextFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint SetCallbackFn(nint window, nint callback);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void MouseButtonFn(nint window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CursorPosFn(nint window, double x, double y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ScrollFn(nint window, double x, double y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void KeyFn(nint window, int key, int scancode, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CharFn(nint window, uint codepoint);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WaitEventsTimeoutFn(double seconds);

    internal static readonly string[] Needed =
    [
        "PollInputEvents", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
        "glfwSetScrollCallback", "glfwSetKeyCallback", "glfwSetCharCallback",
    ];

    /// <summary>Looked up too, but the hooks work without it.</summary>
    private const string WaitEventsTimeout = "glfwWaitEventsTimeout";

    // The delegates are held here for as long as the window may call them.
    private readonly MouseButtonFn mouseButton;
    private readonly CursorPosFn cursorPos;
    private readonly ScrollFn scroll;
    private readonly KeyFn key;
    private readonly CharFn typed;
    private MouseButtonFn? nextMouseButton;
    private CursorPosFn? nextCursorPos;
    private ScrollFn? nextScroll;
    private KeyFn? nextKey;
    private CharFn? nextChar;
    private WaitEventsTimeoutFn? waitEvents;

    private WindowEventHooks(WindowEventQueue queue)
    {
        Queue = queue;
        mouseButton = (w, b, a, m) =>
        {
            queue.MouseButton(b, a, m);
            nextMouseButton?.Invoke(w, b, a, m);
        };
        cursorPos = (w, x, y) =>
        {
            queue.CursorMoved(x, y);
            nextCursorPos?.Invoke(w, x, y);
        };
        scroll = (w, x, y) =>
        {
            queue.Scrolled(x, y);
            nextScroll?.Invoke(w, x, y);
        };
        key = (w, k, s, a, m) =>
        {
            queue.KeyChanged(k, a, m);
            nextKey?.Invoke(w, k, s, a, m);
        };
        typed = (w, c) =>
        {
            queue.CharTyped(c);
            nextChar?.Invoke(w, c);
        };
    }

    public WindowEventQueue Queue { get; }

    /// <summary>
    /// Sleeps until the window has an event or <paramref name="seconds"/> have passed, handing what came to the
    /// callbacks; false, without waiting, where the library does not offer it.
    /// </summary>
    public bool WaitForEvents(double seconds)
    {
        if (waitEvents is null)
        {
            return false;
        }
        if (seconds > 0)
        {
            waitEvents(seconds);
        }
        return true;
    }

    /// <summary>Hooks the open window's input callbacks; null, with the reason, when this platform's library does not allow it.</summary>
    public static WindowEventHooks? TryInstall(out string? reason)
    {
        reason = null;
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                reason = "event hooks are found by symbol only on Linux";
                return null;
            }
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var poll = NativeLibrary.GetExport(library, "PollInputEvents");
            var path = MappedFileOf(poll);
            if (path is null)
            {
                reason = "the Raylib library's file was not found among the process's mappings";
                return null;
            }
            var symbols = ElfSymbols.Read(path, [.. Needed, WaitEventsTimeout]);
            var missing = Needed.Where(n => !symbols.ContainsKey(n)).ToList();
            if (missing.Count > 0)
            {
                reason = "the Raylib library does not name " + string.Join(", ", missing);
                return null;
            }
            var bias = poll - (nint)symbols["PollInputEvents"];
            T Function<T>(string name) where T : Delegate => Marshal.GetDelegateForFunctionPointer<T>(bias + (nint)symbols[name]);

            var window = Function<GetCurrentContextFn>("glfwGetCurrentContext")();
            if (window == 0)
            {
                reason = "no window is current";
                return null;
            }
            var hooks = new WindowEventHooks(new WindowEventQueue());
            nint Swap(string setter, Delegate ours) => Function<SetCallbackFn>(setter)(window, Marshal.GetFunctionPointerForDelegate(ours));
            hooks.nextMouseButton = Next<MouseButtonFn>(Swap("glfwSetMouseButtonCallback", hooks.mouseButton));
            hooks.nextCursorPos = Next<CursorPosFn>(Swap("glfwSetCursorPosCallback", hooks.cursorPos));
            hooks.nextScroll = Next<ScrollFn>(Swap("glfwSetScrollCallback", hooks.scroll));
            hooks.nextKey = Next<KeyFn>(Swap("glfwSetKeyCallback", hooks.key));
            hooks.nextChar = Next<CharFn>(Swap("glfwSetCharCallback", hooks.typed));
            if (symbols.ContainsKey(WaitEventsTimeout))
            {
                hooks.waitEvents = Function<WaitEventsTimeoutFn>(WaitEventsTimeout);
            }
            return hooks;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
    }

    private static T? Next<T>(nint previous) where T : Delegate =>
        previous == 0 ? null : Marshal.GetDelegateForFunctionPointer<T>(previous);

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFileOf(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].StartsWith('/'))
            {
                continue;
            }
            var range = parts[0].Split('-');
            if (ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from) &&
                ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to) &&
                at >= from && at < to)
            {
                return parts[5].Trim();
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table. Only the headers, the
    /// symbol tables and their names are read, not the whole library, and the tables into native memory let go
    /// at once: a couple of hundred kilobytes read once would otherwise stay on the managed heap until the first
    /// collection, which a start does not reach.
    /// </summary>
    internal static unsafe class ElfSymbols
    {
        private const uint SymbolTable = 2;

        public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
        {
            using var file = File.OpenHandle(path);
            var header = ReadAt(file, 0, 64);
            if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
            {
                throw new InvalidDataException("not a 64-bit little-endian ELF file: " + path);
            }
            var entrySize = U16(header, 0x3A);
            var sections = ReadAt(file, (long)U64(header, 0x28), entrySize * U16(header, 0x3C));
            var wanted = names.Select(n => (name: n, bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToList();
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var section = 0; section + entrySize <= sections.Length; section += entrySize)
            {
                if (U32(sections, section + 4) != SymbolTable)
                {
                    continue;
                }
                var link = checked((int)U32(sections, section + 0x28) * entrySize);
                var symbolSize = checked((int)U64(sections, section + 0x38));
                if (symbolSize < 24)
                {
                    throw new InvalidDataException("the ELF file's symbol table names entries too small to hold a symbol");
                }
                var symbolsLength = checked((int)U64(sections, section + 0x20));
                var stringsLength = checked((int)U64(sections, link + 0x20));
                var symbols = (byte*)NativeMemory.Alloc((nuint)symbolsLength);
                var strings = (byte*)NativeMemory.Alloc((nuint)stringsLength);
                try
                {
                    ReadAt(file, checked((long)U64(sections, section + 0x18)), new Span<byte>(symbols, symbolsLength));
                    ReadAt(file, checked((long)U64(sections, link + 0x18)), new Span<byte>(strings, stringsLength));
                    Scan(new ReadOnlySpan<byte>(symbols, symbolsLength), new ReadOnlySpan<byte>(strings, stringsLength), symbolSize, wanted, found);
                }
                finally
                {
                    NativeMemory.Free(symbols);
                    NativeMemory.Free(strings);
                }
            }
            return found;
        }

        // Compiled optimised from the start: run once over tens of thousands of symbols, the quick first tier
        // would swap to optimised code in the middle of the loop, a compilation that keeps native memory of its own.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private static void Scan(ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings, int symbolSize,
            List<(string name, byte[] bytes)> wanted, Dictionary<string, ulong> found)
        {
            for (var s = 0; s + symbolSize <= symbols.Length; s += symbolSize)
            {
                var at = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols[s..]);
                var name = at < strings.Length ? strings[at..] : [];
                var end = name.IndexOf((byte)0);
                name = end < 0 ? [] : name[..end];
                foreach (var (text, bytes) in wanted)
                {
                    if (name.SequenceEqual(bytes))
                    {
                        found[text] = BinaryPrimitives.ReadUInt64LittleEndian(symbols[(s + 8)..]);
                    }
                }
            }
        }

        private static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int length)
        {
            var bytes = new byte[length];
            ReadAt(file, offset, bytes);
            return bytes;
        }

        private static void ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, Span<byte> into)
        {
            for (var done = 0; done < into.Length;)
            {
                var read = RandomAccess.Read(file, into[done..], offset + done);
                if (read == 0)
                {
                    throw new InvalidDataException("the ELF file ends inside a table it names");
                }
                done += read;
            }
        }

        private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

        private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

        private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
    }
}
