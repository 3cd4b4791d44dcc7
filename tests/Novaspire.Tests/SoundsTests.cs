using Novaspire.Game.Scenes;

namespace Novaspire.Tests;

public class SoundsTests
{
    [Fact]
    public void Every_clip_is_audible_finite_and_below_full_scale()
    {
        var clips = Sounds.All();
        Assert.Equal(clips.Count, clips.Select(c => c.name).Distinct().Count());
        foreach (var c in clips)
        {
            Assert.Equal(Sounds.SampleRate, c.sampleRate);
            float peak = 0f;
            foreach (var s in c.samples)
            {
                Assert.True(float.IsFinite(s), $"{c.name} has a sample that is not a number");
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            Assert.True(peak is > 0.1f and <= 0.7f, $"{c.name} peaks at {peak}");
        }
        // Built once: the same object on every use.
        Assert.Same(Sounds.shot_single, Sounds.shot_single);
    }

    [Fact]
    public async Task The_start_up_warm_up_and_getters_racing_it_share_one_clip_per_name()
    {
        // Getters running while two warm-ups build: each name ends up with one clip, whoever asked first.
        var warm = new[] { Sounds.WarmUp(), Sounds.WarmUp() };
        var seen = new IReadOnlyList<Engine.AudioClip>[4];
        Parallel.For(0, seen.Length, i => seen[i] = Sounds.All());
        await Task.WhenAll(warm);
        var after = Sounds.All();
        foreach (var clips in seen)
            for (int i = 0; i < after.Count; i++) Assert.Same(after[i], clips[i]);
        Assert.Same(Sounds.music_main, Sounds.Music("main"));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("meteors")]
    [InlineData("torus")]
    public void Music_tracks_are_long_quiet_loops(string selector)
    {
        var m = Sounds.Music(selector);
        Assert.Equal("music_" + selector, m.name);
        Assert.True(m.length >= 8f, $"{m.name} lasts only {m.length} s");
        double rms = Math.Sqrt(m.samples.Sum(s => (double)s * s) / m.samples.Length);
        // Under the effects: clearly quieter than a shot.
        Assert.InRange(rms, 0.01, 0.08);
        // The loop joins without a jump: the last sample runs on into the first.
        Assert.True(MathF.Abs(m.samples[^1] - m.samples[0]) < 0.1f, $"{m.name} clicks at the loop point");
    }
}
