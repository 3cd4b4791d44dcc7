using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Novaspire.Rendering;

/// <summary>
/// Where a drawn frame's time goes, for whoever tunes the renderer: with <c>NOVASPIRE_PHASES=1</c> in the
/// environment every phase ends with a glFinish, and every 300 drawn frames one line on stderr gives each phase's
/// mean wall time in ms, with the part spent issuing its work in brackets (the rest is waiting for the
/// rasteriser). The finishes remove the overlap between phases, so the frame rate with the probe on is lower than
/// without; compare phases with each other, not with a normal run. Off (the default) it costs one branch per mark.
/// </summary>
internal static unsafe class PhaseProbe
{
    public static readonly bool On = Environment.GetEnvironmentVariable("NOVASPIRE_PHASES") == "1";
    private const int Slots = 16, Every = 300;
    private static delegate* unmanaged<void> _finish;
    private static readonly double[] Total = new double[Slots];
    private static readonly double[] Issue = new double[Slots];
    private static readonly string?[] Names = new string?[Slots];
    private static long _since;
    private static int _frames;

    /// <summary>Takes glFinish from the GL library raylib uses.</summary>
    public static void Init(nint glLibrary)
    {
        if (On && NativeLibrary.TryGetExport(glLibrary, "glFinish", out var f)) _finish = (delegate* unmanaged<void>)f;
    }

    private static bool Ready => On && _finish != null;

    /// <summary>Starts timing from here (what came before is finished first and not counted).</summary>
    public static void Start()
    {
        if (!Ready) return;
        Rlgl.DrawRenderBatchActive();
        _finish();
        _since = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the phase in slot <paramref name="slot"/> here and starts the next.</summary>
    public static void Mark(int slot, string name)
    {
        if (!Ready) return;
        Rlgl.DrawRenderBatchActive();
        long issued = Stopwatch.GetTimestamp();
        _finish();
        long now = Stopwatch.GetTimestamp();
        Total[slot] += Stopwatch.GetElapsedTime(_since, now).TotalMilliseconds;
        Issue[slot] += Stopwatch.GetElapsedTime(_since, issued).TotalMilliseconds;
        Names[slot] = name;
        _since = now;
    }

    public static void FrameDone()
    {
        if (!Ready || ++_frames % Every != 0) return;
        var line = new System.Text.StringBuilder("phases:");
        double sum = 0;
        for (int i = 0; i < Slots; i++)
        {
            if (Names[i] == null) continue;
            line.Append($" {Names[i]} {Total[i] / Every:F2} ({Issue[i] / Every:F1})");
            sum += Total[i];
            Total[i] = Issue[i] = 0;
        }
        Console.Error.WriteLine(line.Append($"  sum {sum / Every:F2}").ToString());
    }
}
