using System.Text.Json;

namespace Novaspire.Engine;

/// <summary>
/// The preference store: integers and strings by key, kept in one JSON file. Every write updates the in-memory
/// values at once and hands a snapshot to a writer thread that replaces the file atomically (write a temporary
/// file, flush it to disk, rename it over the old one), so a frame never waits on the disk and a crash never
/// leaves a half-written file. <see cref="Flush"/> waits for the pending write. A missing or corrupt file gives
/// defaults and one warning.
/// </summary>
public sealed class Preferences : IDisposable
{
    // Sized ahead: the first best score of a fresh store is saved in play.
    private readonly Dictionary<string, int> _ints = new(8, StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(8, StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly string? _path;
    private readonly Thread? _writer;
    private readonly AutoResetEvent _signal = new(false);
    private readonly ManualResetEventSlim _idle = new(true);
    private long _version;
    private long _written;
    private volatile bool _stopping;
    // The writer's own buffers, reused by every write: a best score saved at every kill must not feed the garbage
    // collector, whose collections also empty the runtime's shared type-test cache that the game thread then
    // rebuilds (tens of kilobytes).
    private readonly MemoryStream _json = new(256);
    private Utf8JsonWriter? _jsonWriter;
    private readonly string? _tmp;
    private bool _directoryMade;

    public string? path => _path;

    private Preferences(string? path)
    {
        _path = path;
        _tmp = path == null ? null : path + ".tmp";
        if (path != null)
        {
            Load(path);
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs-writer" };
            _writer.Start();
        }
    }

    /// <summary>A store kept in memory only (tests, headless runs without a file).</summary>
    public static Preferences InMemory() => new(null);

    /// <summary>A store kept in the given file.</summary>
    public static Preferences AtFile(string path) => new(Path.GetFullPath(path));

    /// <summary>The default location: the user's data directory.</summary>
    public static string DefaultPath()
        => Path.Combine(DataDirectory(), "preferences.json");

    public static string DataDirectory()
    {
        string baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x
            ? x
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "novaspire");
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) _ints[p.Name] = i;
                else if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
            }
        }
        catch (Exception e)
        {
            _ints.Clear();
            _strings.Clear();
            Log.Warning($"preferences at '{path}' could not be read ({e.Message}); using defaults");
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            // Saving the same value again (a best score written every frame) costs no disk write.
            if (_ints.TryGetValue(key, out int old) && old == value) return;
            _strings.Remove(key);
            _ints[key] = value;
            _version++;
        }
        Kick();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        lock (_gate)
        {
            if (_strings.TryGetValue(key, out var old) && old == value) return;
            _ints.Remove(key);
            _strings[key] = value;
            _version++;
        }
        Kick();
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_ints.Remove(key) && !_strings.Remove(key)) return;
            _version++;
        }
        Kick();
    }

    private void Kick()
    {
        if (_writer == null) return;
        _idle.Reset();
        _signal.Set();
    }

    /// <summary>Waits until every write so far is on disk.</summary>
    public void Flush()
    {
        if (_writer == null) return;
        while (true)
        {
            lock (_gate) if (_written == _version) return;
            _signal.Set();
            _idle.Wait(50);
        }
    }

    private void WriterLoop()
    {
        while (!_stopping)
        {
            _signal.WaitOne(200);
            WritePending();
        }
        WritePending();
    }

    /// <summary>One write of the latest values (on the writer thread; the only user of its buffers).</summary>
    internal void WritePending()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long version;
        lock (_gate)
        {
            if (_written == _version) { _idle.Set(); return; }
            version = _version;
            Serialize();
        }
        try
        {
            if (!_directoryMade)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path!)!);
                _directoryMade = true;
            }
            using (var handle = File.OpenHandle(_tmp!, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, new ReadOnlySpan<byte>(_json.GetBuffer(), 0, (int)_json.Length), 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(_tmp!, _path!, true);
        }
        catch (Exception e)
        {
            // Never let the writer thread die (that would end the process): report and keep the values in memory.
            _directoryMade = false;
            Log.Warning($"preferences could not be saved to '{_path}': {e.Message}");
        }
        lock (_gate)
        {
            _written = version;
            lastWriteAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (_written == _version) _idle.Set();
        }
    }

    /// <summary>Bytes the last file write allocated on the writer thread (kept small: see the buffers above).</summary>
    internal long lastWriteAllocatedBytes { get; private set; }

    /// <summary>The values as JSON into the writer's buffer.</summary>
    private void Serialize()
    {
        _json.SetLength(0);
        var w = _jsonWriter ??= new Utf8JsonWriter(_json, new JsonWriterOptions { Indented = true });
        w.Reset(_json);
        w.WriteStartObject();
        foreach (var kv in _ints) w.WriteNumber(kv.Key, kv.Value);
        foreach (var kv in _strings) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.Flush();
    }

    public void Dispose()
    {
        Flush();
        _stopping = true;
        _signal.Set();
        _writer?.Join(2000);
    }
}

/// <summary>The current world's preference store, in the engine's customary static form.</summary>
public static class PlayerPrefs
{
    private static Preferences P => World.Current.prefs;
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static bool HasKey(string key) => P.HasKey(key);
}
