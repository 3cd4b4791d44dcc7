/*
 * Starts an embedded score server on a temporary database, makes one insert succeed and the next
 * fail, and checks that the failure reaches both the HTTP client and the game's log.
 */
using System.Net;
using Novaspire.Engine;

namespace Novaspire.Tests;

/// <summary>The embedded score server logs no requests, but its errors reach the game's log.</summary>
public class EmbeddedServerLogTests
{
    [Fact]
    public async Task A_failed_write_of_the_embedded_server_is_an_error_line_in_the_game_log()
    {
        using var dir = new TempDir();
        string db = dir.File("scores.db");
        var errors = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            // Keeps only errors that name this test's own database, and locks because the log may
            // call in from a server thread.
            if (level == LogLevel.Error && text.Contains(db, StringComparison.Ordinal)) lock (errors) errors.Add(text);
        }
        Log.Line += OnLine;
        try
        {
            await using var server = await new EmbeddedServerLauncher().StartAsync(db);
            using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
            using (var form = new FormUrlEncodedContent([new("pilotCallSignPost", "Ace")]))
                Assert.Equal("Inserted", await (await client.PostAsync("novaspire/InsertCallSign.php", form)).Content.ReadAsStringAsync());
            // Deleting the database under the running server, with any file sharing its name as
            // prefix, is what makes the next insert fail.
            foreach (var f in Directory.GetFiles(dir.path, "scores.db*")) File.Delete(f);
            using (var form = new FormUrlEncodedContent([new("pilotCallSignPost", "Ace"), new("ScorePost", "10")]))
            using (var answer = await client.PostAsync("novaspire/InsertHighScore.php", form))
                Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        }
        finally
        {
            // The server is disposed on leaving the try block, so errors logged while it stops are
            // still collected.
            Log.Line -= OnLine;
        }
        lock (errors)
        {
            var line = Assert.Single(errors, e => e.Contains("InsertHighScore.php failed", StringComparison.Ordinal));
            Assert.StartsWith("score server: ", line);
            Assert.DoesNotContain("\n", line);
        }
    }
}
