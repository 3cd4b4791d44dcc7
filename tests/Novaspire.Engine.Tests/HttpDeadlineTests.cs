using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Novaspire.Engine.Tests;

/// <summary>Servers that answer too slowly: the request's deadline covers the whole exchange, body included.</summary>
public class HttpDeadlineTests
{
    /// <summary>Reads one request and then misbehaves as told, on a real socket.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        public string url { get; }

        public SlowServer(string behaviour)
        {
            _listener.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/novaspire/InsertCallSign.php";
            _ = Task.Run(() => Serve(behaviour));
        }

        private async Task Serve(string behaviour)
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var s = client.GetStream();
                var head = new StringBuilder();
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    int b = s.ReadByte();
                    if (b < 0) return;
                    head.Append((char)b);
                }
                if (behaviour == "no headers")
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }
                var headers = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 40\r\n\r\n");
                await s.WriteAsync(headers, _stop.Token);
                await s.FlushAsync(_stop.Token);
                if (behaviour == "headers, then nothing")
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }
                // A trickle: a byte now and then, each well inside any read timeout, the whole far past the deadline.
                for (int i = 0; i < 40; i++)
                {
                    await s.WriteAsync(new[] { (byte)'x' }, _stop.Token);
                    await s.FlushAsync(_stop.Token);
                    await Task.Delay(150, _stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    [Theory]
    [InlineData("no headers")]
    [InlineData("headers, then nothing")]
    [InlineData("a body trickled past the deadline")]
    public void A_server_that_does_not_finish_its_answer_in_time_gives_empty_text_at_the_deadline(string behaviour)
    {
        using var server = new SlowServer(behaviour);
        var http = new HttpService(deadline: TimeSpan.FromSeconds(1.5));
        var form = new WWWForm();
        form.AddField("pilotCallSignPost", "Ace");
        var clock = Stopwatch.StartNew();
        var req = http.PostForm(server.url, form);
        Assert.True(http.WaitAll(TimeSpan.FromSeconds(20)), $"the request was still pending after {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.4, 10);
        Assert.True(req.isDone);
        Assert.Equal("", req.text);
        Assert.Contains("within 1.5 s", req.error);
    }

    [Theory]
    [InlineData("Inserted", "Inserted")]
    [InlineData("line\nforged 12:00:00.000 error", "line\\nforged 12:00:00.000 error")]
    [InlineData("a\r\tb\u001b[31m\u0000", "a\\r\\tb\\u001b[31m\\u0000")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("right\u202Eto left", "right\\u202eto left")]
    public void Outside_text_is_logged_with_control_characters_escaped(string text, string logged)
    {
        Assert.Equal(logged, Log.Printable(text));
    }

    [Fact]
    public void Long_outside_text_is_cut_in_the_log_and_says_how_long_it_was()
    {
        var logged = Log.Printable(new string('x', 65_000));
        Assert.True(logged.Length < 300);
        Assert.EndsWith("(65000 characters)", logged);
    }

    [Theory]
    [InlineData("http://user:secret@scores.example:8080/base", "http://***@scores.example:8080/base")]
    [InlineData("https://token@scores.example/", "https://***@scores.example/")]
    [InlineData("http://scores.example/a@b", "http://scores.example/a@b")]
    [InlineData("http://us er:pa ss@bad host/", "http://***@bad host/")]
    [InlineData("http://127.0.0.1:5080\n", "http://127.0.0.1:5080\\n")]
    public void Addresses_are_logged_without_credentials(string url, string logged)
    {
        Assert.Equal(logged, Log.SafeUrl(url));
        Assert.DoesNotContain("secret", Log.SafeUrl(url));
    }
}
