/*
 * Checks that recorded input survives coding and decoding unchanged, and that a replay file is
 * either read back whole or refused with a ReplayFormatException. A scripted input source drives a
 * World whose frame tap passes each frame to an InputCodec.Encoder; a second World is then driven
 * by the decoder, and the text a probe took of each frame is compared. The same script fills the
 * sample replay for the file tests, which cut, damage or forge its header and body to reach the
 * different refusals. Those helpers depend on the header layout and on the sample's exact
 * contents.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Replays;

namespace Novaspire.Game.Tests.Replays;

public class ReplayFormatTests
{
    /// <summary>A scripted hand: every kind of input the frames can carry, changing at odd moments, with long
    /// stretches of nothing (runs) between, and frames of uneven length.</summary>
    private sealed class ScriptedHand : IInputSource
    {
        /// <summary>
        /// Number of polls so far. The script depends on nothing else, so a new hand gives the same
        /// input again from frame 0.
        /// </summary>
        public int frame;

        public void Poll(InputState input, ScreenState screen)
        {
            int f = frame++;
            // In each cycle of 97 frames the button is down on 11 to 69; the press edge falls on
            // 11 and the release edge on 70, the first frame with the button up. The other inputs
            // run on different periods, so they meet in changing combinations.
            bool held = f % 97 is > 10 and < 70;
            input.mousePosition = f % 53 < 30 ? new Vector2(100.25f + f * 0.37f, 400f - f * 0.11f) : new Vector2(17f, 18f);
            input.primaryHeld = held;
            input.primaryPressedThisFrame = f % 97 == 11;
            input.primaryReleasedThisFrame = f % 97 == 70;
            if (held) input.AddTouch(new Touch { fingerId = 0, phase = f % 97 == 11 ? TouchPhase.Began : TouchPhase.Moved, position = input.mousePosition, deltaPosition = new Vector2(0.37f, -0.11f) });
            // Frame 46 meets this condition while finger 0 is also down (46 % 41 = 5, and 46 lies
            // within 11 to 69), so some frames carry two touches. The position has a negative and
            // a very large coordinate.
            if (f % 41 == 5) input.AddTouch(new Touch { fingerId = 3, phase = TouchPhase.Stationary, position = new Vector2(-1f, 1e7f) });
            input.horizontal = f % 200 < 50 ? -1f : f % 200 < 60 ? 0.3333f : 0f;
            input.vertical = f % 150 > 140 ? 1f : 0f;
            input.SetKey(Key.Space, f % 77 is > 20 and < 25);
            input.SetKey(Key.Escape, f % 300 == 299);
            if (f % 33 == 0) input.PressKey(Key.Backspace);
            input.ReportFire(f % 120 is > 60 and < 90, 0);
            // Six characters typed in one frame, which take one, two or three bytes each in UTF-8.
            if (f % 64 == 9) foreach (var c in "Ace ü€") input.TypeChar(c);
            screen.focused = f % 500 < 480;
        }

        /// <summary>
        /// Most steps are 1/60 s; frames 3, 13, 23 and so on take 1/30 s, and frames 7, 257, 507
        /// and so on take half a second, so the coded time step has to change and change back.
        /// </summary>
        public static float Dt(int f) => f % 250 == 7 ? 0.5f : f % 10 == 3 ? 1f / 30f : 1f / 60f;
    }

    /// <summary>What the components can read of one frame's input, as text.</summary>
    private sealed class InputProbe : IFrameTap
    {
        public readonly List<string> frames = new();

        public void AfterInput(World world, float dt)
        {
            var i = world.input;
            var sb = new System.Text.StringBuilder();
            // The "R" format writes a float so that it parses back to the same value, which lets a
            // plain string comparison catch a difference in the last bit.
            sb.Append(dt.ToString("R")).Append('|').Append(i.mousePosition.X.ToString("R")).Append(',').Append(i.mousePosition.Y.ToString("R"))
                .Append('|').Append(i.primaryHeld).Append(i.primaryPressedThisFrame).Append(i.primaryReleasedThisFrame)
                .Append('|').Append(i.fireHeld).Append(i.firePressedThisFrame).Append(i.fireReleasedThisFrame)
                .Append('|').Append(world.screen.focused)
                .Append('|').Append(i.horizontal.ToString("R")).Append(',').Append(i.vertical.ToString("R"));
            for (int t = 0; t < i.touchCount; t++)
            {
                var x = i.GetTouch(t);
                sb.Append("|t").Append(x.fingerId).Append(x.phase).Append(x.position.ToString()).Append(x.deltaPosition.ToString());
            }
            // A key is listed when it is held or went down in this frame, and both flags are
            // written, so a held key and a fresh press give different text.
            foreach (var k in Enum.GetValues<Key>()) if (i.GetKey(k) || i.GetKeyDown(k)) sb.Append('|').Append(k).Append(i.GetKey(k)).Append(i.GetKeyDown(k));
            sb.Append('|').Append(i.typedText.ToString());
            frames.Add(sb.ToString());
        }

        public void BeforeFrameEnd(World world) { }
    }

    /// <summary>
    /// Runs the tap first and the callback second on the same frame, so both see the same input
    /// state. BeforeFrameEnd is not passed on, which loses nothing here because the probe's own
    /// does nothing.
    /// </summary>
    private sealed class Tee(IFrameTap a, Action<World, float> b) : IFrameTap
    {
        public void AfterInput(World world, float dt) { a.AfterInput(world, dt); b(world, dt); }
        public void BeforeFrameEnd(World world) { }
    }

    /// <summary>
    /// Applies the frame the decoder stands on and does not advance it: the caller has to call
    /// MoveNext once before each World.Frame.
    /// </summary>
    private sealed class Played(InputCodec.Decoder d) : IInputSource
    {
        public void Poll(InputState input, ScreenState screen) => d.Apply(input, screen);
    }

    [Fact]
    public void Every_kind_of_input_comes_back_bit_for_bit()
    {
        const int n = 1500;
        var recorded = new InputProbe();
        var enc = new InputCodec.Encoder(64);
        using (var w = new World(new WorldOptions { seed = 1 }))
        {
            var hand = new ScriptedHand();
            w.inputSource = hand;
            // The encoder gets the input at the very point where the probe writes it down, so any
            // later mismatch comes from coding, decoding or applying the frames.
            w.frameTap = new Tee(recorded, (world, dt) => enc.Add(world.input, world.screen, dt));
            for (int f = 0; f < n; f++) w.Frame(ScriptedHand.Dt(f));
        }
        var coded = enc.ToArray();
        // The runs of unchanged frames and the XOR coding keep it well under the raw size (~60 bytes a frame).
        Assert.True(coded.Length < n * 20, $"{coded.Length} bytes for {n} frames");

        var played = new InputProbe();
        var dec = new InputCodec.Decoder(coded, enc.frameCount);
        using (var w = new World(new WorldOptions { seed = 1 }))
        {
            w.inputSource = new Played(dec);
            w.frameTap = played;
            while (dec.MoveNext()) w.Frame(dec.deltaTime);
        }
        Assert.Equal(n, played.frames.Count);
        // Compared frame by frame so that a failure shows the first frame that differs, counted
        // from 1, with both texts.
        for (int f = 0; f < n; f++) Assert.True(recorded.frames[f] == played.frames[f], $"frame {f + 1}:\n recorded {recorded.frames[f]}\n played   {played.frames[f]}");
    }

    /// <summary>
    /// A replay of 600 scripted frames with the other fields filled by hand. SetFrameCount computes
    /// a byte offset from the scene name, the two preferences and the count of 600, so a change to
    /// any of these must be carried over there.
    /// </summary>
    private static ReplayData Sample()
    {
        var enc = new InputCodec.Encoder(64);
        using (var w = new World(new WorldOptions { seed = 1 }))
        {
            w.inputSource = new ScriptedHand();
            w.frameTap = new Tee(new InputProbe(), (world, dt) => enc.Add(world.input, world.screen, dt));
            for (int f = 0; f < 600; f++) w.Frame(ScriptedHand.Dt(f));
        }
        var d = new ReplayData
        {
            frameCount = enc.frameCount,
            frames = enc.ToArray(),
            finalHash = 0x0123456789abcdefUL,
            finalScore = 4321,
            gameSeconds = 10.5,
            endScene = "UpdateScore",
        };
        d.start.seed = 77;
        d.start.scene = "Game";
        d.start.invulnerable = true;
        d.start.clock = new RunClock(12.25, 12.24, 0.0125, 0.2f, 40.5, 900, 612);
        // One preference holds a number and the other a string, so both forms are written; "Zoë"
        // takes four bytes in UTF-8, one more than its characters.
        d.start.prefs.Add(new ReplayPref("highscore", 1200, null));
        d.start.prefs.Add(new ReplayPref("callsign", null, "Zoë"));
        d.start.recordedAt = new DateTime(2026, 12, 25, 21, 0, 0, DateTimeKind.Utc);
        d.checks.Add(new ReplayCheck(60, 1));
        d.checks.Add(new ReplayCheck(300, ulong.MaxValue));
        return d;
    }

    [Fact]
    public void A_replay_reads_back_as_written()
    {
        var d = Sample();
        var bytes = ReplayFormat.Write(d);
        // The file opens with four magic bytes, and the format version follows at offset 4 as two
        // little-endian bytes.
        Assert.Equal("NSRP"u8.ToArray(), bytes[..4]);
        Assert.Equal(ReplayFormat.FormatVersion, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        var r = ReplayFormat.Read(bytes);
        Assert.Equal(ReplayFormat.GameVersion, r.gameVersion);
        Assert.Equal(77, r.start.seed);
        Assert.Equal("Game", r.start.scene);
        Assert.True(r.start.invulnerable);
        Assert.Equal(d.start.clock, r.start.clock);
        Assert.Equal(d.start.prefs, r.start.prefs);
        Assert.Equal("Zoë", r.start.callSign);
        Assert.Equal(d.start.recordedAt, r.start.recordedAt);
        Assert.Equal(d.frames, r.frames);
        Assert.Equal(d.frameCount, r.frameCount);
        Assert.Equal(d.checks, r.checks);
        Assert.Equal((d.finalHash, d.finalScore, d.gameSeconds, d.endScene), (r.finalHash, r.finalScore, r.gameSeconds, r.endScene));
    }

    /// <summary>A header of this format and version that declares <paramref name="declared"/> body bytes, and
    /// <paramref name="deflated"/> as the compressed body.</summary>
    private static byte[] Forge(int declared, byte[] deflated, string version = ReplayFormat.GameVersion, int format = ReplayFormat.FormatVersion)
    {
        var ms = new MemoryStream();
        ms.Write("NSRP"u8);
        Span<byte> b = stackalloc byte[4];
        // The four-byte buffer serves twice: only its first two bytes are written for the format,
        // all four later for the declared size.
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)format);
        ms.Write(b[..2]);
        var v = System.Text.Encoding.UTF8.GetBytes(version);
        // The version's length is a single byte, at offset 6, where RawBody looks for it.
        ms.WriteByte((byte)v.Length);
        ms.Write(v);
        BinaryPrimitives.WriteInt32LittleEndian(b, declared);
        ms.Write(b);
        ms.Write(deflated);
        return ms.ToArray();
    }

    private static byte[] Zlib(byte[] raw)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before ToArray, since the last compressed data and the
        // checksum are written only on closing; leaveOpen keeps the memory stream usable after
        // that.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "no NSRP magic" },
        { "other magic", "no NSRP magic" },
        { "cut in the header", "truncated" },
        { "cut in the body", "truncated" },
        // Inflation of a damaged stream fails or runs on past the declared size, by the damage: either is a refusal.
        { "flipped byte in the body", "replay " },
        { "other format version", "format 2" },
        { "other game version", "game version 'novaspire-0.1'" },
        { "declares a huge body", "at most" },
        { "inflates past what it declares", "longer than declared" },
        { "body with bytes after its end", "after the end" },
        { "nonsense frame count", "frames" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_is_refused_with_its_reason(string kind, string reason)
    {
        var good = ReplayFormat.Write(Sample());
        var raw = RawBody(good);
        // Forged files stay valid except for the one thing under test, so the refusal can be put
        // down to it. Nine bytes cut inside any header: seven come before the version text, and
        // four bytes of size must follow it.
        byte[] bad = kind switch
        {
            "empty" => [],
            "other magic" => [(byte)'N', (byte)'S', (byte)'R', (byte)'X', .. good[4..]],
            "cut in the header" => good[..9],
            "cut in the body" => good[..(good.Length - 40)],
            "flipped byte in the body" => Flip(good, good.Length / 2),
            "other format version" => Forge(raw.Length, Zlib(raw), format: 2),
            "other game version" => Forge(raw.Length, Zlib(raw), version: "novaspire-0.1"),
            "declares a huge body" => Forge(int.MaxValue, Zlib(raw)),
            // 64 MB of zeros deflate to ~64 KB: the reader stops one byte after the few it was told of.
            "inflates past what it declares" => Forge(1000, Zlib(new byte[64 << 20])),
            "body with bytes after its end" => Forge(raw.Length + 3, Zlib([.. raw, 1, 2, 3])),
            "nonsense frame count" => Forge(raw.Length, Zlib(SetFrameCount(raw, -5))),
            _ => throw new ArgumentException(kind),
        };
        // Taken after the bad file is built, because building one case allocates 64 MB itself. The
        // counter only grows, so a garbage collection during the read cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read(bad));
        Assert.Contains(reason, e.Message);
        // Nothing is inflated beyond the declared size, whatever the compressed body would give.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20, "reading a bad replay allocated megabytes");
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        // XOR with a non-zero mask changes the byte whatever its value; the clone leaves the
        // caller's array as it was.
        c[at] ^= 0x5A;
        return c;
    }

    /// <summary>The inflated body of a written replay.</summary>
    private static byte[] RawBody(byte[] file)
    {
        int vlen = file[6];
        // Magic (4), format (2) and version length (1) make 7 bytes, then the version text and the
        // 4-byte declared size; the compressed body runs from there to the end.
        int start = 7 + vlen + 4;
        using var z = new ZLibStream(new MemoryStream(file, start, file.Length - start), CompressionMode.Decompress);
        var ms = new MemoryStream();
        z.CopyTo(ms);
        return ms.ToArray();
    }

    private static byte[] SetFrameCount(byte[] raw, int count)
    {
        // seed, scene "Game", size, flags, clocks, time of recording, two preferences: then the frame count.
        int at = 4 + 1 + 4 + 2 + 2 + 1 + 8 * 3 + 4 + 8 + 8 + 8 + 8;
        // The fixed part above comes to 74 bytes. The preferences add 31: a count byte, 15 for
        // "highscore" with its integer, and 15 for "callsign" with its four-byte string. The frame
        // count is thus at offset 105.
        at += 1 + (1 + 1 + 9 + 4) + (1 + 1 + 8 + 1 + 4);
        var c = (byte[])raw.Clone();
        // Guards the offset: if the layout or the sample changes, this fails here instead of
        // letting the test overwrite some other field.
        Assert.Equal(600, BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(at)));
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), count);
        return c;
    }

    [Fact]
    public void Coded_frames_cut_short_are_a_truncated_replay_not_a_crash()
    {
        var d = Sample();
        // A third of the bytes is kept but the full count of 600 is still promised, so the decoder
        // must run out of data before its last frame.
        var dec = new InputCodec.Decoder(d.frames[..(d.frames.Length / 3)], d.frameCount);
        var e = Assert.Throws<ReplayFormatException>(() => { while (dec.MoveNext()) { } });
        Assert.Contains("truncated at frame", e.Message);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.5f)]
    public void A_frame_that_no_window_could_report_is_refused(float dt)
    {
        // One frame: the time-step mark, then the step's bits (against 0) in 7-bit groups.
        var coded = new List<byte> { 1 };
        // Low groups go first, and the high bit marks that more follow: -0.5 has the bits BF000000
        // and becomes 80 80 80 F8 0B. The shift is unsigned, so the loop ends after at most five
        // bytes.
        for (uint v = BitConverter.SingleToUInt32Bits(dt); ; v >>= 7)
        {
            if (v < 0x80) { coded.Add((byte)v); break; }
            coded.Add((byte)(v | 0x80));
        }
        var dec = new InputCodec.Decoder(coded.ToArray(), 1);
        // The same refusal covers -0.5, which is finite but negative.
        var e = Assert.Throws<ReplayFormatException>(() => dec.MoveNext());
        Assert.Contains("not a finite number", e.Message);
    }
}
