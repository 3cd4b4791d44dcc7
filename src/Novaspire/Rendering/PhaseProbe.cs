using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Novaspire.Rendering;

/// <summary>
/// Where a drawn frame's time goes, for whoever tunes the renderer. With <c>NOVASPIRE_PHASES=1</c> in the
/// environment every phase ends with a glFinish, and every 300 drawn frames one line on stderr gives each phase's
/// mean wall time in ms, with the part spent issuing its work in brackets (the rest is waiting for the
/// rasteriser). The finishes remove the overlap between phases, so the frame rate with the probe on is lower than
/// without; compare phases with each other, not with a normal run.
/// With <c>NOVASPIRE_PHASES=tail</c> nothing is finished: the frame runs as it always does, and every 300 drawn
/// frames one line gives each phase's mean wall time on the main thread, with its mean over the slowest tenth of
/// those frames in brackets. A phase whose first draw reads a target still being drawn shows that wait as its own
/// time, so this says what the slow frames wait for. Off (the default) it costs two branches per mark.
/// </summary>
internal static unsafe class PhaseProbe
{
    private static readonly string? Mode = Environment.GetEnvironmentVariable("NOVASPIRE_PHASES");
    public static readonly bool On = Mode == "1";
    private static readonly bool Tail = Mode == "tail";
    private const int Slots = 16, Every = 300, Slowest = Every / 10;
    private static delegate* unmanaged<void> _finish;
    private static readonly double[] Total = new double[Slots];
    private static readonly double[] Issue = new double[Slots];
    private static readonly string?[] Names = new string?[Slots];
    private static long _since;
    private static int _frames;
    // The tail mode's record: each frame's phase times (row per frame) and its whole time, for one report.
    private static readonly double[,] Rows = new double[Every, Slots];
    private static readonly double[] FrameMs = new double[Every];
    private static readonly int[] Order = new int[Every];
    private static long _frameStart;

    /// <summary>Takes glFinish from the GL library raylib uses.</summary>
    public static void Init(nint glLibrary)
    {
        if (On && NativeLibrary.TryGetExport(glLibrary, "glFinish", out var f)) _finish = (delegate* unmanaged<void>)f;
    }

    private static bool Ready => On && _finish != null;

    /// <summary>Starts timing from here (what came before is finished first and not counted).</summary>
    public static void Start()
    {
        if (Tail)
        {
            _since = _frameStart = Stopwatch.GetTimestamp();
            for (int i = 0; i < Slots; i++) Rows[_frames % Every, i] = 0;
            return;
        }
        if (!Ready) return;
        Rlgl.DrawRenderBatchActive();
        _finish();
        _since = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the phase in slot <paramref name="slot"/> here and starts the next.</summary>
    public static void Mark(int slot, string name)
    {
        if (Tail)
        {
            long t = Stopwatch.GetTimestamp();
            Rows[_frames % Every, slot] += Stopwatch.GetElapsedTime(_since, t).TotalMilliseconds;
            Names[slot] = name;
            _since = t;
            return;
        }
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
        if (Tail)
        {
            FrameMs[_frames % Every] = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
            if (++_frames % Every == 0) Console.Error.WriteLine(TailLine());
            return;
        }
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

    private static string TailLine()
    {
        for (int i = 0; i < Every; i++) Order[i] = i;
        // Slowest first.
        Array.Sort(Order, (a, b) => FrameMs[b].CompareTo(FrameMs[a]));
        var line = new System.Text.StringBuilder("phases (tail):");
        double all = 0, slow = 0;
        for (int f = 0; f < Every; f++) all += FrameMs[f];
        for (int k = 0; k < Slowest; k++) slow += FrameMs[Order[k]];
        for (int s = 0; s < Slots; s++)
        {
            if (Names[s] == null) continue;
            double mean = 0, tail = 0;
            for (int f = 0; f < Every; f++) mean += Rows[f, s];
            for (int k = 0; k < Slowest; k++) tail += Rows[Order[k], s];
            line.Append($" {Names[s]} {mean / Every:F2} ({tail / Slowest:F2})");
        }
        return line.Append($"  frame {all / Every:F2} ({slow / Slowest:F2})").ToString();
    }
}
