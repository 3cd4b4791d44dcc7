using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Novaspire.Game.Replays;

/// <summary>A preference value a run read at its start.</summary>
public readonly record struct ReplayPref(string key, int? intValue, string? stringValue);

/// <summary>Everything a run starts from, besides its input: what a playback sets up before the first frame.</summary>
public sealed class ReplayStart
{
    public int seed;
    /// <summary>The scene the run begins with (built after the clocks and the seed are set).</summary>
    public string scene = "";
    public int screenWidth = 540, screenHeight = 960;
    public bool invulnerable;
    /// <summary>The input came from the built-in pilot (told, not needed to play it again).</summary>
    public bool autopilot;
    public RunClock clock;
    public List<ReplayPref> prefs = new();
    /// <summary>When the run was recorded (UTC).</summary>
    public DateTime recordedAt;

    /// <summary>The call sign the run was flown under (the stored preference), or empty text.</summary>
    public string callSign
    {
        get
        {
            foreach (var p in prefs)
                if (p.key == Control.PrefKeys.callsign) return p.stringValue ?? "";
            return "";
        }
    }
}

/// <summary>A state hash the recording took at the end of one of its frames.</summary>
public readonly record struct ReplayCheck(int frame, ulong hash);

/// <summary>
/// One recorded run: its start, its frames' time steps and input (coded by <see cref="InputCodec"/>), the state
/// hashes taken about every second of game time, and how it ended.
/// </summary>
public sealed class ReplayData
{
    public string gameVersion = ReplayFormat.GameVersion;
    public ReplayStart start = new();
    public int frameCount;
    /// <summary>The coded frames (<see cref="frameCount"/> of them).</summary>
    public byte[] frames = Array.Empty<byte>();
    public List<ReplayCheck> checks = new();
    /// <summary>Hash of the state at the end of the last frame.</summary>
    public ulong finalHash;
    public int finalScore;
    public double gameSeconds;
    /// <summary>The scene loaded at the end of the last frame (the run's outcome: "UpdateScore" after a game over,
    /// "Credits" after the level), or empty text when the recording stopped inside a scene.</summary>
    public string endScene = "";
}

/// <summary>A replay that cannot be read: truncated, corrupt, too large, or of another format or game version.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file: a small uncompressed header (magic "NSRP", format version, game version, the body's sizes)
/// and a zlib-compressed body, all little-endian. The body's size is declared ahead and bounded, and inflation
/// stops at that size, so a small file cannot inflate without bound.
/// </summary>
public static class ReplayFormat
{
    public const int FormatVersion = 1;
    /// <summary>The game's version as replays carry it: raise it with every change of play (a replay of another
    /// version would not play alike, so it is refused rather than shown wrong).</summary>
    public const string GameVersion = "novaspire-1.0";
    public const string FileExtension = ".nsr";
    public const string ContentType = "application/vnd.novaspire.replay";
    private static ReadOnlySpan<byte> Magic => "NSRP"u8;

    /// <summary>Largest body a replay may declare: a whole level flown by hand codes to well under a megabyte.</summary>
    public const int MaxBodyBytes = 16 << 20;
    private const int MaxFrames = 10_000_000;
    private const int MaxString = 256;

