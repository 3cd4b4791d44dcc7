using Raylib_cs;

namespace Novaspire;

/// <summary>
/// Plays the engine's sound commands through raylib. Each clip becomes a raylib sound once (kept in the clip's
/// host handle) with a few aliases, so overlapping one-shots of the same clip do not cut each other off. A source's
/// own clip (Play) is tracked per source so that Stop ends it; a looping one plays as a music stream, which
/// raylib loops without a gap. Without an audio device every command is ignored.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioSink, IDisposable
{
    private const int MaxVoicesPerClip = 8;

    private sealed class HostSound
    {
        public readonly Sound[] voices = new Sound[MaxVoicesPerClip];
        public int count;
        public int next;
        /// <summary>The clip as a looping stream, made on its first looping play; its WAV bytes stay allocated
        /// for the stream's life (raylib reads them in place).</summary>
        public Music music;
        public byte* wav;
        public bool hasMusic;
    }

    private sealed class Playing
    {
        public AudioClip? clip;
        public Sound sound;
        public Music music;
        public bool isMusic;
        public bool loop;
        public float volume;
        public float pitch;
        /// <summary>The volume the game asked for, before the player's music or effects volume.</summary>
        public float asked;
        public bool musicSource;
    }

    private readonly Dictionary<AudioSource, Playing> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<HostSound> _all = new(64);
    private readonly List<AudioSource> _finished = new(8);
    private readonly Stack<Playing> _spare = new();

    public bool ready { get; }

    /// <summary>Master volume for everything.</summary>
    public float masterVolume = 0.8f;
    /// <summary>The player's music and effects volumes (0 while muted).</summary>
    public float musicGain = UserSettings.DefaultMusicVolume, effectsGain = UserSettings.DefaultEffectsVolume;

    private float Gain(AudioSource source) => source.music ? musicGain : effectsGain;

    /// <summary>The gains a sound passes through on its way out (the offline mix of the tests uses them too).</summary>
    internal readonly record struct Gains(float master = 0.8f, float music = UserSettings.DefaultMusicVolume, float effects = UserSettings.DefaultEffectsVolume)
    {
        public Gains() : this(0.8f) { }
    }

    /// <summary>Half the field's width: a source this far out sits fully on its side (less a little, so both
    /// ears always hear it).</summary>
    public const float PanHalfWidth = 9.5f, PanMost = 0.8f;

    /// <summary>raylib's pan for a source at <paramref name="x"/>: 0.5 is the centre and, in its mixer, larger values
    /// go to the left channel.</summary>
    internal static float PanOf(float x)
    {
        float p = float.IsFinite(x) ? Math.Clamp(x / PanHalfWidth, -1f, 1f) * PanMost : 0f;
        return 0.5f - 0.5f * p;
    }

    /// <summary>The left and right levels raylib's mixer gives a pan (its fast sine pan law).</summary>
    internal static (float left, float right) PanLevels(float pan)
    {
        float l = pan, r = 1f - pan;
        return (0.5f * l * (3f - l * l), 0.5f * r * (3f - r * r));
    }

    private static MasterLimiter? _limiter;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames)
    {
        try
        {
            _limiter?.Process(new Span<float>(buffer, (int)frames * 2));
        }
        catch
        {
            // Never unwind into the audio thread.
        }
    }

    public RaylibAudio()
    {
        Rendering.NativeBits.QuietAlsa();
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warning("no audio device: the game runs silent");
        else
        {
            Raylib.SetMasterVolume(masterVolume);
            // The limiter sees the final mix (float, stereo) after the master volume.
            _limiter = new MasterLimiter(48000);
            Raylib.AttachAudioMixedProcessor(&LimitMix);
        }
    }

    public void Apply(IReadOnlyList<AudioCommand> commands)
    {
        if (!ready) return;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.kind)
            {
                case AudioCommandKind.Play:
                    if (c.clip != null && ContinuesLong(c.source, c.clip, c.volume)) break;
                    StopSource(c.source);
                    if (c.clip != null) StartSource(c.source, c.clip, c.volume, c.x);
                    break;
                case AudioCommandKind.PlayOneShot:
                    if (c.clip != null) PlayVoice(c.clip, c.volume * Gain(c.source), c.source.pitch, PanOf(c.source, c.x));
                    break;
                case AudioCommandKind.Stop:
                    StopSource(c.source);
                    break;
            }
        }
    }

    /// <summary>Once per frame: feeds the music streams, forgets plays that have finished.</summary>
    public void Update()
    {
        if (!ready || _playing.Count == 0) return;
        _finished.Clear();
        foreach (var kv in _playing)
        {
            var p = kv.Value;
            // A playing sound follows its source's volume (the pause ducks the music) and the player's volumes.
            float v = kv.Key.volume * (p.musicSource ? musicGain : effectsGain);
            if (v != p.volume)
            {
                p.volume = v;
                if (p.isMusic) Raylib.SetMusicVolume(p.music, Math.Clamp(v, 0f, 1f));
                else Raylib.SetSoundVolume(p.sound, Math.Clamp(v, 0f, 1f));
            }
            if (p.isMusic)
            {
                Raylib.UpdateMusicStream(p.music);
                continue;
            }
            if (!Raylib.IsSoundPlaying(p.sound)) _finished.Add(kv.Key);
        }
        for (int i = 0; i < _finished.Count; i++)
        {
            if (_playing.Remove(_finished[i], out var p)) _spare.Push(p);
        }
    }

    /// <summary>
    /// A long sound asked to play again on the same source while it still plays goes on instead of starting over:
    /// beams ask for their hum every frame, and sixty restarts a second would turn the hum into a buzz.
    /// Short sounds (shots) start over as asked.
    /// </summary>
    private bool ContinuesLong(AudioSource source, AudioClip clip, float volume)
    {
        if (clip.length < LongSoundSeconds || !_playing.TryGetValue(source, out var p) || !ReferenceEquals(p.clip, clip)) return false;
        bool playing = p.isMusic ? Raylib.IsMusicStreamPlaying(p.music) : Raylib.IsSoundPlaying(p.sound);
        if (!playing) return false;
        p.asked = volume;
        volume *= Gain(source);
        if (p.volume != volume)
        {
            p.volume = volume;
            if (p.isMusic) Raylib.SetMusicVolume(p.music, Math.Clamp(volume, 0f, 1f));
            else Raylib.SetSoundVolume(p.sound, Math.Clamp(volume, 0f, 1f));
        }
        return true;
    }

    private const float LongSoundSeconds = 0.5f;

    private void StartSource(AudioSource source, AudioClip clip, float volume, float x)
    {
        var p = _spare.Count > 0 ? _spare.Pop() : new Playing();
        p.clip = clip;
        p.loop = source.loop;
        p.asked = volume;
        p.musicSource = source.music;
        volume *= Gain(source);
        p.volume = volume;
        p.pitch = source.pitch;
        if (source.loop)
        {
            var h = Host(clip);
            if (h == null || !EnsureMusic(h, clip)) { _spare.Push(p); return; }
            p.isMusic = true;
            p.music = h.music;
            Raylib.StopMusicStream(h.music);
            Raylib.SetMusicVolume(h.music, Math.Clamp(volume, 0f, 1f));
            Raylib.SetMusicPitch(h.music, Math.Clamp(source.pitch, 0.25f, 4f));
            Raylib.PlayMusicStream(h.music);
        }
        else
        {
            if (PlayVoice(clip, volume, source.pitch, PanOf(source, x)) is not Sound sound) { _spare.Push(p); return; }
            p.isMusic = false;
            p.sound = sound;
        }
        _playing[source] = p;
    }

    private static bool EnsureMusic(HostSound h, AudioClip clip)
    {
        if (h.hasMusic) return true;
        int dataBytes = clip.samples.Length * 2;
        int size = 44 + dataBytes;
        var b = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(b, size);
        // A plain 16-bit mono PCM WAV.
        "RIFF"u8.CopyTo(span);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], size - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.sampleRate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.sampleRate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < clip.samples.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)(Math.Clamp(clip.samples[i], -1f, 1f) * 32767f));
        fixed (byte* type = ".wav\0"u8)
        {
            var m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, b, size);
            if (!Raylib.IsMusicValid(m))
            {
                System.Runtime.InteropServices.NativeMemory.Free(b);
                Log.Warning($"could not make a looping stream of '{clip.name}'");
                return false;
            }
            m.Looping = true;
            h.music = m;
        }
        h.wav = b;
        h.hasMusic = true;
        return true;
    }

    private void StopSource(AudioSource source)
    {
        if (_playing.Remove(source, out var p))
        {
            if (p.isMusic) Raylib.StopMusicStream(p.music);
            else Raylib.StopSound(p.sound);
            _spare.Push(p);
        }
    }

    /// <summary>A source's pan by its place across the field; music plays in the middle.</summary>
    private static float PanOf(AudioSource source, float x) => source.music ? 0.5f : PanOf(x);

    private Sound? PlayVoice(AudioClip clip, float volume, float pitch, float pan)
    {
        var h = Host(clip);
        if (h == null || h.count == 0) return null;
        // A free voice if there is one, else the next in turn.
        int pick = -1;
        for (int k = 0; k < h.count; k++)
        {
            int idx = (h.next + k) % h.count;
            if (!Raylib.IsSoundPlaying(h.voices[idx])) { pick = idx; break; }
        }
        if (pick < 0)
        {
            if (h.count < MaxVoicesPerClip)
            {
                h.voices[h.count] = Raylib.LoadSoundAlias(h.voices[0]);
                pick = h.count++;
            }
            else pick = h.next;
        }
        h.next = (pick + 1) % h.count;
        var s = h.voices[pick];
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.25f, 4f));
        Raylib.SetSoundPan(s, pan);
        Raylib.PlaySound(s);
        return s;
    }

    private HostSound? Host(AudioClip clip)
    {
        if (clip.hostHandle is HostSound h) return h;
        if (clip.samples.Length == 0 || clip.sampleRate <= 0) return null;
        h = new HostSound();
        var pcm = (short*)Raylib.MemAlloc((uint)(clip.samples.Length * sizeof(short)));
        for (int i = 0; i < clip.samples.Length; i++)
            pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * 32767f);
        var wave = new Wave
        {
            SampleCount = (uint)clip.samples.Length,
            SampleRate = (uint)clip.sampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = pcm,
        };
        h.voices[0] = Raylib.LoadSoundFromWave(wave);
        Raylib.MemFree(pcm);
        h.count = 1;
        clip.hostHandle = h;
        _all.Add(h);
        return h;
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        foreach (var h in _all)
        {
            for (int i = h.count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(h.voices[i]);
            Raylib.UnloadSound(h.voices[0]);
            if (h.hasMusic)
            {
                Raylib.UnloadMusicStream(h.music);
                System.Runtime.InteropServices.NativeMemory.Free(h.wav);
            }
        }
        Raylib.CloseAudioDevice();
    }
}
