namespace Novaspire.Engine;

/// <summary>Mono samples in [-1, 1] at a sample rate; the desktop turns them into playable sounds.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public int sampleRate { get; }
    public float length => sampleRate > 0 ? samples.Length / (float)sampleRate : 0f;
    /// <summary>Set by the host when it has made a playable sound of this clip.</summary>
    public object? hostHandle { get; set; }

    private float[]? _samples;
    private Func<float[]>? _make;
    private readonly object _gate = new();

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        this.name = name;
        _samples = samples;
        this.sampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made on first use, or ahead of it by <see cref="LoadAudioData"/> on another
    /// thread: a scene can hold and hand out the clip before its sound exists. A reader that meets the samples
    /// being made waits for them; they are made once.
    /// </summary>
    public AudioClip(string name, Func<float[]> makeSamples, int sampleRate = 22050)
    {
        this.name = name;
        _make = makeSamples;
        this.sampleRate = sampleRate;
    }

    public float[] samples => Volatile.Read(ref _samples) ?? Make();

    /// <summary>True once the samples exist.</summary>
    public bool loaded => Volatile.Read(ref _samples) != null;

    /// <summary>Makes the samples now if they are not made yet.</summary>
    public void LoadAudioData() => _ = samples;

    private float[] Make()
    {
        lock (_gate)
        {
            if (_samples == null)
            {
                Volatile.Write(ref _samples, _make!());
                _make = null;
            }
            return _samples;
        }
    }
}

public enum AudioCommandKind { Play, PlayOneShot, Stop }

/// <param name="x">where across the field the source was when it was asked to play (the host pans by it)</param>
public readonly record struct AudioCommand(AudioCommandKind kind, AudioSource source, AudioClip? clip, float volume, float x = 0f);

/// <summary>What the host does with this frame's sound commands.</summary>
public interface IAudioSink
{
    void Apply(IReadOnlyList<AudioCommand> commands);
}

/// <summary>An audio source: plays its clip (looping or not) or one-shot clips at a volume.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>Music rather than an effect: the player's music volume applies to it, not the effects volume.</summary>
    public bool music;
    private double _startedAt = double.NegativeInfinity;
    private bool _playing;

    /// <summary>True while the clip plays (a looping clip until stopped).</summary>
    public bool isPlaying
    {
        get
        {
            if (!_playing || clip == null || !IsAttached) return false;
            if (loop) return true;
            // Sound plays in real time: slow motion (a time scale below 1) does not stretch it.
            return gameObject.world.time.realtime - _startedAt < clip.length / MathF.Max(0.01f, pitch);
        }
    }

    public int playCount { get; private set; }
    public int oneShotCount { get; private set; }

    internal override void EngineActivated()
    {
        if (playOnAwake && clip != null) Play();
    }

    internal override void EngineDeactivated()
    {
        if (_playing) Stop();
    }

    public void Play()
    {
        if (!isActiveAndEnabled || clip == null) return;
        _playing = true;
        _startedAt = gameObject.world.time.realtime;
        playCount++;
        gameObject.world.audio.Queue(new AudioCommand(AudioCommandKind.Play, this, clip, volume, transform.position.X));
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!isActiveAndEnabled || oneShot == null) return;
        oneShotCount++;
        gameObject.world.audio.Queue(new AudioCommand(AudioCommandKind.PlayOneShot, this, oneShot, volume * volumeScale, transform.position.X));
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        if (IsAttached) gameObject.world.audio.Queue(new AudioCommand(AudioCommandKind.Stop, this, clip, 0f));
    }

    internal override void EngineDestroyed() => Stop();

    private sealed record Built(AudioClip? clip, float volume, float pitch, bool loop, bool playOnAwake, bool music);

    internal override object? CaptureBuilt() => new Built(clip, volume, pitch, loop, playOnAwake, music);

    internal override void RestoreBuilt(object? state)
    {
        var b = (Built)state!;
        clip = b.clip;
        volume = b.volume;
        pitch = b.pitch;
        loop = b.loop;
        playOnAwake = b.playOnAwake;
        music = b.music;
        _startedAt = double.NegativeInfinity;
        _playing = false;
        playCount = 0;
        oneShotCount = 0;
    }
}

/// <summary>Collects the frame's sound commands and hands them to the host at the end of the frame.</summary>
public sealed class AudioBus
{
    private readonly List<AudioCommand> _commands = new(64);
    public long commandsIssued { get; private set; }

    internal void Queue(AudioCommand c)
    {
        _commands.Add(c);
        commandsIssued++;
    }

    internal void EndFrame(IAudioSink? sink)
    {
        if (_commands.Count == 0) return;
        if (sink != null)
        {
            try { sink.Apply(_commands); }
            catch (Exception e) { Log.Error($"audio output failed: {e.Message}"); }
        }
        _commands.Clear();
    }

    internal void Compact() { }
}
