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
        var ps = Kit.PointEmitter(gun, speed: 10f, rate: 30f, collide: true);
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

    private sealed class Renderer : IFrameRenderer
    {
        public void RenderScene(World world) { }
        public void RenderGui(World world) { }
    }

    // A renderer that also takes sound is still only the renderer: the audio output is its own part of the frame.
    private sealed class SoundfulRenderer : IFrameRenderer, IAudioSink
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
        var r = new SoundfulRenderer();
        var sink = new Sink();
        src.Play();
        src.PlayOneShot(src.clip, 0.5f);
        for (int i = 0; i < 30; i++) w.Frame(1f / 60f, r, sink);
        Assert.True(src.isPlaying);
        for (int i = 0; i < 40; i++) w.Frame(1f / 60f, r, sink);
        Assert.False(src.isPlaying);
        Assert.Equal(new[] { AudioCommandKind.Play, AudioCommandKind.PlayOneShot }, sink.seen.Select(c => c.kind));
        Assert.Equal(0.5f, sink.seen[1].volume);
        Assert.Empty(r.sink.seen);
        // Inactive sources stay silent.
        src.gameObject.SetActive(false);
        src.Play();
        w.Frame(1f / 60f, r, sink);
        Assert.Single(sink.seen, c => c.kind == AudioCommandKind.Play);
    }

    [Fact]
    public async Task A_clip_made_on_demand_is_played_before_its_sound_exists_and_makes_it_once_for_racing_readers()
    {
        int made = 0;
        using var release = new ManualResetEventSlim();
        var clip = new AudioClip("late", () =>
        {
            Interlocked.Increment(ref made);
            release.Wait();
            return new float[11025];
        }, 22050);

        // A scene holds and plays the clip without touching its sound.
        using var w = Kit.NewWorld();
        var src = Kit.Obj("speaker").AddComponent<AudioSource>();
        src.clip = clip;
        src.Play();
        w.Frame(1f / 60f, new Renderer(), new Sink());
        Assert.False(clip.loaded);
        Assert.Equal(0, made);

        var readers = new Task<float[]>[4];
        for (int i = 0; i < readers.Length; i++) readers[i] = Task.Run(() => clip.samples);
        await Task.Delay(20);
        Assert.All(readers, t => Assert.False(t.IsCompleted)); // waiting for the one being made
        release.Set();
        await Task.WhenAll(readers);

        Assert.Equal(1, made);
        Assert.True(clip.loaded);
        foreach (var t in readers) Assert.Same(clip.samples, await t);
        Assert.Equal(0.5f, clip.length);
    }
}

public class GuiTests
{
    private sealed class Menu : Behaviour
    {
        public int presses;
        public readonly List<Color> colorsAtStart = new();
        public override void OnGUI()
        {
            colorsAtStart.Add(GUI.contentColor);
            GUI.contentColor = Color.red;
            GUI.Label(new Rect(0, 0, 100, 20), "score");
            if (GUI.Button(new Rect(100, 100, 200, 80), "Play")) presses++;
        }
    }

    private sealed class Pointer : IInputSource
    {
        public Vector2 at;
        public bool held;
        private readonly PointerTouchTracker _t = new();
        public void Poll(InputState input, ScreenState screen) => _t.Apply(input, at, held);
    }

    [Fact]
    public void Buttons_fire_when_pressed_over_them_and_colours_reset_each_pass()
    {
        using var w = Kit.NewWorld();
        var menu = Kit.Obj("menu").AddComponent<Menu>();
        // GUI rectangles are top-left based; the pointer is bottom-left based.
        var pointer = new Pointer { at = new Vector2(150, Screen.height - 140) };
        w.inputSource = pointer;
        w.Frames(2);
        pointer.held = true;
        w.Frames(3);
        Assert.Equal(1, menu.presses);
        Assert.All(menu.colorsAtStart, c => Assert.Equal(Color.white, c));
        var cmds = w.gui.commands;
        Assert.Equal(2, cmds.Count);
        Assert.Equal(Color.red, cmds[0].color);
        Assert.True(cmds[1].hovered);
        pointer.held = false;
        pointer.at = new Vector2(10, 10);
        w.Frames(1);
        pointer.held = true;
        w.Frames(1);
        Assert.Equal(1, menu.presses);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_ignored()
    {
        using var w = Kit.NewWorld();
        using var log = new LogCapture();
        w.scenes.Register("Game", world => Kit.Obj("thing"));
        w.scenes.LoadImmediately("Game");
        SceneLoader.LoadScene("Nowhere");
        SceneLoader.LoadScene(7);
        w.Frames(1);
        Assert.Equal("Game", SceneLoader.activeSceneName);
        Assert.NotNull(GameObject.Find("thing"));
        Assert.Equal(2, log.Count(LogLevel.Error));
    }
}

public class InputTests
{
    private sealed class Keyboard : IInputSource
    {
        public Vector2 at;
        public bool held;
        public string typed = "";
        public Key press = Key.None;
        private readonly PointerTouchTracker _t = new();
        public void Poll(InputState input, ScreenState screen)
        {
            _t.Apply(input, at, held);
            foreach (var c in typed) input.TypeChar(c);
            typed = "";
            if (press != Key.None) input.PressKey(press);
            press = Key.None;
        }
    }

    [Fact]
    public void An_input_field_takes_focus_text_and_confirms_once()
    {
        using var w = Kit.NewWorld();
        var field = Kit.Obj("callsign").AddComponent(new InputField { characterLimit = 5 });
        var ended = new List<string>();
        field.onEndEdit += t => ended.Add(t);
        var kb = new Keyboard { at = new Vector2(Screen.width * 0.5f, Screen.height * (1f - 0.48f)) };
        w.inputSource = kb;
        w.Frames(1);
        kb.typed = "ignored";
        w.Frames(1);
        Assert.Equal("", field.text); // not focused yet
        kb.held = true;
        w.Frames(1);
        Assert.True(field.isFocused);
        kb.held = false;
        kb.typed = "Ace\u0001Pilot";
        w.Frames(1);
        Assert.Equal("AcePi", field.text); // control characters dropped, limit kept
        kb.press = Key.Backspace;
        w.Frames(1);
        Assert.Equal("AceP", field.text);
        kb.press = Key.Enter;
        w.Frames(1);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "AceP" }, ended);
        kb.typed = "x";
        w.Frames(1);
        Assert.Equal("AceP", field.text);
    }

    [Fact]
    public void A_held_pointer_is_touch_zero_through_its_phases()
    {
        var input = new InputState();
        var tracker = new PointerTouchTracker();
        var phases = new List<TouchPhase>();
        var steps = new (Vector2 at, bool held)[] { (new(1, 1), true), (new(1, 1), true), (new(5, 1), true), (new(5, 1), false), (new(5, 1), false) };
        foreach (var (at, held) in steps)
        {
            input.BeginFrame();
            tracker.Apply(input, at, held);
            if (input.touchCount > 0) phases.Add(input.GetTouch(0).phase);
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
    }
}
