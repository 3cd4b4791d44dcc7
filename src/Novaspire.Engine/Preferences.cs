using System.Text.Json;

namespace Novaspire.Engine;

/// <summary>The preference path cannot be used at all (a directory, a FIFO, a device): the launch stops with this message.</summary>
public sealed class PreferencesPathException(string message) : Exception(message);

/// <summary>
/// The preference store: integers and strings by key, kept in one JSON file. Every write updates the in-memory
/// values at once and hands a snapshot to a writer thread that replaces the file atomically (write a temporary
/// file of this process, flush it to disk, rename it over the old one, sync the directory), so a frame never waits
/// on the disk and a crash never leaves a half-written file. A failed save is logged and tried again with a
/// growing pause, and once more at <see cref="Dispose"/>. <see cref="Flush"/> waits for the pending write.
/// <para>Nothing a player owns is dropped: a file that cannot be read is moved aside (kept under a dated name)
/// before anything is written; a byte-order mark, comments and trailing commas are read as the JSON they mean;
/// values of another type than integer or text are written back as they were. A symlinked file is updated at its
/// target. Only a regular file is opened.</para>
/// </summary>
public sealed class Preferences : IDisposable
{
    /// <summary>Longest text value written to the file (a preference is a short value; anything longer is not
    /// saved, and said so, rather than taking the whole store's saving down with it).</summary>
    public const int MaxValueChars = 1 << 20;
    /// <summary>How many moved-aside unreadable files are kept.</summary>
    public const int KeptUnreadableCopies = 3;
    public const string UnreadableSuffix = ".unreadable-";
    private const int FirstRetryMs = 250, LastRetryMs = 30_000;

    // Sized ahead: the first best score of a fresh store is saved in play.
    private readonly Dictionary<string, int> _ints = new(8, StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(8, StringComparer.Ordinal);
    // Values that are neither an integer nor text (a fraction, true, a list, ...), kept to be written back unchanged.
    private readonly Dictionary<string, JsonElement> _others = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly string? _path;
    // The file actually written: the path, or the final target of a symlink at the path.
    private readonly string? _target;
    private readonly string? _directory;
    private readonly Thread? _writer;
    private readonly AutoResetEvent _signal = new(false);
    private readonly ManualResetEventSlim _idle = new(true);
    private long _version;
    private long _written;
    private long _attempts;
    private long _failedVersion = -1;
    private bool _flushWanted;
    private volatile bool _stopping;
    private bool _failing;
    private int _retryMs = FirstRetryMs;
    private long _retryAt;
    private string? _lastFailure;
    private HashSet<string>? _reportedTooLong;
    // The unreadable file still waits to be moved aside (the directory refused it at load).
    private bool _asidePending;
    // The writer's own buffers, reused by every write: a best score saved at every kill must not feed the garbage
    // collector, whose collections also empty the runtime's shared type-test cache that the game thread then
    // rebuilds (tens of kilobytes).
    private readonly MemoryStream _json = new(256);
    private Utf8JsonWriter? _jsonWriter;
    private readonly string? _tmp;
    private bool _directoryMade;

    public string? path => _path;
    /// <summary>The dated copy an unreadable file was moved to at load, if any.</summary>
    public string? movedAsidePath { get; private set; }
    /// <summary>True once the last attempt to save failed (until a later one succeeds).</summary>
    public bool saveFailing { get { lock (_gate) return _failing; } }
    /// <summary>False for a store that reads its file but never writes it (a second copy of the game).</summary>
    public bool saves => _writer != null;

    private Preferences(string? path, bool save)
    {
        _path = path;
        if (path == null) return;
        _target = ResolveTarget(path);
        _directory = Path.GetDirectoryName(_target)!;
        _tmp = _target + ".tmp." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Load(path, save);
        if (save)
        {
            RemoveStaleTemporaries();
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "prefs-writer" };
            _writer.Start();
        }
    }

    /// <summary>A store kept in memory only (tests, headless runs without a file).</summary>
    public static Preferences InMemory() => new(null, false);

