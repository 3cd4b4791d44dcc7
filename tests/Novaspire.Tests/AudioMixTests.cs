/*
 * Checks loudness and panning without an audio device. MixedPlay runs the game with the autopilot,
 * records its audio commands through Capture and adds the clips up into one stereo buffer, which
 * the first test measures before and after MasterLimiter. The other tests feed the limiter a
 * synthetic signal and check the pan levels directly. Buffers are interleaved, left then right, so
 * an index is twice the time in samples.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Pilot;
using Novaspire.Game.Scenes;
using Xunit.Abstractions;

namespace Novaspire.Tests;

/// <summary>
/// The sound of a minute of play, mixed offline the way the audio output mixes it (the player's volumes, the master
/// volume, raylib's pan law by each source's x), then through the master limiter: nothing may reach full scale.
/// </summary>
public class AudioMixTests(ITestOutputHelper output)
{
    /// <summary>
    /// Commands carry no time of their own here, so the caller must set frame before each
    /// World.Frame for the plays to be stamped correctly.
    /// </summary>
    private sealed class Capture : IAudioSink
    {
        public readonly List<(long frame, AudioCommandKind kind, AudioSource source, AudioClip? clip, float volume, float x, bool music)> plays = new();
        public long frame;

        public void Apply(IReadOnlyList<AudioCommand> commands)
        {
            foreach (var c in commands)
                plays.Add((frame, c.kind, c.source, c.clip, c.volume, c.x, c.source.music));
        }
    }

    private const int Rate = Sounds.SampleRate;

    /// <summary>Plays <paramref name="seconds"/> of the seeded game with the pilot and mixes what it asked to sound.</summary>
    private static float[] MixedPlay(int seed, double seconds)
    {
        var prefs = Preferences.InMemory();
        using var w = new World(new WorldOptions { seed = seed, preferences = prefs });
        SceneCatalog.RegisterAll(w);
        w.scenes.LoadImmediately(SceneNames.Game);
        w.inputSource = new Autopilot(null, seed);
        var capture = new Capture();
        long frames = (long)(seconds * 60);
        for (long f = 0; f < frames; f++)
        {
            capture.frame = f;
            w.Frame(1f / 60f, null, capture);
        }

        var audio = new RaylibAudio.Gains();
        // Two floats per sample time: left at t * 2, right at t * 2 + 1. Sums are not clamped, so
        // loud moments can pass 1.
        var mix = new float[(int)(seconds * Rate) * 2];
        // Plays on a source run until that source plays again or stops; one-shots run to their end.
        var ends = new Dictionary<AudioSource, long>(ReferenceEqualityComparer.Instance);
        // Walks backwards so that the next event on a source is already known. With plays at
        // frames 60 and 180, the later one is visited first and stores its start, so the earlier
        // one ends at three seconds.
        for (int i = capture.plays.Count - 1; i >= 0; i--)
        {
            var p = capture.plays[i];
            // Multiplying before dividing keeps the fraction of a second: frame 90 lands at one
            // and a half times Rate.
            long at = p.frame * Rate / 60;
            if (p.kind == AudioCommandKind.Stop) { ends[p.source] = at; continue; }
            // Skipped before ends is touched, so a play without a clip does not cut off the one
            // before it.
            if (p.clip == null) continue;
            long end = mix.Length / 2;
            // Other kinds skip this block: a one-shot is not cut by later events and does not cut
            // earlier ones.
            if (p.kind == AudioCommandKind.Play)
            {
                if (ends.TryGetValue(p.source, out var e)) end = Math.Min(end, e);
                ends[p.source] = at;
            }
            float gain = p.volume * (p.music ? audio.music : audio.effects) * audio.master;
            // Music ignores its source's position and sits in the centre.
            var (left, right) = RaylibAudio.PanLevels(p.music ? 0.5f : RaylibAudio.PanOf(p.x));
            var s = p.clip.samples;
            bool loop = p.kind == AudioCommandKind.Play && p.source.loop;
            for (long t = at, k = 0; t < end; t++, k++)
            {
                // At the end of the clip a looping play starts over from its first sample;
                // anything else stops.
                if (k >= s.Length)
                {
                    if (!loop) break;
                    k = 0;
                }
                mix[t * 2] += s[k] * gain * left;
                mix[t * 2 + 1] += s[k] * gain * right;
            }
        }
        return mix;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        // MathF.Max passes NaN on, so one bad sample makes the peak NaN and the callers'
        // comparisons fail.
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    [Fact]
    public void A_minute_of_play_stays_below_full_scale_through_the_limiter()
    {
        var mix = MixedPlay(seed: 1, seconds: 60);
        // Measured first because Process changes the buffer in place.
        float before = Peak(mix);
        int over = 0;
        foreach (var v in mix) if (MathF.Abs(v) >= 1f) over++;
        new MasterLimiter(Rate).Process(mix);
        float after = Peak(mix);
        output.WriteLine($"peak of a minute of play (seed 1): {before:F3} before the limiter ({over} samples at or over full scale), {after:F3} after");
        // A silent mix would pass the ceiling check, so this makes sure there was something to
        // limit.
        Assert.True(before > 0.05f, "the minute made sound");
        Assert.True(after <= MasterLimiter.Ceiling + 1e-6f, $"peak {after}");
    }

    [Fact]
    public void The_limiter_holds_a_burst_under_the_ceiling_and_lets_quiet_sound_through()
    {
        var limiter = new MasterLimiter(Rate);
        var s = new float[Rate * 2];
        for (int i = 0; i < s.Length; i += 2)
        {
            // The index counts both channels, so i < Rate is the first half second: a burst at
            // three times full scale, then a tone at 0.3.
            float v = i < Rate ? 3f * MathF.Sin(i * 0.05f) : 0.3f * MathF.Sin(i * 0.05f);
            s[i] = v;
            s[i + 1] = -v;
        }
        // One invalid sample inside the burst; the output must be finite throughout, so it may not
        // spread through the limiter's state.
        s[10] = float.NaN;
        limiter.Process(s);
        Assert.True(Peak(s) <= MasterLimiter.Ceiling + 1e-6f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // Half a second after the burst, a quiet passage plays at its own level.
        Assert.True(Peak(s.AsSpan(Rate + Rate / 2)) > 0.29f);
    }

    [Theory]
    [InlineData(-9f, true)]
    [InlineData(9f, false)]
    public void A_sound_sits_on_the_side_of_its_source(float x, bool leftLouder)
    {
        // A negative x is left: -9 must give a louder left channel, 9 a louder right one, and 0
        // equal levels to five decimals.
        var (l, r) = RaylibAudio.PanLevels(RaylibAudio.PanOf(x));
        Assert.Equal(leftLouder, l > r);
        var (cl, cr) = RaylibAudio.PanLevels(RaylibAudio.PanOf(0f));
        Assert.Equal(cl, cr, 5);
    }
}
