namespace Novaspire.Game.Scenes;

/// <summary>
/// The game's sounds, synthesized in code: short envelopes on square, saw, triangle and noise waves, filtered
/// noise for explosions, rising arpeggios for pickups, one voice per gun, a humming loop for the beams and three
/// quiet looping music tracks. Each clip is made at its first mention and kept; its sound is made in the background
/// from the start, or when first played. The noise is seeded, so every run sounds the same. Every clip is scaled to
/// a fixed peak below full scale, so nothing clips.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 22050;

    // One clip per name, made at its first mention; its sound is made once, by whoever needs it first.
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    // ---- Player guns ----
    /// <summary>Single shot: a short bright blip.</summary>
    public static AudioClip shot_single => Get(nameof(shot_single), static () => Blip(Wave.Square, 1320, 760, 0.07f, 0.32f));
    /// <summary>Double shot: two blips a hair apart.</summary>
    public static AudioClip shot_double => Get(nameof(shot_double), static () => Mix(0.34f, Blip(Wave.Square, 1250, 720, 0.06f, 1f), Delay(Blip(Wave.Square, 1500, 880, 0.05f, 0.8f), 0.025f)));
    /// <summary>Triple and quad shots: a wider, chorused blip.</summary>
    public static AudioClip shot_triple => Get(nameof(shot_triple), static () => Mix(0.34f, Blip(Wave.Square, 1100, 650, 0.08f, 1f), Blip(Wave.Saw, 1108, 655, 0.08f, 0.6f), Blip(Wave.Square, 1650, 980, 0.05f, 0.4f)));
    public static AudioClip shot_quad => Get(nameof(shot_quad), static () => Mix(0.35f, Blip(Wave.Saw, 980, 560, 0.09f, 1f), Blip(Wave.Square, 990, 566, 0.09f, 0.7f), Delay(Blip(Wave.Square, 1470, 840, 0.06f, 0.5f), 0.02f)));
    /// <summary>Plasma: a low, soft thump.</summary>
    public static AudioClip shot_plasma => Get(nameof(shot_plasma), static () => Mix(0.5f, Blip(Wave.Sine, 180, 55, 0.16f, 1f), Blip(Wave.Triangle, 360, 110, 0.12f, 0.5f), Filtered(Noise(0.05f, 0.4f, 11), 900f, 300f)));
    /// <summary>Rapid fire: a dry ticking buzz.</summary>
    public static AudioClip shot_rapid => Get(nameof(shot_rapid), static () => Mix(0.28f, Blip(Wave.Square, 2100, 1700, 0.03f, 1f), Filtered(Noise(0.02f, 0.7f, 12), 6000f, 3000f)));
    /// <summary>Laser: a falling zap.</summary>
    public static AudioClip shot_laser => Get(nameof(shot_laser), static () => Mix(0.32f, Blip(Wave.Saw, 2400, 240, 0.2f, 1f), Blip(Wave.Square, 1200, 160, 0.2f, 0.35f)));
    /// <summary>Mega gun: a heavy chord with a crack.</summary>
    public static AudioClip shot_mega => Get(nameof(shot_mega), static () => Mix(0.48f, Blip(Wave.Saw, 420, 90, 0.28f, 1f), Blip(Wave.Square, 630, 135, 0.25f, 0.5f), Filtered(Noise(0.12f, 0.8f, 13), 3000f, 400f)));
    /// <summary>Mini-gun: a short hard rattle.</summary>
    public static AudioClip shot_gatling => Get(nameof(shot_gatling), static () => Mix(0.3f, Filtered(Noise(0.045f, 1f, 14), 4200f, 1200f), Blip(Wave.Square, 300, 180, 0.04f, 0.6f)));
    /// <summary>Rail gun: a sharp charge-and-crack.</summary>
    public static AudioClip shot_rail => Get(nameof(shot_rail), static () => Mix(0.42f, Blip(Wave.Saw, 300, 3200, 0.06f, 0.6f), Delay(Blip(Wave.Square, 3000, 600, 0.18f, 1f), 0.05f), Delay(Filtered(Noise(0.1f, 0.6f, 15), 8000f, 1500f), 0.05f)));
    /// <summary>Rocket launch: a rising whoosh.</summary>
    public static AudioClip rocket_launch => Get(nameof(rocket_launch), static () => Mix(0.42f, Whoosh(0.55f, 400f, 3200f, 16), Blip(Wave.Triangle, 120, 240, 0.5f, 0.4f)));
    /// <summary>The beams' hum, made to loop without a click.</summary>
    public static AudioClip beam_hum => Get(nameof(beam_hum), static () => BeamHum());

    // ---- Enemies ----
    public static AudioClip shot_enemy => Get(nameof(shot_enemy), static () => Blip(Wave.Triangle, 520, 300, 0.12f, 0.3f));
    public static AudioClip shot_enemy_laser => Get(nameof(shot_enemy_laser), static () => Mix(0.3f, Blip(Wave.Saw, 900, 180, 0.25f, 1f), Blip(Wave.Square, 450, 90, 0.25f, 0.4f)));
    public static AudioClip rocket_enemy => Get(nameof(rocket_enemy), static () => Whoosh(0.45f, 1800f, 500f, 17, 0.36f));

    // ---- Explosions and hits ----
    /// <summary>A small enemy going up: a filtered noise burst with a low punch.</summary>
    public static AudioClip explosion_basic => Get(nameof(explosion_basic), static () => Mix(0.55f, Filtered(Noise(0.45f, 1f, 21, decay: 7f), 2600f, 180f), Blip(Wave.Sine, 110, 40, 0.25f, 0.8f)));
    /// <summary>A big one: longer, darker, with a second rumble.</summary>
    public static AudioClip explosion_big => Get(nameof(explosion_big), static () => Mix(0.62f, Filtered(Noise(0.9f, 1f, 22, decay: 4f), 1800f, 90f), Blip(Wave.Sine, 80, 30, 0.6f, 1f), Delay(Filtered(Noise(0.5f, 0.6f, 23, decay: 6f), 900f, 80f), 0.12f)));
    /// <summary>A boss: a chain of blasts into a long rumble.</summary>
    public static AudioClip explosion_boss => Get(nameof(explosion_boss), static () => Mix(0.66f,
        Filtered(Noise(1.8f, 1f, 24, decay: 2f), 1500f, 60f), Blip(Wave.Sine, 70, 25, 1.4f, 1f),
        Delay(Filtered(Noise(0.5f, 0.8f, 25, decay: 6f), 2500f, 200f), 0.25f), Delay(Filtered(Noise(0.5f, 0.8f, 26, decay: 6f), 2500f, 200f), 0.55f)));
    /// <summary>The nuke: a white-out crack and a very long swelling rumble.</summary>
    public static AudioClip explosion_nuke => Get(nameof(explosion_nuke), static () => Mix(0.68f,
        Filtered(Noise(0.15f, 1f, 27, decay: 12f), 9000f, 2000f), Delay(Filtered(Noise(2.4f, 1f, 28, decay: 1.4f), 1200f, 50f), 0.05f), Blip(Wave.Sine, 60, 22, 2.2f, 1f)));
    /// <summary>The shock wave of a rocket.</summary>
    public static AudioClip explosion_shock => Get(nameof(explosion_shock), static () => Mix(0.55f, Filtered(Noise(0.6f, 1f, 29, decay: 5f), 3500f, 120f), Blip(Wave.Sine, 160, 35, 0.35f, 0.9f)));
    /// <summary>The player's ship destroyed: a deep boom, a falling power-down tone and a long crackle.</summary>
    public static AudioClip player_death => Get(nameof(player_death), static () => Mix(0.7f,
        Filtered(Noise(1.6f, 1f, 33, decay: 2.2f), 2200f, 70f), Blip(Wave.Sine, 95, 28, 1.3f, 1f),
        Delay(Blip(Wave.Saw, 880, 110, 0.6f, 0.35f), 0.05f), Delay(Filtered(Noise(0.7f, 0.7f, 34, decay: 5f), 3000f, 300f), 0.3f)));
    /// <summary>A bolt hitting an enemy that survives: a short crunch.</summary>
    public static AudioClip hit_crunch => Get(nameof(hit_crunch), static () => Mix(0.34f, Filtered(Noise(0.07f, 1f, 31, decay: 30f), 3000f, 800f), Blip(Wave.Square, 220, 120, 0.05f, 0.5f)));
    /// <summary>The player being hit: a harsh low buzz.</summary>
    public static AudioClip hit_player => Get(nameof(hit_player), static () => Mix(0.45f, Blip(Wave.Saw, 160, 70, 0.3f, 1f), Blip(Wave.Square, 163, 72, 0.3f, 0.6f), Filtered(Noise(0.15f, 0.5f, 32), 2000f, 300f)));

    // ---- Pickups and interface ----
    /// <summary>A weapon power-up: a quick rising major arpeggio.</summary>
    public static AudioClip pickup_powerup => Get(nameof(pickup_powerup), static () => Arpeggio([72, 76, 79, 84, 88], 0.055f, Wave.Square, 0.36f));
    /// <summary>Health: a softer rising arpeggio.</summary>
    public static AudioClip pickup_health => Get(nameof(pickup_health), static () => Arpeggio([67, 71, 74, 79, 83, 86], 0.07f, Wave.Triangle, 0.42f));
    /// <summary>A rocket or beam pickup: a rising fourth-based figure.</summary>
    public static AudioClip pickup_weapon => Get(nameof(pickup_weapon), static () => Arpeggio([60, 65, 70, 75, 80], 0.05f, Wave.Saw, 0.3f));
    /// <summary>Buttons and taps.</summary>
    public static AudioClip ui_click => Get(nameof(ui_click), static () => Blip(Wave.Square, 880, 880, 0.04f, 0.25f));
    public static AudioClip ui_confirm => Get(nameof(ui_confirm), static () => Arpeggio([76, 83], 0.06f, Wave.Square, 0.28f));

    // ---- Music ----
    /// <summary>The level's main track: driving bass, a minor arpeggio, light hats. Loops.</summary>
    public static AudioClip music_main => Get(nameof(music_main), static () => Music(MainSong));
    /// <summary>The meteor shower: faster and tenser. Loops.</summary>
    public static AudioClip music_meteors => Get(nameof(music_meteors), static () => Music(MeteorSong));
    /// <summary>The torus boss: slow, heavy and dark. Loops.</summary>
    public static AudioClip music_torus => Get(nameof(music_torus), static () => Music(TorusSong));

    /// <summary>The music track for a selector ("main", "meteors", "torus"); the main track for anything else.</summary>
    public static AudioClip Music(string selector) => selector switch
    {
        "meteors" => music_meteors,
        "torus" => music_torus,
        _ => music_main,
    };

    // The getter of every clip, longest first (the music), so that a parallel warm-up finishes soonest.
    private static readonly Func<AudioClip>[] Getters =
    [
        () => music_main, () => music_meteors, () => music_torus,
        () => shot_single, () => shot_double, () => shot_triple, () => shot_quad, () => shot_plasma, () => shot_rapid,
        () => shot_laser, () => shot_mega, () => shot_gatling, () => shot_rail, () => rocket_launch, () => beam_hum,
        () => shot_enemy, () => shot_enemy_laser, () => rocket_enemy, () => explosion_basic, () => explosion_big,
        () => explosion_boss, () => explosion_nuke, () => player_death, () => explosion_shock, () => hit_crunch, () => hit_player,
        () => pickup_powerup, () => pickup_health, () => pickup_weapon, () => ui_click, () => ui_confirm,
    ];

    /// <summary>Every clip (their sounds are made in the background by <see cref="WarmUp"/>, or on first use).</summary>
    public static IReadOnlyList<AudioClip> All()
    {
        var clips = new AudioClip[Getters.Length];
        for (int i = 0; i < clips.Length; i++) clips[i] = Getters[i]();
        return clips;
    }

    /// <summary>
    /// Starts making every clip's sound in the background, several at once, from the program's start. Scenes
    /// hold the clips meanwhile; only a player of the sound (the audio host) waits for one that is not made yet.
    /// The noise is seeded, so the sounds are the same whichever thread makes them.
    /// </summary>
    public static Task WarmUp() => Task.Run(() => Parallel.For(0, Getters.Length, i => Getters[i]().LoadAudioData()));

    /// <summary>How many clips have their sound made so far (none where nothing plays).</summary>
    public static int MadeCount
    {
        get
        {
            lock (Gate)
            {
                int n = 0;
                foreach (var clip in Cache.Values)
                    if (clip.loaded) n++;
                return n;
            }
        }
    }

    private static AudioClip Get(string name, Func<float[]> make)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out var clip))
                Cache[name] = clip = new AudioClip(name, make, SampleRate);
            return clip;
        }
    }

    // ---- Synthesis ----

    private enum Wave { Square, Saw, Triangle, Sine }

    private static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Square => p < 0.5 ? 1f : -1f,
            Wave.Saw => (float)(2.0 * p - 1.0),
            Wave.Triangle => (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p),
            _ => (float)Math.Sin(p * Math.PI * 2.0),
        };
    }

    private static int Len(float seconds) => Math.Max(1, (int)(seconds * SampleRate));

    /// <summary>A tone sliding exponentially from f0 to f1 with a fast attack and an exponential fall.</summary>
    private static float[] Blip(Wave w, float f0, float f1, float seconds, float gain)
    {
        int n = Len(seconds);
        var s = new float[n];
        double phase = 0;
        float attack = 0.004f * SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            double f = f0 * Math.Pow(f1 / f0, t);
            phase += f / SampleRate;
            float env = Math.Min(1f, i / attack) * MathF.Pow(1f - t, 2.2f);
            s[i] = Osc(w, phase) * env * gain;
        }
        return s;
    }

    /// <summary>White noise from a seeded generator with an exponential decay.</summary>
    private static float[] Noise(float seconds, float gain, uint seed, float decay = 10f)
    {
        int n = Len(seconds);
        var s = new float[n];
        uint x = seed * 2654435761u + 1u;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x & 0xFFFFFF) / (float)0x7FFFFF - 1f;
            float t = i / (float)SampleRate;
            float env = Math.Min(1f, i / (0.002f * SampleRate)) * MathF.Exp(-t * decay) * (1f - i / (float)n);
            s[i] = white * env * gain;
        }
        return s;
    }

    /// <summary>A one-pole low-pass whose cutoff slides from c0 to c1 over the clip (a darkening burst).</summary>
    private static float[] Filtered(float[] s, float c0, float c1)
    {
        var o = new float[s.Length];
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            float cutoff = c0 * MathF.Pow(c1 / c0, t);
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
            y += a * (s[i] - y);
            o[i] = y;
        }
        return o;
    }

    /// <summary>Noise through a band that sweeps from f0 to f1, swelling and fading: a whoosh.</summary>
    private static float[] Whoosh(float seconds, float f0, float f1, uint seed, float gain = 1f)
    {
        var noise = Noise(seconds, 1f, seed, decay: 0f);
        var o = new float[noise.Length];
        float low = 0f, band = 0f;
        for (int i = 0; i < noise.Length; i++)
        {
            float t = i / (float)noise.Length;
            float f = f0 * MathF.Pow(f1 / f0, t);
            float k = 2f * MathF.Sin(MathF.PI * MathF.Min(f, SampleRate / 6f) / SampleRate);
            // State-variable filter, band-pass output.
            low += k * band;
            float high = noise[i] - low - 0.5f * band;
            band += k * high;
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.3f)) * (1f - t * 0.3f);
            o[i] = band * env * gain;
        }
        return o;
    }

    private static float[] Delay(float[] s, float seconds)
    {
        int d = Len(seconds);
        var o = new float[s.Length + d];
        Array.Copy(s, 0, o, d, s.Length);
        return o;
    }

    /// <summary>Sums the parts and scales the sum to the given peak (so a clip never clips, whatever its parts).</summary>
    private static float[] Mix(float peak, params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var o = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) o[i] += p[i];
        return Normalize(o, peak);
    }

    private static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        for (int i = 0; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i]));
        if (max < 1e-6f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float[] Arpeggio(int[] notes, float step, Wave w, float peak)
    {
        int stepLen = Len(step);
        var o = new float[stepLen * notes.Length + Len(0.18f)];
        for (int k = 0; k < notes.Length; k++)
        {
            var tone = Blip(w, Midi(notes[k]), Midi(notes[k]) * 1.01f, step * 2.2f, 1f - k * 0.06f);
            for (int i = 0; i < tone.Length && k * stepLen + i < o.Length; i++) o[k * stepLen + i] += tone[i];
        }
        return Normalize(o, peak);
    }

    private static float[] BeamHum()
    {
        // Whole cycles of every partial in one second, so the loop joins without a click.
        int n = SampleRate;
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double wobble = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 4 * t);
            o[i] = (float)(Osc(Wave.Saw, 110 * t) * 0.5 + Osc(Wave.Square, 220 * t) * 0.18 * wobble + Math.Sin(2 * Math.PI * 55 * t) * 0.5);
        }
        return Normalize(Filter(o, 1400f), 0.26f);
    }

    private static float[] Filter(float[] s, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        // Two rounds so that the filter's state at the loop's end matches its start.
        float y = 0f;
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < s.Length; i++)
            {
                y += a * (s[i] - y);
                if (round == 1) s[i] = y;
            }
        return s;
    }

    // ---- Music ----

    private sealed record Song(float bpm, int bars, int[] bass, int[] arp, int[] lead, Wave leadWave, float hats, float kick, float peak);

    // Sixteenth-note patterns, one bar each, repeated over the song; 0 is a rest; notes are MIDI numbers.
    private static readonly Song MainSong = new(128, 8,
        bass: [38, 0, 38, 38, 0, 38, 0, 38, 41, 0, 41, 41, 0, 43, 0, 36],
        arp: [62, 65, 69, 72, 62, 65, 69, 74, 60, 64, 67, 72, 60, 64, 67, 71],
        lead: [74, 0, 0, 0, 72, 0, 69, 0, 0, 0, 67, 0, 69, 0, 0, 0],
        leadWave: Wave.Triangle, hats: 0.5f, kick: 1f, peak: 0.3f);

    private static readonly Song MeteorSong = new(146, 8,
        bass: [40, 40, 0, 40, 47, 0, 40, 40, 43, 43, 0, 43, 45, 0, 47, 0],
        arp: [64, 67, 71, 76, 64, 67, 71, 74, 67, 71, 74, 79, 69, 72, 76, 81],
        lead: [0, 0, 76, 0, 0, 0, 79, 0, 0, 0, 78, 0, 76, 0, 74, 0],
        leadWave: Wave.Square, hats: 0.8f, kick: 1f, peak: 0.3f);

    private static readonly Song TorusSong = new(96, 8,
        bass: [33, 0, 0, 33, 0, 0, 36, 0, 33, 0, 0, 32, 0, 0, 31, 0],
        arp: [57, 60, 64, 57, 60, 63, 57, 60, 56, 60, 63, 56, 55, 58, 62, 55],
        lead: [69, 0, 0, 0, 0, 0, 68, 0, 0, 0, 0, 0, 67, 0, 0, 0],
        leadWave: Wave.Saw, hats: 0.3f, kick: 1.2f, peak: 0.28f);

    private static float[] Music(Song song)
    {
        float sixteenth = 60f / song.bpm / 4f;
        int stepLen = Len(sixteenth);
        int steps = song.bars * 16;
        int n = stepLen * steps;
        var o = new float[n];
        for (int step = 0; step < steps; step++)
        {
            int bar = step / 16, k = step % 16;
            // Every second half of the song moves the harmony up a fourth for some shape.
            int shift = (bar / 2) % 4 == 3 ? 5 : (bar / 2) % 4 == 2 ? -2 : 0;
            int at = step * stepLen;
            if (song.bass[k] != 0) AddNote(o, at, stepLen * 2, Midi(song.bass[k] + shift), Wave.Saw, 0.5f, lowpass: 700f);
            if (song.arp[k] != 0) AddNote(o, at, stepLen, Midi(song.arp[k] + shift), Wave.Square, 0.13f, lowpass: 2600f);
            if (bar % 2 == 1 && song.lead[k] != 0) AddNote(o, at, stepLen * 4, Midi(song.lead[k] + shift), song.leadWave, 0.2f, lowpass: 3000f);
            if (k % 4 == 0) AddKick(o, at, song.kick * 0.55f);
            if (k % 2 == 1) AddHat(o, at, song.hats * 0.07f, (uint)(step + 1));
        }
        return Normalize(o, song.peak);
    }

    private static void AddNote(float[] o, int at, int length, float freq, Wave w, float gain, float lowpass)
    {
        double phase = 0;
        float y = 0f;
        float a = 1f - MathF.Exp(-2f * MathF.PI * lowpass / SampleRate);
        int attack = Math.Max(1, SampleRate / 300);
        for (int i = 0; i < length; i++)
        {
            int idx = (at + i) % o.Length;
            phase += freq / SampleRate;
            float t = i / (float)length;
            float env = Math.Min(1f, i / (float)attack) * (1f - t) * (1f - t * 0.5f);
            y += a * (Osc(w, phase) - y);
            o[idx] += y * env * gain;
        }
    }

    private static void AddKick(float[] o, int at, float gain)
    {
        int len = Len(0.18f);
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)len;
            phase += (50 + 110 * (1 - t) * (1 - t)) / SampleRate;
            o[(at + i) % o.Length] += (float)Math.Sin(phase * 2 * Math.PI) * (1 - t) * (1 - t) * gain;
        }
    }

    private static void AddHat(float[] o, int at, float gain, uint seed)
    {
        var h = Filtered(Noise(0.04f, 1f, seed + 1000, decay: 60f), 9000f, 6000f);
        float prev = 0f;
        for (int i = 0; i < h.Length; i++)
        {
            // High-pass (difference) so the hat stays thin.
            float v = h[i] - prev;
            prev = h[i];
            o[(at + i) % o.Length] += v * gain * 3f;
        }
    }
}