    /// <summary>A store kept in the given file.</summary>
    /// <exception cref="PreferencesPathException">The path is not a regular file (or a link to one) and not missing.</exception>
    public static Preferences AtFile(string path) => new(CheckedFullPath(path), true);

    /// <summary>The values of the given file, changed in memory only: the file is never written.</summary>
    public static Preferences ReadOnlyAt(string path) => new(CheckedFullPath(path), false);

    /// <summary>Checks that a preference path can be opened (missing, a regular file, or a link to one), without
    /// opening it.</summary>
    /// <exception cref="PreferencesPathException">It cannot.</exception>
    public static void CheckPath(string path) => ResolveTarget(CheckedFullPath(path));

    private static string CheckedFullPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new PreferencesPathException("the preference file name is empty");
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new PreferencesPathException($"'{path}' is not a usable file name ({e.Message})");
        }
    }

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

    private static string ResolveTarget(string path)
    {
        var kind = UnixFile.KindOf(path);
        if (kind == FileKind.Symlink)
        {
            FileSystemInfo? final;
            try
            {
                final = File.ResolveLinkTarget(path, returnFinalTarget: true);
            }
            catch (IOException e)
            {
                throw new PreferencesPathException($"the preference file '{path}' is a link that cannot be followed ({e.Message})");
            }
            if (final == null) return path;
            CheckKind(final.FullName, UnixFile.KindOf(final.FullName), path);
            return final.FullName;
        }
        CheckKind(path, kind, path);
        return path;
    }

    private static void CheckKind(string file, FileKind kind, string given)
    {
        string via = file == given ? "" : $" (the target of '{given}')";
        if (kind == FileKind.Directory)
            throw new PreferencesPathException($"the preference file '{file}'{via} is a directory; give a file name");
        if (kind == FileKind.Other)
            throw new PreferencesPathException($"the preference file '{file}'{via} is not a regular file (a FIFO, socket or device); give a regular file");
    }

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private void Load(string path, bool save)
    {
        if (!File.Exists(_target)) return;
        string? reason = null;
        try
        {
            var bytes = File.ReadAllBytes(_target!);
            ReadOnlyMemory<byte> json = bytes;
            // Editors on some systems start a UTF-8 file with a byte-order mark.
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
            using var doc = JsonDocument.Parse(json, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            List<string>? odd = null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                _ints.Remove(p.Name);
                _strings.Remove(p.Name);
                _others.Remove(p.Name);
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) _ints[p.Name] = i;
                else if (p.Value.ValueKind == JsonValueKind.String) _strings[p.Name] = p.Value.GetString()!;
                else
                {
                    _others[p.Name] = p.Value.Clone();
                    (odd ??= new()).Add($"'{p.Name}' ({Shorten(p.Value.GetRawText())})");
                }
            }
            if (odd != null)
                Log.Warning($"preferences at '{path}': {string.Join(", ", odd)} not an integer or text; kept in the file as they are, read as absent");
            return;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            reason = e.Message;
        }
        _ints.Clear();
        _strings.Clear();
        _others.Clear();
        if (!save)
        {
            Log.Warning($"preferences at '{path}' could not be read ({reason}); using defaults (this copy saves nothing)");
            return;
        }
        // Keep the player's file before anything can be written over it.
        _asidePending = true;
        string? aside = TryMoveAside(out string? moveError);
        if (aside != null)
            Log.Warning($"preferences at '{path}' could not be read ({reason}); moved aside to '{aside}', using defaults");
        else
            Log.Warning($"preferences at '{path}' could not be read ({reason}) nor moved aside ({moveError}); using defaults, and nothing is saved over it until it can be moved");
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    /// <summary>Renames the unreadable file to a dated name beside it and keeps only the last few such copies.</summary>
    private string? TryMoveAside(out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(_target)) { _asidePending = false; return null; }
            // The names sort by age: the time to the millisecond, then a counter within one millisecond.
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
            string aside = _target + UnreadableSuffix + stamp;
            for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = _target + UnreadableSuffix + stamp + "-" + n.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(_target!, aside, false);
            UnixFile.SyncDirectory(_directory!);
            _asidePending = false;
            movedAsidePath = aside;
            var copies = Directory.GetFiles(_directory!, Path.GetFileName(_target) + UnreadableSuffix + "*");
            Array.Sort(copies, StringComparer.Ordinal);
            for (int i = 0; i < copies.Length - KeptUnreadableCopies; i++)
            {
                try { File.Delete(copies[i]); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    // Temporary files of copies that were killed during a save; each process writes its own.
    private void RemoveStaleTemporaries()
    {
        try
        {
            string prefix = Path.GetFileName(_target) + ".tmp.";
            foreach (var f in Directory.EnumerateFiles(_directory!, prefix + "*"))
            {
                if (!int.TryParse(Path.GetFileName(f).AsSpan(prefix.Length), out int pid) || pid == Environment.ProcessId) continue;
                bool alive;
                try { using var p = System.Diagnostics.Process.GetProcessById(pid); alive = !p.HasExited; }
                catch (ArgumentException) { alive = false; }
                catch (InvalidOperationException) { alive = false; }
                if (!alive) File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
        lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key) || _others.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            // Saving the same value again (a best score written every frame) costs no disk write.
            if (_ints.TryGetValue(key, out int old) && old == value) return;
            _strings.Remove(key);
            _others.Remove(key);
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
            _others.Remove(key);
            _strings[key] = value;
            _version++;
        }
        Kick();
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_ints.Remove(key) & !_strings.Remove(key) & !_others.Remove(key)) return;
            _version++;
        }
        Kick();
    }

    private void Kick()
    {
        if (_writer == null) return;
        // The writer's lines count for whoever changed the values last (a run counting its own warnings).
        _countFor = Log.counterOnThisThread;
        _idle.Reset();
        _signal.Set();
    }

    /// <summary>Waits until every write so far is on disk; false when the store saves nothing, or when the
    /// attempt it waited for failed (the writer keeps trying).</summary>
    public bool Flush()
    {
        if (_writer == null) return _path == null;
        long target, attempts;
        lock (_gate)
        {
            target = _version;
            attempts = _attempts;
            if (_written >= target) return true;
            _flushWanted = true;
        }
        while (true)
        {
            _signal.Set();
            _idle.Wait(50);
            lock (_gate)
            {
                if (_written >= target) return true;
                if (_attempts > attempts && _failedVersion >= target) return false;
            }
            if (!_writer.IsAlive) return false;
        }
    }

    private volatile LogCounter? _countFor;

    private void WriterLoop()
    {
        while (!_stopping)
        {
            int wait = 200;
            bool failing;
            lock (_gate)
            {
                failing = _failing && !_flushWanted;
                if (failing) wait = (int)Math.Clamp(_retryAt - Environment.TickCount64, 1, LastRetryMs);
            }
            _signal.WaitOne(wait);
            if (_stopping) break;
            lock (_gate)
                if (_failing && !_flushWanted && Environment.TickCount64 < _retryAt) continue;
            Log.counterOnThisThread = _countFor;
            WritePending();
        }
        // At exit: one more try, whatever the pause, so a directory that has become writable gets the last values.
        Log.counterOnThisThread = _countFor;
        WritePending();
        lock (_gate)
            if (_failing) Log.Error($"preferences: the latest changes could not be saved to '{_target}' ({_lastFailure})");
    }

    /// <summary>One write of the latest values (on the writer thread; the only user of its buffers).</summary>
    internal void WritePending()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long version;
        string? failure = null;
        lock (_gate)
        {
            _flushWanted = false;
            if (_written == _version) { _idle.Set(); return; }
            version = _version;
            try
            {
                Serialize();
            }
            catch (Exception e)
            {
                failure = "the values could not be written as JSON: " + e.Message;
            }
        }
        if (failure == null)
        {
            try
            {
                if (_asidePending)
                {
                    if (TryMoveAside(out string? moveError) is { } aside)
                        Log.Warning($"preferences: the unreadable file is now kept at '{aside}'");
                    else if (_asidePending)
                        throw new IOException($"the unreadable file '{_target}' could not be moved aside ({moveError})");
                }
                if (!_directoryMade)
                {
                    Directory.CreateDirectory(_directory!);
                    _directoryMade = true;
                }
                using (var handle = File.OpenHandle(_tmp!, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    RandomAccess.Write(handle, new ReadOnlySpan<byte>(_json.GetBuffer(), 0, (int)_json.Length), 0);
                    RandomAccess.FlushToDisk(handle);
                }
                File.Move(_tmp!, _target!, true);
                // The rename is only durable once the directory entry is on disk.
                UnixFile.SyncDirectory(_directory!);
            }
            catch (Exception e)
            {
                // Never let the writer thread die (that would end the process): report, keep the values in memory
                // and try again later.
                _directoryMade = false;
                failure = e.Message;
                try { File.Delete(_tmp!); } catch (Exception) { }
            }
        }
        lock (_gate)
        {
            _attempts++;
            if (failure == null)
            {
                _written = version;
                if (_failing) Log.Info($"preferences saved to '{_target}' again");
                _failing = false;
                _retryMs = FirstRetryMs;
                _lastFailure = null;
            }
            else
            {
                if (!_failing || failure != _lastFailure)
                    Log.Warning($"preferences could not be saved to '{_target}': {failure}; trying again");
                _failing = true;
                _failedVersion = version;
                _lastFailure = failure;
                _retryAt = Environment.TickCount64 + _retryMs;
                _retryMs = Math.Min(LastRetryMs, _retryMs * 2);
            }
            lastWriteAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            _idle.Set();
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
        foreach (var kv in _strings)
        {
            if (kv.Value.Length > MaxValueChars || kv.Key.Length > MaxValueChars)
            {
                if ((_reportedTooLong ??= new(StringComparer.Ordinal)).Add(kv.Key))
                    Log.Error($"preferences: the value of '{Shorten(kv.Key)}' is {kv.Value.Length} characters long, more than {MaxValueChars}; it is not saved to '{_target}'");
                continue;
            }
            w.WriteString(kv.Key, kv.Value);
        }
        foreach (var kv in _others)
        {
            w.WritePropertyName(kv.Key);
            kv.Value.WriteTo(w);
        }
        w.WriteEndObject();
        w.Flush();
    }

    public void Dispose()
    {
        Flush();
        _stopping = true;
        _signal.Set();
        _writer?.Join(5000);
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

/// <summary>
/// One copy of the game per preference file: a lock file beside it, held (an exclusive lock of the operating
/// system, released when the process ends, however it ends) for the life of the copy that saves. Two copies
/// that both saved would each write their whole snapshot and undo the other's best score and registration.
/// </summary>
public sealed class PreferenceLock : IDisposable
{
    private readonly FileStream _stream;
    public string path { get; }


    private PreferenceLock(FileStream stream, string path)
    {
        _stream = stream;
        this.path = path;
    }

    public static string LockPathFor(string preferencePath) => Path.GetFullPath(preferencePath) + ".lock";

    /// <summary>Takes the lock of a preference file. Null with <paramref name="heldElsewhere"/> when another copy
    /// holds it; null without it when no lock file can be made there (a read-only directory: the copy runs unlocked,
    /// and says so, rather than not at all).</summary>
    public static PreferenceLock? TryAcquire(string preferencePath, out bool heldElsewhere)
    {
        heldElsewhere = false;
        string lockPath = LockPathFor(preferencePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
            // FileShare.None is an exclusive, non-blocking lock of the whole file on every platform.
            var s = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new PreferenceLock(s, lockPath);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"no lock file '{lockPath}' ({e.Message}); another copy of the game on these preferences would not be noticed");
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();
}
