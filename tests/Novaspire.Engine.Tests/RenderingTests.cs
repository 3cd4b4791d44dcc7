using System.Numerics;

namespace Novaspire.Engine.Tests;

public class TextMeshTests
{
    [Fact]
    public void Numeric_setters_and_the_text_property_agree()
    {
        using var w = Kit.NewWorld();
        var tm = Kit.Obj("score").AddComponent<TextMesh>();
        tm.SetText(120, " / ", 4500);
        Assert.Equal("120 / 4500", tm.text);
        Assert.Equal("120 / 4500", new string(tm.chars));
        tm.text = "Game Over";
        Assert.Equal("Game Over", new string(tm.chars));
        tm.SetText(-7);
        Assert.Equal("-7", tm.text);
        tm.SetText(int.MinValue, new string('.', 60), int.MaxValue);
        Assert.Equal(int.MinValue + new string('.', 60) + int.MaxValue, tm.text);
        tm.text = new string('x', 100);
        Assert.Equal(100, tm.chars.Length);
        tm.SetText(1, "", 2);
        Assert.Equal("12", tm.text);
    }
}

public class ParticleTests
{
    private sealed class Catcher : Behaviour
    {
        public readonly List<string> hits = new();
        public override void OnParticleCollision(GameObject other) => hits.Add(other.name);
    }

    [Fact]
    public void Colliding_particles_report_the_object_they_hit_and_never_their_own()
    {
        using var w = Kit.NewWorld();
        var gun = Kit.Obj("gun");
        gun.AddComponent<SphereCollider>().radius = 0.5f;
        var ps = new ParticleSystem();
        ps.shape.kind = ParticleShapeKind.Point;
        ps.main.startSpeed = 10f;
        ps.main.startLifetime = 2f;
        ps.main.loop = true;
        ps.emission.rateOverTime = 30f;
        ps.collision.enabled = true;
        gun.AddComponent(ps);
        var catcher = gun.AddComponent<Catcher>();
        Kit.Zone("wall", new Vector3(0, 0, 3), 1f);
        w.Frames(60);
        Assert.NotEmpty(catcher.hits);
        Assert.All(catcher.hits, h => Assert.Equal("wall", h));
        // Particles stop at the wall: none lives beyond it.
        foreach (var p in ps.particles) Assert.True(p.position.Z < 2.5f);
    }
}

public class AudioTests
{
    private sealed class Sink : IAudioSink
    {
        public readonly List<AudioCommand> seen = new();
        public void Apply(IReadOnlyList<AudioCommand> commands) => seen.AddRange(commands);
    }

    private sealed class Renderer : IFrameRenderer, IAudioSink
    {
        public readonly Sink sink = new();
        public void RenderScene(World world) { }
        public void RenderGui(World world) { }
        public void Apply(IReadOnlyList<AudioCommand> commands) => sink.Apply(commands);
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_even_in_slow_motion()
    {
        using var w = Kit.NewWorld();
        w.time.timeScale = 0.2f;
        var src = Kit.Obj("music").AddComponent<AudioSource>();
        src.clip = new AudioClip("beep", new float[22050], 22050); // one second
        var r = new Renderer();
        src.Play();
        src.PlayOneShot(src.clip, 0.5f);
        for (int i = 0; i < 30; i++) w.Frame(1f / 60f, r);
        Assert.True(src.isPlaying);
        for (int i = 0; i < 40; i++) w.Frame(1f / 60f, r);
        Assert.False(src.isPlaying);
        Assert.Equal(new[] { AudioCommandKind.Play, AudioCommandKind.PlayOneShot }, r.sink.seen.Select(c => c.kind));
        Assert.Equal(0.5f, r.sink.seen[1].volume);
        // Inactive sources stay silent.
        src.gameObject.SetActive(false);
        src.Play();
        w.Frame(1f / 60f, r);
        Assert.Single(r.sink.seen, c => c.kind == AudioCommandKind.Play);
    }
}
