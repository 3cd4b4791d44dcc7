/*
 * Tests the preference store against real files and the HTTP service against a small local server.
 * Preferences are written, flushed and opened again, so values must survive on disk and not just
 * in memory. For HTTP, a component posts a form and waits in a routine, while the test thread runs
 * frames until the answer arrives and the server records the request on its own thread. The last
 * test measures how much memory repeated saves allocate.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Novaspire.Engine.Tests;

public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own directory, so tests running at the same time do not
    /// share files.
    /// </summary>
    public string path { get; } = Path.Combine(Path.GetTempPath(), "novaspire-tests-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(path);
    public string File(string name) => Path.Combine(path, name);
    /// <summary>
    /// A directory that cannot be deleted, for instance because a file in it is still open, must
    /// not fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(path, true); } catch (IOException) { } }
}

public class PreferenceTests
{
    [Fact]
    public void Values_written_and_flushed_are_there_when_the_file_is_opened_again()
    {
        // Using declarations are disposed in reverse order, so the directory declared first is
        // deleted after the stores opened in it are closed.
        using var dir = new TempDir();
        // The folder "sub" does not exist yet, so the store has to create it.
        var file = dir.File("sub/preferences.json");
        using (var p = Preferences.AtFile(file))
        {
            p.SetInt("highscore", 1200);
            p.SetString("callsign", "Ace \"Star\" ünd");
            p.SetInt("difficulty", 2);
            p.SetInt("difficulty", 3);
            p.SetString("temp", "x");
            p.DeleteKey("temp");
            Assert.Equal(1200, p.GetInt("highscore")); // at once, before the disk
            p.Flush();
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp*"));
        using var again = Preferences.AtFile(file);
        Assert.Equal(1200, again.GetInt("highscore"));
        Assert.Equal("Ace \"Star\" ünd", again.GetString("callsign"));
        // The later of two writes to a key wins. The default 1 differs from both written values,
        // so a lost key would show as well.
        Assert.Equal(3, again.GetInt("difficulty", 1));
        Assert.False(again.HasKey("temp"));
        Assert.Equal(5, again.GetInt("consented", 5));
        Assert.Equal("", again.GetString("missing"));
    }

    [Fact]
    public void A_key_written_as_one_type_reads_as_the_default_of_the_other()
    {
        var p = Preferences.InMemory();
        p.SetString("k", "12");
        Assert.Equal(-1, p.GetInt("k", -1));
        // A key holds one value of one type: the int replaces the string, which then reads as the
        // default.
        p.SetInt("k", 4);
        Assert.Equal("", p.GetString("k"));
        Assert.Equal(4, p.GetInt("k"));
    }

    /// <summary>
    /// The contents are JSON cut off in the middle, control characters with text, valid JSON whose
    /// root is an array, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"highscore\": 12")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_gives_defaults_and_one_warning(string content)
    {
        using var dir = new TempDir();
        var file = dir.File("preferences.json");
        File.WriteAllText(file, content);
        // Capture starts before the file is opened, so a warning given while loading is counted
        // too.
        using var log = new LogCapture();
        using var p = Preferences.AtFile(file);
        Assert.Equal(0, p.GetInt("highscore"));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        // The next write replaces the broken file with a good one.
        p.SetInt("highscore", 7);
        p.Flush();
        using var again = Preferences.AtFile(file);
        Assert.Equal(7, again.GetInt("highscore"));
    }

    [Fact]
    public void A_missing_file_gives_defaults_without_a_warning()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        using var p = Preferences.AtFile(dir.File("none.json"));
        Assert.Equal(3, p.GetInt("difficulty", 3));
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }
}

/// <summary>A one-request-at-a-time HTTP/1.1 server on 127.0.0.1 (port chosen by the system).</summary>
public sealed class TinyServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _thread;
    /// <summary>
    /// Gets the request body and gives the status and answer body. It runs on the server thread.
    /// </summary>
    private readonly Func<string, (int status, string body)> _answer;
    /// <summary>
    /// Written by the disposing thread and read by the server thread, so it is volatile.
    /// </summary>
    private volatile bool _stop;
    /// <summary>
    /// Also the lock for contentTypes: both lists grow together, and equal indexes belong to the
    /// same request.
    /// </summary>
    public readonly List<string> bodies = new();
    public readonly List<string> contentTypes = new();
    public int port { get; }

    public TinyServer(Func<string, (int, string)> answer)
    {
        _answer = answer;
        // The listener must be started before the port is read: until it is bound, the endpoint
        // still shows port 0.
        _listener.Start();
        port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // A background thread does not keep the test process alive if the server is never
        // disposed.
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public string url => $"http://127.0.0.1:{port}/";

    private void Serve()
    {
        while (!_stop)
        {
            TcpClient client;
            // Accepting blocks until a client comes. Stopping the listener makes it throw, and
            // that is how the thread ends when idle.
            try { client = _listener.AcceptTcpClient(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            try
            {
                Handle(client);
            }
            catch (IOException)
            {
                // The client may hang up early (an answer over its cap): that ends this exchange only.
            }
            catch (SocketException)
            {
            }
        }
    }

    private void Handle(TcpClient client)
    {
        using (client)
        {
            var s = client.GetStream();
            var head = new StringBuilder();
            while (true)
            {
                // Reading one byte at a time stops exactly at the blank line after the headers, so
                // no byte of the body is swallowed with them.
                int b = s.ReadByte();
                if (b < 0) break;
                head.Append((char)b);
                if (head.Length >= 4 && head.ToString(head.Length - 4, 4) == "\r\n\r\n") break;
            }
            int length = 0;
            string ctype = "";
            foreach (var line in head.ToString().Split("\r\n"))
            {
                // The slices skip the header names with their colons, 15 and 13 characters.
                // Without a Content-Length the body counts as empty.
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                if (line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase)) ctype = line[13..].Trim();
            }
            var body = new byte[length];
            int got = 0;
            while (got < length)
            {
                // One read may return just part of the body, so reading goes on until the
                // announced length or the end of the stream.
                int n = s.Read(body, got, length - got);
                if (n <= 0) break;
                got += n;
            }
            string text = Encoding.UTF8.GetString(body, 0, got);
            // Recorded before the reply is sent, so a test that has its answer also finds the
            // request in the lists.
            lock (bodies) { bodies.Add(text); contentTypes.Add(ctype); }
            var (status, answer) = _answer(text);
            var bytes = Encoding.UTF8.GetBytes(answer);
            // Content-Length counts bytes, not characters: "ü" is one character but two bytes in
            // UTF-8.
            var reply = $"HTTP/1.1 {status} X\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            s.Write(Encoding.ASCII.GetBytes(reply));
            s.Write(bytes);
            s.Flush();
        }
    }

    public void Dispose()
    {
        // The flag ends the loop for a thread busy with a client, and stopping the listener wakes
        // one that is waiting.
        _stop = true;
        _listener.Stop();
    }
}

public class HttpTests
{
    /// <summary>
    /// Posts its form on Start and keeps what the routine sees once the wait is over. A null answer
    /// means still waiting, while an empty one is the result of a failed request.
    /// </summary>
    private sealed class Poster : Behaviour
    {
        public string url = "";
        public WWWForm? form;
        public string? answer;
        public int thread = -1;
        public long resumedFrame = -1;
        public WebRequest? request;

        public override void Start() => StartCoroutine(Send());

        private IEnumerator<Wait> Send()
        {
            request = world.http.PostForm(url, form!);
            yield return Wait.For(request);
            answer = request.text;
            thread = Environment.CurrentManagedThreadId;
            resumedFrame = Time.frameCount;
        }
    }

    /// <summary>
    /// Runs frames until the routine has stored its answer, since routines resume inside a frame.
    /// The short sleep gives the network time to work, and the 20-second limit turns a request that
    /// never completes into a failed assertion instead of a hang.
    /// </summary>
    private static Poster Run(World w, string url, WWWForm form)
    {
        var p = Kit.Obj("poster").AddComponent(new Poster { url = url, form = form });
        var until = DateTime.UtcNow.AddSeconds(20);
        while (p.answer == null && DateTime.UtcNow < until)
        {
            w.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.NotNull(p.answer);
        return p;
    }

    [Fact]
    public void A_form_post_sends_the_fields_in_order_and_hands_the_body_to_the_waiting_routine()
    {
        using var server = new TinyServer(body => (200, "OK ü " + body.Length));
        using var w = Kit.NewWorld();
        var form = new WWWForm();
        form.AddField("name", "Ace & Co = 1");
        form.AddField("score", 1200);
        form.AddField("call", "ünd/+");
        form.AddField("a", "");
        var p = Run(w, server.url + "register", form);
        // Fields keep the order in which they were added. A space becomes +, reserved characters
        // are percent-encoded, "ü" becomes its two UTF-8 bytes C3 BC, and an empty value keeps its
        // "a=".
        const string expected = "name=Ace+%26+Co+%3D+1&score=1200&call=%C3%BCnd%2F%2B&a=";
        Assert.Equal(expected, server.bodies.Single());
        Assert.StartsWith("application/x-www-form-urlencoded", server.contentTypes.Single());
        Assert.Equal("OK ü " + expected.Length, p.answer);
        // The routine must resume on the thread that runs the frames, not on one that finished the
        // network work.
        Assert.Equal(Environment.CurrentManagedThreadId, p.thread);
        Assert.Equal(200, p.request!.statusCode);
        Assert.Null(p.request.error);
    }

    [Theory]
    [InlineData(500, 60)]
    [InlineData(404, 60)]
    [InlineData(200, 70000)] // longer than the answer cap
    public void A_failing_status_or_an_over_long_answer_gives_empty_text(int status, int length)
    {
        using var server = new TinyServer(_ => (status, "<html><body>" + new string('e', length) + "</body></html>"));
        using var w = Kit.NewWorld();
        var form = new WWWForm();
        form.AddField("x", "1");
        var p = Run(w, server.url, form);
        Assert.Equal("", p.answer);
        // The status is kept even when the text is dropped, so an over-long answer reports 200
        // together with an error.
        Assert.Equal(status, p.request!.statusCode);
        Assert.NotNull(p.request.error);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not-http")]
    [InlineData("garbage")]
    public void A_failed_connection_gives_empty_text(string kind)
    {
        string url;
        if (kind == "refused")
        {
            // Binding a port chosen by the system and releasing it at once gives an address where
            // a connection should be refused.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            url = $"http://127.0.0.1:{port}/";
        }
        else url = kind == "not-http" ? "ftp://127.0.0.1/x" : "::not a url::";
        using var w = Kit.NewWorld();
        var p = Run(w, url, new WWWForm());
        Assert.Equal("", p.answer);
        Assert.True(p.request!.isDone);
        Assert.NotNull(p.request.error);
    }

    private sealed class BrokenHandler : HttpMessageHandler
    {
        /// <summary>
        /// Throws straight from the call instead of returning a failed task, and with a type that
        /// HttpClient does not normally use for network errors. The waiting routine must still be
        /// resumed.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => throw new NotSupportedException("no transport");
    }

    [Fact]
    public void An_unexpected_failure_in_the_transport_still_completes_the_request_with_empty_text()
    {
        using var w = new World(new WorldOptions { seed = 1, http = new HttpService(new HttpClient(new BrokenHandler())) });
        var p = Run(w, "http://127.0.0.1:9/", new WWWForm());
        Assert.Equal("", p.answer);
        Assert.Contains("no transport", p.request!.error);
    }
}

public class PreferenceWriterAllocationTests
{
    [Fact]
    public void Saving_a_changed_value_again_and_again_allocates_little_on_the_writer_thread()
    {
        var dir = Path.Combine(Path.GetTempPath(), "novaspire-prefs-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        try
        {
            using var p = Preferences.AtFile(file);
            p.SetString("callsign", "ACE");
            var perWrite = new List<long>();
            for (int i = 0; i < 40; i++)
            {
                p.SetInt("highscore", 1000 + i);
                p.Flush();
                // Read after Flush, so the figure belongs to the save just made. The first five
                // rounds are left out as warm-up, which leaves 35 samples.
                if (i >= 5) perWrite.Add(p.lastWriteAllocatedBytes);
            }
            // A fresh stream, JSON writer and byte array per save took several kilobytes, in every save. The
            // median is what a save costs: a single save may also pay for the runtime's own work on a busy
            // machine (a lock's first contention, a tier-up), which is not the writer's.
            perWrite.Sort();
            Assert.InRange(perWrite[perWrite.Count / 2], 0, 1024);
            using var again = Preferences.AtFile(file);
            // The last round wrote 1000 + 39, so the cheap saves did reach the disk.
            Assert.Equal(1039, again.GetInt("highscore", 0));
            Assert.Equal("ACE", again.GetString("callsign", ""));
        }
        finally
        {
            // The stores are disposed on leaving the try block, before this runs, so they no
            // longer hold the file when the directory is deleted.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
