using System.Runtime.InteropServices;

namespace Seram.Desktop;

/// <summary>What draws the window: the OpenGL renderer's own name, read once the context exists.</summary>
internal static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetString(uint name);

    /// <summary>The renderer string ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or "" when it cannot be read.</summary>
    public static string Name()
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            try
            {
                var p = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GlRendererName);
                return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
            }
            catch (Exception e) when (e is SEHException or AccessViolationException or MarshalDirectiveException)
            {
                return "";
            }
        }
        return "";
    }

    /// <summary>Software rasterisers shade every pixel on the CPU; they get fewer pixels by default.</summary>
    public static bool IsSoftware(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("software", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
