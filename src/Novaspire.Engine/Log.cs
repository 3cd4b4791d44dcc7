namespace Novaspire.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The debug log: to standard error and, when configured, a log file. Thread-safe.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static char[] _lineBuffer = new char[256];
    private static TextWriter? _file;

    /// <summary>When false, nothing goes to standard error (the file still gets every line).</summary>
    public static bool toStdErr { get; set; } = true;
    public static LogLevel minimumLevel { get; set; } = LogLevel.Info;

    [ThreadStatic] private static bool s_quiet;
    [ThreadStatic] private static LogCounter? s_counter;

    /// <summary>
    /// Counts the warnings and errors logged on the calling thread until the result is disposed. Counts belong to
    /// whoever opened them, not to the process, so runs side by side on threads of their own each see only their
    /// own lines; a counter opened inside another also adds to the outer one.
    /// </summary>
    public static LogCounter CountOnThisThread()
    {
        var counter = new LogCounter(s_counter);
        s_counter = counter;
        return counter;
    }

    /// <summary>The innermost counter open on the calling thread; a worker thread set to another thread's counter
    /// counts its lines for that thread's run.</summary>
    internal static LogCounter? counterOnThisThread { get => s_counter; set => s_counter = value; }

    internal static void EndCount(LogCounter counter)
    {
        // Only the innermost open counter ends the scope; one disposed out of order leaves the others counting.
        if (ReferenceEquals(s_counter, counter)) s_counter = counter.outer;
    }

    /// <summary>Nothing logged on the calling thread goes anywhere, nor is counted (a score server playing replays on
    /// threads of its own keeps the games' lines out of its log).</summary>
    public static bool quietOnThisThread { get => s_quiet; set => s_quiet = value; }

    /// <summary>Receives every line (for tests).</summary>
    public static event Action<LogLevel, string>? Line;

    /// <summary>Size at which the log file is renamed to ".1" (the older ones one further) and a new one begun.</summary>
    public const long DefaultMaxFileBytes = 4 << 20;
    /// <summary>Older log files kept: ".1" (the latest) to ".3".</summary>
    public const int KeptOldFiles = 3;
    internal static long maxFileBytes = DefaultMaxFileBytes;
    private static string? _path;
    private static long _fileBytes;

    /// <summary>Appends to the log file at <paramref name="path"/>; it rotates by size (see <see cref="DefaultMaxFileBytes"/>).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _path = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            if (File.Exists(_path) && new FileInfo(_path).Length >= maxFileBytes) Rotate();
            OpenAppend();
        }
    }

    private static void OpenAppend()
    {
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    // log.2 -> log.3, log.1 -> log.2, log -> log.1; the oldest goes. A failure (another copy holding the file on a
    // system that forbids renaming it) leaves the file growing rather than losing lines.
    private static void Rotate()
    {
        try
        {
            File.Delete($"{_path}.{KeptOldFiles}");
            for (int i = KeptOldFiles - 1; i >= 1; i--)
                if (File.Exists($"{_path}.{i}")) File.Move($"{_path}.{i}", $"{_path}.{i + 1}", true);
            File.Move(_path!, _path + ".1", true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(Component? source, string message) => Write(LogLevel.Info, Describe(source) + message);
    public static void Warning(Component? source, string message) => Write(LogLevel.Warning, Describe(source) + message);
    public static void Error(Component? source, string message) => Write(LogLevel.Error, Describe(source) + message);

    /// <summary>A callback failed: logs the component, its object and the failure, and the frame goes on.</summary>
    public static void Exception(Component? source, string callback, Exception e)
        => Write(LogLevel.Error, $"{Describe(source)}{callback} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>
    /// Outside text (a server's answer) fit for one log line: control characters shown as escapes (a line break
    /// or an escape sequence cannot forge or hide lines) and long text cut after <paramref name="max"/> characters.
    /// </summary>
    public static string Printable(string? text, int max = 200)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int n = Math.Min(text.Length, max);
        var sb = new System.Text.StringBuilder(n + 16);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                        sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (text.Length > max) sb.Append("... (").Append(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>An address fit for the log: a user name and password in it are replaced by "***", and it is
    /// <see cref="Printable"/>.</summary>
    public static string SafeUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            if (uri.UserInfo.Length == 0) return Printable(url);
            var b = new UriBuilder(uri) { UserName = "***", Password = "" };
            return Printable(b.Uri.AbsoluteUri);
        }
        int at = url.IndexOf('@');
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        // Not a parsable address but shaped like one with credentials: drop everything up to the '@'.
        if (at > 0 && scheme >= 0 && at > scheme) return Printable(url[..(scheme + 3)] + "***@" + url[(at + 1)..]);
        return Printable(url);
    }

    private static string Describe(Component? c)
    {
        if (c == null) return "";
        string obj = c.IsAttached ? c.gameObject.name : "(detached)";
        return $"[{c.GetType().Name} on '{obj}'] ";
    }

    private static void Write(LogLevel level, string message)
    {
        if (s_quiet) return;
        if (level != LogLevel.Info)
            for (var c = s_counter; c != null; c = c.outer) c.Add(level);
        Line?.Invoke(level, message);
        if (level < minimumLevel) return;
        var now = DateTime.UtcNow;
        lock (Gate)
        {
            // The line is put together in a kept buffer: a line logged in play allocates nothing.
            int need = 32 + message.Length;
            if (_lineBuffer.Length < need) _lineBuffer = new char[Math.Max(need, _lineBuffer.Length * 2)];
            var buf = _lineBuffer.AsSpan();
            now.TryFormat(buf, out int n, "HH:mm:ss.fff");
            buf[n++] = ' ';
            string tag = Tag(level);
            tag.AsSpan().CopyTo(buf[n..]);
            n += tag.Length;
            buf[n++] = ' ';
            message.AsSpan().CopyTo(buf[n..]);
            n += message.Length;
            ReadOnlySpan<char> line = buf[..n];
            if (toStdErr) Console.Error.WriteLine(line);
            if (_file != null)
            {
                _file.WriteLine(line);
                _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                if (_fileBytes >= maxFileBytes)
                {
                    try
                    {
                        _file.Dispose();
                        _file = null;
                        Rotate();
                        OpenAppend();
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // No file to write to any more: the lines still go to standard error.
                        _file = null;
                    }
                }
            }
        }
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Info => "info ", LogLevel.Warning => "warn ", _ => "error" };
}

/// <summary>Warnings and errors logged on one thread while it is open (see <see cref="Log.CountOnThisThread"/>).</summary>
public sealed class LogCounter : IDisposable
{
    internal readonly LogCounter? outer;
    private int _warnings, _errors;
    private bool _closed;

    internal LogCounter(LogCounter? outer) => this.outer = outer;

    public int warnings => _warnings;
    public int errors => _errors;

    internal void Add(LogLevel level)
    {
        if (_closed) return;
        // Another thread may count for the same run (see Log.counterOnThisThread).
        if (level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
        else if (level == LogLevel.Error) Interlocked.Increment(ref _errors);
    }

    public void Dispose()
    {
        _closed = true;
        Log.EndCount(this);
    }
}
