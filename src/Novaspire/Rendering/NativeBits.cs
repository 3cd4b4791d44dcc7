using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Novaspire.Rendering;

/// <summary>Small native helpers raylib does not expose: a depth-only clear, and raylib's log into ours.</summary>
internal static unsafe class NativeBits
{
    private static delegate* unmanaged<uint, void> _glClear;
    private static delegate* unmanaged<void> _glFlush;
    private static delegate* unmanaged<uint, byte*> _glGetString;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _glBlitFramebuffer;
    private static delegate* unmanaged<float, float, float, float, void> _glBlendColor;
    private const uint GL_DEPTH_BUFFER_BIT = 0x100;
    private const uint GL_COLOR_BUFFER_BIT = 0x4000;
    private const uint GL_NEAREST = 0x2600;
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>Finds glClear in the GL library raylib already uses; without it, draw-order groups share one depth buffer.</summary>
    public static void LoadGl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var f))
            {
                _glClear = (delegate* unmanaged<uint, void>)f;
                PhaseProbe.Init(lib);
                if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) _glFlush = (delegate* unmanaged<void>)flush;
                if (NativeLibrary.TryGetExport(lib, "glGetString", out var g)) _glGetString = (delegate* unmanaged<uint, byte*>)g;
                _glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Proc(lib, "glBlitFramebuffer");
                _glBlendColor = (delegate* unmanaged<float, float, float, float, void>)Proc(lib, "glBlendColor");
                if (_glBlendColor == null) Log.Warning("glBlendColor not found: the picture has no glow");
                return;
            }
        }
        Log.Warning("glClear not found: higher draw orders are not forced on top");
    }

    /// <summary>A GL function past 1.1: exported by the library itself (Mesa, macOS), else through its loader.</summary>
    private static nint Proc(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out var f)) return f;
        string loader = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (!NativeLibrary.TryGetExport(lib, loader, out var get)) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, nint>)get)(p);
    }

    /// <summary>Copies a rectangle of the bound read framebuffer to the bound draw framebuffer, pixel for pixel;
    /// false when the GL has no such call.</summary>
    public static bool Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1)
    {
        if (_glBlitFramebuffer == null) return false;
        _glBlitFramebuffer(srcX0, srcY0, srcX1, srcY1, dstX0, dstY0, dstX1, dstY1, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        return true;
    }

    public static bool CanBlit => _glBlitFramebuffer != null;

    /// <summary>The blend constant's alpha (the blend factor <c>GL_CONSTANT_ALPHA</c>); the caller draws what is
    /// batched before it changes.</summary>
    public static void BlendConstantAlpha(float a)
    {
        if (_glBlendColor != null) _glBlendColor(0f, 0f, 0f, a);
    }

    /// <summary>Whether the GL context draws on the processor (Mesa's llvmpipe or softpipe, as under Xvfb), where
    /// every pixel of fill costs processor time.</summary>
    public static bool IsSoftwareGl()
    {
        if (_glGetString == null) return false;
        var p = _glGetString(GL_RENDERER);
        if (p == null) return false;
        var name = Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("software", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Hands what was drawn so far to the GL to be drawn now, without waiting for it.</summary>
    public static void Flush()
    {
        if (_glFlush == null) return;
        Rlgl.DrawRenderBatchActive();
        _glFlush();
    }

    /// <summary>Clears the depth of the current target so that what follows draws on top.</summary>
    public static void ClearDepth()
    {
        if (_glClear == null) return;
        Rlgl.DrawRenderBatchActive();
        _glClear(GL_DEPTH_BUFFER_BIT);
    }

    // ---- The X display ----

    public enum DisplayCheck { Usable, NoDisplay, NoOpenGl }

    /// <summary>
    /// Whether a window with an OpenGL context can be opened. raylib crashes (a segmentation fault) instead of
    /// failing cleanly when its window system or GLX does not start, so the program asks X and GLX itself first:
    /// the display opens, it has the GLX extension at version 1.3 or later, and GLX offers a double-buffered
    /// RGBA configuration for windows (an X server without GLX, or an 8-bit screen, has none). Elsewhere than
    /// Linux the answer is yes.
    /// </summary>
    public static DisplayCheck CheckDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return DisplayCheck.Usable;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return DisplayCheck.NoDisplay;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
            return DisplayCheck.NoDisplay;
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0) return DisplayCheck.NoDisplay;
        try
        {
            return HasGlx(display, ((delegate* unmanaged<nint, int>)defaultScreen)(display), free) ? DisplayCheck.Usable : DisplayCheck.NoOpenGl;
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)close)(display);
        }
    }

    private static bool HasGlx(nint display, int screen, nint xFree)
    {
        nint gl = 0;
        foreach (var n in new[] { "libGL.so.1", "libGLX.so.0", "libGL.so" })
            if (NativeLibrary.TryLoad(n, out gl)) break;
        if (gl == 0) return false;
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query) || !NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var version)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose))
            return false;
        int error, ev;
        if (((delegate* unmanaged<nint, int*, int*, int>)query)(display, &error, &ev) == 0) return false;
        int major, minor;
        if (((delegate* unmanaged<nint, int*, int*, int>)version)(display, &major, &minor) == 0) return false;
        if (major < 1 || (major == 1 && minor < 3)) return false;
        // GLX_DRAWABLE_TYPE: window, GLX_RENDER_TYPE: RGBA, GLX_DOUBLEBUFFER, at least one bit of red, green, blue.
        int* attributes = stackalloc int[] { 0x8010, 1, 0x8011, 1, 5, 1, 8, 1, 9, 1, 10, 1, 0 };
        int count = 0;
        var configs = ((delegate* unmanaged<nint, int, int*, int*, nint>)choose)(display, screen, attributes, &count);
        if (configs != 0) ((delegate* unmanaged<nint, int>)xFree)(configs);
        return configs != 0 && count > 0;
    }

    // ---- ALSA's own messages ----

    /// <summary>ALSA prints dozens of lines to standard error on a machine without a sound card; raylib already
    /// reports the failed device in one line, so ALSA's messages are dropped.</summary>
    public static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var f)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)f)(&IgnoreAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    // ---- raylib's log ----

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfLinux(byte* buffer, nuint size, sbyte* format, sbyte* args);

    public static void RouteRaylibLog(TraceLogLevel level)
    {
        Raylib.SetTraceLogLevel(level);
        if (OperatingSystem.IsLinux()) Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            byte* buf = stackalloc byte[1024];
            int n = VsnprintfLinux(buf, 1024, text, args);
            string msg = n >= 0 ? Marshal.PtrToStringUTF8((nint)buf, Math.Min(n, 1023)) : Marshal.PtrToStringUTF8((nint)text) ?? "";
            // The program reports a missing sound device itself, in one line.
            if (msg.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal)) level = (int)TraceLogLevel.Info;
            msg = "raylib: " + msg;
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(msg); break;
                case TraceLogLevel.Warning: Log.Warning(msg); break;
                default: Log.Info(msg); break;
            }
        }
        catch
        {
            // Never let a log line unwind into native code.
        }
    }
}
