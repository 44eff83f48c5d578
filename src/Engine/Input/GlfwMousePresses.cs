using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Engine.Input;

/// <summary>
/// Counts mouse-button presses as the window system delivers them. raylib keeps only each button's state
/// after a frame's event poll, so a press and release that arrive in the same poll (a quick tap, a touchpad
/// click at a low frame rate) leave no trace there. GLFW's button callback sees both events; raylib's copy
/// of GLFW is linked into its library without exported symbols, so the two GLFW functions needed are found
/// through the library's own symbol table, and raylib's callback is chained so its state stays as before.
/// Where that cannot be done (another platform, a stripped library) nothing is installed and clicks behave
/// as raylib reports them.
/// </summary>
internal static unsafe class GlfwMousePresses
{
    private const int Buttons = 8;
    private static readonly int[] presses = new int[Buttons];
    private static delegate* unmanaged<IntPtr, int, int, int, void> previous;
    private static bool installed;

    public static bool Installed => installed;

    /// <summary>Presses of a button since the last call for it.</summary>
    public static int Consume(int button)
    {
        if (button < 0 || button >= Buttons)
            return 0;
        return Interlocked.Exchange(ref presses[button], 0);
    }

    /// <summary>The hook went with its window; the next window is hooked afresh.</summary>
    public static void WindowClosed()
    {
        installed = false;
        previous = null;
        for (var i = 0; i < Buttons; i++)
            Interlocked.Exchange(ref presses[i], 0);
    }

    /// <summary>Hooks the current window's button callback; call after the window is open, on its thread.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var handle)
                || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
                return;
            var path = LibraryPath(initWindow);
            if (path == null)
                return;
            var symbols = ReadSymbols(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3)
            {
                Log.Info("Mouse press hook not installed: GLFW symbols not found in " + path);
                return;
            }
            var bias = initWindow - (nint)symbols["InitWindow"];
            var getContext = (delegate* unmanaged<IntPtr>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = getContext();
            if (window == IntPtr.Zero)
                return;
            previous = setCallback(window, &OnButton);
            installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or ArgumentException)
        {
            Log.Info("Mouse press hook not installed: " + e.Message);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW_PRESS is 1.
        if (action == 1 && button >= 0 && button < Buttons)
            Interlocked.Increment(ref presses[button]);
        if (previous != null)
            previous(window, button, action, mods);
    }

    /// <summary>The file of the loaded library that contains an address, from the process's memory map.</summary>
    private static string? LibraryPath(IntPtr address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash)
                continue;
            var start = Convert.ToUInt64(line[..dash], 16);
            var end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            var slash = line.IndexOf('/');
            if (a >= start && a < end && slash >= 0)
                return line[slash..].Trim();
        }
        return null;
    }

    /// <summary>The values of named symbols in an ELF64 file's full symbol table (.symtab).</summary>
    private static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > elf.Length)
            return found;
        var wanted = new HashSet<string>(names);
        for (var i = 0; i < shnum; i++)
        {
            var sh = elf.AsSpan((int)(shoff + (long)i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2)
                continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || offset < 0 || offset + size > elf.Length)
                continue;
            var str = elf.AsSpan((int)(shoff + (long)link * shentsize), shentsize);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]);
            if (strOffset < 0 || strOffset + strSize > elf.Length)
                continue;
            for (var s = offset; s + 24 <= offset + size; s += 24)
            {
                var nameOffset = BinaryPrimitives.ReadUInt32LittleEndian(elf.AsSpan((int)s));
                if (nameOffset >= strSize)
                    continue;
                var start = (int)(strOffset + nameOffset);
                var end = Array.IndexOf(elf, (byte)0, start, (int)(strSize - nameOffset));
                if (end < 0)
                    continue;
                var name = System.Text.Encoding.ASCII.GetString(elf, start, end - start);
                if (wanted.Contains(name))
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan((int)s + 8));
            }
        }
        return found;
    }
}
