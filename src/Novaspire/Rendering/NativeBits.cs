using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Novaspire.Rendering;

/// <summary>Small native helpers raylib does not expose: a depth-only clear, and raylib's log into ours.</summary>
internal static unsafe class NativeBits
{
    private static delegate* unmanaged<uint, void> _glClear;
    private static delegate* unmanaged<uint, byte*> _glGetString;
    private const uint GL_DEPTH_BUFFER_BIT = 0x100;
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
                if (NativeLibrary.TryGetExport(lib, "glGetString", out var g)) _glGetString = (delegate* unmanaged<uint, byte*>)g;
                return;
            }
        }
        Log.Warning("glClear not found: higher draw orders are not forced on top");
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

    /// <summary>Clears the depth of the current target so that what follows draws on top.</summary>
    public static void ClearDepth()
    {
        if (_glClear == null) return;
        Rlgl.DrawRenderBatchActive();
        _glClear(GL_DEPTH_BUFFER_BIT);
    }

    // ---- The X display ----

    /// <summary>
    /// Whether the X display can be opened. raylib crashes instead of failing cleanly when its window system does
    /// not start, so the program asks X itself first. Elsewhere than Linux the answer is yes.
    /// </summary>
    public static bool CanOpenDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return false;
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0) return false;
        ((delegate* unmanaged<nint, int>)close)(display);
        return true;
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