    public static byte[] Write(ReplayData r)
    {
        var body = new ByteWriter(r.frames.Length + 1024);
        var s = r.start;
        body.I32(s.seed);
        body.Str(s.scene);
        body.U16(s.screenWidth);
        body.U16(s.screenHeight);
        body.U8((byte)((s.invulnerable ? 1 : 0) | (s.autopilot ? 2 : 0)));
        body.F64(s.clock.time);
        body.F64(s.clock.fixedTime);
        body.F64(s.clock.accumulator);
        body.F32(s.clock.timeScale);
        body.F64(s.clock.realtime);
        body.I64(s.clock.frames);
        body.I64(s.clock.physicsSteps);
        body.I64(new DateTimeOffset(DateTime.SpecifyKind(s.recordedAt, DateTimeKind.Utc)).ToUnixTimeSeconds());
        body.U8((byte)Math.Min(s.prefs.Count, 255));
        for (int i = 0; i < s.prefs.Count && i < 255; i++)
        {
            var p = s.prefs[i];
            body.U8(p.intValue.HasValue ? (byte)0 : (byte)1);
            body.Str(p.key);
            if (p.intValue is int v) body.I32(v);
            else body.Str(p.stringValue ?? "");
        }
        body.I32(r.frameCount);
        body.I32(r.frames.Length);
        body.Bytes(r.frames);
        body.I32(r.checks.Count);
        int last = 0;
        foreach (var c in r.checks)
        {
            body.VarU32((uint)(c.frame - last));
            body.U64(c.hash);
            last = c.frame;
        }
        body.U64(r.finalHash);
        body.I32(r.finalScore);
        body.F64(r.gameSeconds);
        body.Str(r.endScene);

        using var ms = new MemoryStream(body.count / 3 + 64);
        ms.Write(Magic);
        var head = new ByteWriter(64);
        head.U16(FormatVersion);
        head.Str(r.gameVersion);
        head.I32(body.count);
        ms.Write(head.Span);
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(body.Span);
        return ms.ToArray();
    }

    /// <summary>Reads the header only: the format and game versions (for a quick refusal).</summary>
    public static (int format, string gameVersion) ReadVersions(ReadOnlySpan<byte> file)
    {
        if (file.Length < 4 || !file[..4].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay (no NSRP magic)");
        var r = new ByteReader(file[4..].ToArray());
        int format = r.U16();
        return (format, format == FormatVersion ? r.Str() : "");
    }

    /// <param name="maxBodyBytes">Largest inflated body accepted (the server may ask for less).</param>
    public static ReplayData Read(byte[] file, int maxBodyBytes = MaxBodyBytes)
    {
        if (file.Length < 4 || !file.AsSpan(0, 4).SequenceEqual(Magic)) throw new ReplayFormatException("not a replay (no NSRP magic)");
        var head = new ByteReader(file, 4);
        int format = head.U16();
        if (format != FormatVersion) throw new ReplayFormatException($"replay format {format}, this program reads {FormatVersion}");
        string version = head.Str();
        if (version != GameVersion) throw new ReplayFormatException($"replay of game version '{version}', this is '{GameVersion}'");
        int bodyLength = head.I32();
        if (bodyLength < 0 || bodyLength > maxBodyBytes) throw new ReplayFormatException($"replay body of {bodyLength} bytes (at most {maxBodyBytes})");

        var body = new byte[bodyLength];
        try
        {
            using var z = new ZLibStream(new MemoryStream(file, head.position, file.Length - head.position), CompressionMode.Decompress);
            int got = 0;
            while (got < bodyLength)
            {
                int n = z.Read(body, got, bodyLength - got);
                if (n == 0) throw new ReplayFormatException($"replay truncated ({got} of {bodyLength} bytes)");
                got += n;
            }
            // One byte more than declared is already too much: the inflation stops here, however much would follow.
            Span<byte> extra = stackalloc byte[1];
            if (z.Read(extra) != 0) throw new ReplayFormatException("replay body longer than declared");
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException($"replay corrupt: {e.Message}");
        }

        var b = new ByteReader(body);
        var data = new ReplayData { gameVersion = version };
        var s = data.start;
        s.seed = b.I32();
        s.scene = b.Str();
        s.screenWidth = b.U16();
        s.screenHeight = b.U16();
        int flags = b.U8();
        s.invulnerable = (flags & 1) != 0;
        s.autopilot = (flags & 2) != 0;
        s.clock = new RunClock(b.F64(), b.F64(), b.F64(), b.F32(), b.F64(), b.I64(), b.I64());
        s.recordedAt = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(b.I64(), 0, 253402300799)).UtcDateTime;
        int prefs = b.U8();
        for (int i = 0; i < prefs; i++)
        {
            int kind = b.U8();
            string key = b.Str();
            s.prefs.Add(kind == 0 ? new ReplayPref(key, b.I32(), null)
                : kind == 1 ? new ReplayPref(key, null, b.Str())
                : throw new ReplayFormatException($"replay corrupt: preference kind {kind}"));
        }
        if (s.screenWidth < 16 || s.screenHeight < 16 || s.screenWidth > 8192 || s.screenHeight > 8192)
            throw new ReplayFormatException($"replay corrupt: picture {s.screenWidth}x{s.screenHeight}");
        if (!double.IsFinite(s.clock.time) || !double.IsFinite(s.clock.fixedTime) || !double.IsFinite(s.clock.accumulator)
            || !float.IsFinite(s.clock.timeScale) || s.clock.timeScale < 0)
            throw new ReplayFormatException("replay corrupt: clocks");
        data.frameCount = b.I32();
        if (data.frameCount < 0 || data.frameCount > MaxFrames) throw new ReplayFormatException($"replay corrupt: {data.frameCount} frames");
        int frameBytes = b.I32();
        data.frames = b.Bytes(frameBytes);
        int checks = b.I32();
        if (checks < 0 || checks > data.frameCount + 1) throw new ReplayFormatException($"replay corrupt: {checks} checks");
        int frame = 0;
        for (int i = 0; i < checks; i++)
        {
            frame += (int)b.VarU32();
            if (frame > data.frameCount) throw new ReplayFormatException("replay corrupt: a check after the last frame");
            data.checks.Add(new ReplayCheck(frame, b.U64()));
        }
        data.finalHash = b.U64();
        data.finalScore = b.I32();
        data.gameSeconds = b.F64();
        data.endScene = b.Str();
        if (b.position != body.Length) throw new ReplayFormatException("replay corrupt: data after the end");
        return data;
    }

