using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Novaspire.Engine;

/// <summary>
/// An HTTP form post in flight. A routine waits for it with <c>yield return Wait.For(request)</c> and then reads
/// <see cref="text"/>: the response body, or empty text when the connection failed, the status was not a success,
/// or the body was larger than the cap.
/// </summary>
public sealed class WebRequest
{
    private volatile bool _completed;
    internal string? pendingText;
    internal string? pendingError;

    public string url { get; }
    /// <summary>True once the request has completed and its result was delivered on the main thread.</summary>
    public bool isDone { get; private set; }
    public string text { get; private set; } = "";
    /// <summary>Why the text is empty, when it failed (for the log); null on success.</summary>
    public string? error { get; private set; }
    public int statusCode { get; internal set; }

    internal WebRequest(string url) => this.url = url;

    internal void Complete(string? body, string? err)
    {
        pendingText = body;
        pendingError = err;
        _completed = true;
    }

    internal bool completedOffThread => _completed;

    internal void Deliver()
    {
        text = pendingText ?? "";
        error = pendingError;
        isDone = true;
    }

    /// <summary>A request that completes at once with the given result (no network).</summary>
    public static WebRequest Completed(string url, string body)
    {
        var r = new WebRequest(url);
        r.Complete(body, null);
        r.Deliver();
        return r;
    }
}

/// <summary>Ordered text fields of a URL-encoded form.</summary>
public sealed class WWWForm
{
    internal readonly List<KeyValuePair<string, string>> fields = new();

    public void AddField(string name, string value) => fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;
}

/// <summary>
/// HTTP for the game: one shared client (connect timeout, bounded connection lifetime), one deadline per request
/// for the whole exchange with the body included, the answer read with a size cap, requests never blocking a frame. Completions are handed to the main thread
/// at the end of a frame, where the waiting routine sees them in the next routine pass.
/// </summary>
public sealed class HttpService : IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private readonly HttpClient _client;
    private readonly ConcurrentQueue<WebRequest> _done = new();
    private readonly List<WebRequest> _inFlight = new();
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The whole exchange (connect, send, headers and the full body) must finish within this time.</summary>
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(15);
    private readonly TimeSpan _deadline;

    public HttpService(HttpClient? client = null, TimeSpan? deadline = null)
    {
        _client = client ?? SharedClient.Value;
        _deadline = deadline ?? DefaultDeadline;
    }

    public TimeSpan deadline => _deadline;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
        };
        // The client's own timeout ends at the headers; each request's deadline covers its body too.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public int inFlightCount
    {
        get { lock (_inFlight) return _inFlight.Count; }
    }

    /// <summary>Posts the form's fields, URL-encoded and in order.</summary>
    public WebRequest PostForm(string url, WWWForm form)
    {
        var req = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            req.Complete("", $"not an http(s) address: '{Log.SafeUrl(url)}'");
            _done.Enqueue(req);
            return req;
        }
        lock (_inFlight) _inFlight.Add(req);
        _ = SendAsync(req, uri, new List<KeyValuePair<string, string>>(form.fields));
        return req;
    }

    private async Task SendAsync(WebRequest req, Uri uri, List<KeyValuePair<string, string>> fields)
    {
        string? body = null;
        string? err = null;
        using var deadline = new CancellationTokenSource(_deadline);
        try
        {
            using var content = new FormUrlEncodedContent(fields);
            using var msg = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            using var resp = await _client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            req.statusCode = (int)resp.StatusCode;
            if (!resp.IsSuccessStatusCode)
            {
                // An error page is never an answer: it must not be stored as a call sign or shown as a code.
                err = $"HTTP {(int)resp.StatusCode}";
            }
            else
            {
                body = await ReadCappedAsync(resp.Content, deadline.Token).ConfigureAwait(false);
                if (body == null) err = $"answer larger than {MaxBodyBytes} bytes";
            }
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            // A server that stalls or trickles its answer past the deadline gave no answer.
            err = $"no complete answer within {_deadline.TotalSeconds:0.###} s";
        }
        catch (Exception e)
        {
            // Whatever went wrong, the waiting routine must get its (empty) answer rather than wait for ever.
            err = e.Message;
        }
        req.Complete(err == null ? body : "", err);
        lock (_inFlight) _inFlight.Remove(req);
        _done.Enqueue(req);
    }

    private static async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken ct)
    {
        if (content.Headers.ContentLength is long len && len > MaxBodyBytes) return null;
        await using var s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buf = new byte[MaxBodyBytes + 1];
        int total = 0;
        while (total < buf.Length)
        {
            int n = await s.ReadAsync(buf.AsMemory(total), ct).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxBodyBytes) return null;
        var enc = Encoding.UTF8;
        var charset = content.Headers.ContentType?.CharSet;
        if (!string.IsNullOrEmpty(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"')); } catch (ArgumentException) { }
        }
        return enc.GetString(buf, 0, total);
    }

    /// <summary>Delivers finished requests on the main thread (end of frame).</summary>
    internal void DeliverCompletions()
    {
        while (_done.TryDequeue(out var r)) r.Deliver();
    }

    /// <summary>Blocks until every request in flight has completed and been delivered (tests, shutdown).</summary>
    public bool WaitAll(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (inFlightCount == 0) { DeliverCompletions(); return true; }
            Thread.Sleep(5);
        }
        return false;
    }

    public void Dispose() { }
}
