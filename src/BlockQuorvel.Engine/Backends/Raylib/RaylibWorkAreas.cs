using System.Runtime.InteropServices;
using Raylib_cs;

namespace BlockQuorvel.Engine;

/// <summary>
/// The monitors' work areas (the part the desktop's own panels leave to windows), from the windowing layer raylib
/// bundles: found through the library's symbol table as <see cref="RaylibInputHook"/> finds its callbacks. Only
/// where that works (Linux with this build of the library); null elsewhere, and callers then estimate.
/// </summary>
internal static unsafe class RaylibWorkAreas
{
    /// <summary>The work areas (x, y, width, height; y down), in the order of raylib's monitors, or null.</summary>
    internal static IReadOnlyList<(int X, int Y, int Width, int Height)>? TryRead()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib))
            {
                return null;
            }

            IntPtr anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
            if (!ElfSymbols.TryFindMappedFile(anchor, out string path, out long baseAddress))
            {
                return null;
            }

            Dictionary<string, ulong> symbols = ElfSymbols.Find(path, "GetWindowHandle", "glfwGetMonitors", "glfwGetMonitorWorkarea");
            if (symbols.Count != 3 || baseAddress + (long)symbols["GetWindowHandle"] != (long)anchor)
            {
                return null;
            }

            var getMonitors = (delegate* unmanaged<int*, IntPtr*>)(baseAddress + (long)symbols["glfwGetMonitors"]);
            var getWorkArea = (delegate* unmanaged<IntPtr, int*, int*, int*, int*, void>)(baseAddress + (long)symbols["glfwGetMonitorWorkarea"]);
            int count = 0;
            IntPtr* monitors = getMonitors(&count);
            if (monitors == null || count <= 0)
            {
                return null;
            }

            var areas = new List<(int, int, int, int)>(count);
            for (int i = 0; i < count; i++)
            {
                int x = 0, y = 0, w = 0, h = 0;
                getWorkArea(monitors[i], &x, &y, &w, &h);
                if (w <= 0 || h <= 0)
                {
                    return null;
                }

                areas.Add((x, y, w, h));
            }

            return areas;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }
    }

}
