using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantorel.Engine.Raylib;

/// <summary>
/// Every mouse button press and release of the window, in order. Raylib keeps only each button's latest state per
/// poll, so a press and its release between two frames leave no trace there (a touchpad tap, an automation tool);
/// this chains a callback in front of raylib's own on the GLFW window it carries. The GLFW functions are internal to
/// the bundled library, so they are found through its symbol table; where that is missing (another build of raylib)
/// <see cref="TryInstall"/> returns false and the caller falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class GlfwButtonEvents
{
    private static readonly List<(int Button, bool Down, Vector2 Position)> s_Events = [];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_Previous;
    private static bool? s_Installed;

    /// <summary>Installs the callback once for the open window; false when it cannot be.</summary>
    public static bool TryInstall()
    {
        if (s_Installed is { } done)
        {
            return done;
        }

        s_Installed = false;
        if (!OperatingSystem.IsLinux() || FindLibrary() is not (string path, IntPtr handle))
        {
            return false;
        }

        try
        {
            Dictionary<string, ulong> symbols = ElfSymbols.Read(path, ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
            if (symbols.Count < 3 || !NativeLibrary.TryGetExport(handle, "InitWindow", out IntPtr initWindow))
            {
                return false;
            }

            nint bias = initWindow - (nint)symbols["InitWindow"];
            var current = (delegate* unmanaged[Cdecl]<IntPtr>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            IntPtr window = current();
            if (window == IntPtr.Zero)
            {
                return false;
            }

            s_Previous = set(window, &OnButton);
            s_Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or OverflowException)
        {
            Debug.LogWarning($"Mouse button events fall back to per-frame state: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<(int Button, bool Down, Vector2 Position)> into)
    {
        into.AddRange(s_Events);
        s_Events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW calls back from inside raylib's event poll on the game thread; the cursor is where this event happened.
        if (s_Events.Count < 256)
        {
            s_Events.Add((button, action != 0, Raylib_cs.Raylib.GetMousePosition()));
        }

        if (s_Previous != null)
        {
            s_Previous(window, button, action, mods);
        }
    }

    /// <summary>The path and handle of the loaded raylib library, found among the process's mappings.</summary>
    private static (string Path, IntPtr Handle)? FindLibrary()
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0 || !Path.GetFileName(line.AsSpan(slash)).StartsWith("libraylib.so"))
            {
                continue;
            }

            string path = line[slash..];
            return NativeLibrary.TryLoad(path, out IntPtr handle) ? (path, handle) : null;
        }

        return null;
    }

    /// <summary>Values of named symbols in an ELF64 little-endian file's full symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, string[] names)
        {
            byte[] file = File.ReadAllBytes(path);
            var found = new Dictionary<string, ulong>();
            if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[4] != 2 || file[5] != 1)
            {
                return found;
            }

            long sectionsAt = (long)U64(file, 0x28);
            int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3A));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3C));
            for (int i = 0; i < count; i++)
            {
                int header = checked((int)(sectionsAt + ((long)i * entrySize)));
                if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(header + 4)) != 2)
                {
                    continue; // not SHT_SYMTAB
                }

                long symbolsAt = (long)U64(file, header + 0x18);
                long size = (long)U64(file, header + 0x20);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(header + 0x28));
                long symbolSize = Math.Max(24L, (long)U64(file, header + 0x38));
                long stringsAt = (long)U64(file, checked((int)(sectionsAt + ((long)link * entrySize) + 0x18)));
                for (long s = symbolsAt; s + 24 <= symbolsAt + size; s += symbolSize)
                {
                    int at = checked((int)s);
                    ulong value = U64(file, at + 8);
                    if (value == 0)
                    {
                        continue;
                    }

                    int nameAt = checked((int)(stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at))));
                    int end = Array.IndexOf(file, (byte)0, nameAt);
                    string name = System.Text.Encoding.ASCII.GetString(file, nameAt, end - nameAt);
                    if (Array.IndexOf(names, name) >= 0)
                    {
                        found[name] = value;
                    }
                }
            }

            return found;
        }

        private static ulong U64(byte[] file, int at) =>
            at >= 0 && at + 8 <= file.Length ? BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(at)) : throw new InvalidDataException("truncated ELF file");
    }
}
