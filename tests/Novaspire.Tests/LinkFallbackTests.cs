namespace Novaspire.Tests;

/// <summary>An address the browser could not be opened for is logged with the reason and handed on to be shown.</summary>
public class LinkFallbackTests
{
    [Theory]
    [InlineData("false")]                        // an opener that fails (no browser)
    [InlineData("/nonexistent/novaspire-open")]  // no opener at all
    public async Task A_failed_opener_is_logged_with_its_reason_and_reported(string opener)
    {
        if (OperatingSystem.IsWindows()) return;
        // TrySetResult tolerates a repeated report, and asynchronous continuations keep the test
        // from resuming inside the platform's callback.
        var reported = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var platform = new DesktopPlatform { opener = opener, notOpened = u => reported.TrySetResult(u) };
        var lines = new List<string>();
        void Collect(Engine.LogLevel _, string line)
        {
            if (line.Contains("could not open", StringComparison.Ordinal)) lock (lines) lines.Add(line);
        }
        Engine.Log.Line += Collect;
        try
        {
            platform.OpenUrl(new Uri("https://scores.example/?page_id=147"));
            // The failure is reported in the background, so the wait is capped at 20 seconds
            // instead of hanging when no report comes.
            var done = await Task.WhenAny(reported.Task, Task.Delay(TimeSpan.FromSeconds(20)));
            Assert.True(done == reported.Task, "the failure was reported");
        }
        finally { Engine.Log.Line -= Collect; }
        Assert.Equal("https://scores.example/?page_id=147", (await reported.Task).AbsoluteUri);
        // Collection stopped once the report arrived, so the line has to be logged before
        // notOpened is called.
        lock (lines) Assert.Contains(lines, l => l.Contains("scores.example", StringComparison.Ordinal) && l.Contains('('));
    }

    [Fact]
    public void An_opener_that_works_reports_nothing()
    {
        if (OperatingSystem.IsWindows()) return;
        bool reported = false;
        var platform = new DesktopPlatform { opener = "true", notOpened = _ => reported = true, openerPatience = TimeSpan.FromSeconds(5) };
        platform.OpenUrl(new Uri("https://scores.example/"));
        // Gives a wrong report 1.5 seconds to show up; one arriving later would go unseen.
        Thread.Sleep(1500);
        Assert.False(reported);
    }
}
