namespace Novaspire;

/// <summary>
/// A peak limiter over the final stereo mix, so that no pile-up of explosions ever clips: each frame's louder
/// channel is held under <see cref="Ceiling"/> by a gain that drops at once (no sample passes the ceiling) and
/// recovers over about a tenth of a second. Runs on the audio thread; it keeps no other state.
/// </summary>
internal sealed class MasterLimiter
{
    /// <summary>About -1 dB below full scale.</summary>
    public const float Ceiling = 0.89f;
    public const float ReleaseSeconds = 0.12f;

    private readonly float _release;
    private float _gain = 1f;

    public MasterLimiter(int sampleRate) => _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * Math.Max(1, sampleRate)));

    /// <summary>The gain in force after the last frame (1 while nothing is limited).</summary>
    public float gain => _gain;

    /// <summary>Limits interleaved stereo frames in place.</summary>
    public void Process(Span<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (!float.IsFinite(peak))
            {
                // A broken sample must not reach the speakers.
                stereo[i] = stereo[i + 1] = 0f;
                continue;
            }
            float target = peak > Ceiling ? Ceiling / peak : 1f;
            if (target < _gain) _gain = target;
            else _gain += (target - _gain) * _release;
            stereo[i] = l * _gain;
            stereo[i + 1] = r * _gain;
        }
    }
}
