using System.Runtime.InteropServices;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>What draws the window: the OpenGL renderer's own name, read once the context exists.</summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, Linear = 0x2601, Nearest = 0x2600;

    // The GL entry points the window library already loaded: a blit that filters, and a clear of depth alone.
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blit;
    private static delegate* unmanaged<uint, void> clear;
    private static delegate* unmanaged<uint, void> depthFunc;
    private static delegate* unmanaged<uint, int*, void> getInteger;
    private static delegate* unmanaged<uint, byte*> getString;
    private const uint DepthFuncName = 0x0B74, LessOrEqual = 0x0203;

    /// <summary>Whether <see cref="LoadFunctions"/> found them.</summary>
    public static bool Ready => blit != null && clear != null && depthFunc != null && getInteger != null;

    /// <summary>
    /// Finds the GL functions the window library loaded for itself; needs the window open.
    /// False when they cannot be found (the picture is then drawn the slower way).
    /// </summary>
    public static bool LoadFunctions()
    {
        if (Ready) return true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
        var b = Loaded(lib, "glad_glBlitFramebuffer");
        var c = Loaded(lib, "glad_glClear");
        var f = Loaded(lib, "glad_glDepthFunc");
        var g = Loaded(lib, "glad_glGetIntegerv");
        var s = Loaded(lib, "glad_glGetString");
        if (s != IntPtr.Zero) getString = (delegate* unmanaged<uint, byte*>)s;
        if (b == IntPtr.Zero || c == IntPtr.Zero || f == IntPtr.Zero || g == IntPtr.Zero) return false;
        depthFunc = (delegate* unmanaged<uint, void>)f;
        getInteger = (delegate* unmanaged<uint, int*, void>)g;
        blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)b;
        clear = (delegate* unmanaged<uint, void>)c;
        return true;
    }

    // The loader keeps each entry point in an exported variable of that name.
    private static IntPtr Loaded(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? Marshal.ReadIntPtr(slot) : IntPtr.Zero;

    /// <summary>
    /// Scales the colour of a framebuffer onto the window, filtered unless each pixel becomes a
    /// whole block: one pass the driver does as a copy, without a shader of ours or blending.
    /// </summary>
    public static void BlitToWindow(uint framebuffer, int sourceWidth, int sourceHeight, int width, int height)
    {
        Raylib_cs.Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Raylib_cs.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // An exact doubling (or a copy) maps each pixel to a whole block, sharp and even, and skips the filter's cost.
        bool whole = (width == sourceWidth * 2 && height == sourceHeight * 2) || (width == sourceWidth && height == sourceHeight);
        blit(0, 0, sourceWidth, sourceHeight, 0, 0, width, height, ColorBufferBit, whole ? Nearest : Linear);
        Raylib_cs.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Lets fragments at the same depth as the buffer through; returns the test it replaced.</summary>
    public static uint DepthLessOrEqual()
    {
        int was;
        getInteger(DepthFuncName, &was);
        depthFunc(LessOrEqual);
        return (uint)was;
    }

    public static void DepthTest(uint function) => depthFunc(function);

    /// <summary>Clears the depth buffer of the bound framebuffer, leaving its colour.</summary>
    public static void ClearDepth() => clear(DepthBufferBit);

    /// <summary>
    /// The renderer string ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), through the same
    /// loaded entry points; "" when it cannot be read. Call after <see cref="LoadFunctions"/>.
    /// </summary>
    public static string Name()
    {
        if (getString == null) return "";
        var p = getString(GlRendererName);
        return p == null ? "" : Marshal.PtrToStringAnsi((IntPtr)p) ?? "";
    }

    public const string SoftwareThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Where the thread count came from, for the renderer's log line.</summary>
    // Process-wide, as the variable it explains: the rasteriser takes its count once, when the window opens.
    public static string ThreadsWhy { get; private set; } = "";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment(byte* name, byte* value, int overwrite);

    private static int SetEnvironment(string name, string value)
    {
        // Zero-terminated UTF-8, as C wants its strings.
        var n = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        var v = System.Text.Encoding.UTF8.GetBytes(value + "\0");
        fixed (byte* pn = n, pv = v) return SetEnvironment(pn, pv, 0);
    }

    /// <summary>
    /// Before the window opens: how many threads a software rasteriser on Linux gets, which it
    /// fixes for the life of the GL context. The count an earlier run learned on this machine
    /// (<paramref name="learned"/>, 0 for none), else one per core but the game's own thread
    /// (<see cref="RasterThreads.Starting"/>); the player's own LP_NUM_THREADS always wins.
    /// Returns the count the rasteriser will use, or null when it is not known (another system).
    /// </summary>
    public static int? LimitSoftwareThreads(int learned)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (Environment.GetEnvironmentVariable(SoftwareThreadsVariable) is { } own)
        {
            ThreadsWhy = SoftwareThreadsVariable;
            return int.TryParse(own, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        int threads = RasterThreads.Starting(Environment.ProcessorCount, learned);
        string text = threads.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // The driver reads the C environment, which the runtime's own copy does not reach.
            if (SetEnvironment(SoftwareThreadsVariable, text) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        Environment.SetEnvironmentVariable(SoftwareThreadsVariable, text);
        ThreadsWhy = threads == learned ? "learned on this machine" : "from the cores";
        return threads;
    }

    /// <summary>Software rasterisers shade every pixel on the CPU; they get fewer pixels by default.</summary>
    public static bool IsSoftware(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("software", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
