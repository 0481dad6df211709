using System.Runtime.InteropServices;

namespace Seram.Desktop;

/// <summary>What draws the window: a software rasteriser shades every pixel on the CPU.</summary>
public static class DisplayInfo
{
    private const uint GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetString(uint name);

    /// <summary>The OpenGL renderer's name (needs a current context), or "" when it cannot be asked.</summary>
    public static string RendererName()
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            var p = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GlRenderer);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        return "";
    }

    private static readonly string[] Software = { "llvmpipe", "softpipe", "swiftshader", "software", "swrast", "gdi generic" };

    public static bool IsSoftware(string renderer)
    {
        var name = renderer.ToLowerInvariant();
        return Software.Any(name.Contains);
    }
}