    /// <summary>A growing little-endian writer.</summary>
    internal sealed class ByteWriter(int capacity)
    {
        private byte[] _buf = new byte[Math.Max(16, capacity)];
        public int count;
        public ReadOnlySpan<byte> Span => _buf.AsSpan(0, count);

        private Span<byte> Take(int n)
        {
            if (count + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, count + n));
            var s = _buf.AsSpan(count, n);
            count += n;
            return s;
        }

        public void U8(byte v) => Take(1)[0] = v;
        public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), checked((ushort)v));
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
        public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

        public void VarU32(uint v)
        {
            while (v >= 0x80)
            {
                U8((byte)(v | 0x80));
                v >>= 7;
            }
            U8((byte)v);
        }

        public void Str(string s)
        {
            int n = Encoding.UTF8.GetByteCount(s);
            if (n > MaxString) throw new ArgumentException($"text longer than {MaxString} bytes");
            VarU32((uint)n);
            Encoding.UTF8.GetBytes(s, Take(n));
        }
    }

    /// <summary>A bounds-checked little-endian reader: running off the end is a truncated replay.</summary>
    internal sealed class ByteReader(byte[] buf, int start = 0)
    {
        public int position = start;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || position > buf.Length - n) throw new ReplayFormatException("replay truncated");
            var s = buf.AsSpan(position, n);
            position += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        public byte[] Bytes(int n) => Take(n).ToArray();

        public uint VarU32()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = U8();
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new ReplayFormatException("replay corrupt: over-long number");
        }

        public string Str()
        {
            uint n = VarU32();
            if (n > MaxString) throw new ReplayFormatException("replay corrupt: over-long text");
            try
            {
                return new UTF8Encoding(false, true).GetString(Take((int)n));
            }
            catch (DecoderFallbackException)
            {
                throw new ReplayFormatException("replay corrupt: text is not UTF-8");
            }
        }
    }
}
