/*
 * Tests the leaderboard page in two ways: by matching the raw HTML with a pattern, against both
 * storage backends, and by reading the rendered table in a headless Chromium against SQLite. Each
 * test starts its own score server, submits scores over HTTP and then reads the page, so no data
 * passes between tests. Submission order matters, because equal scores are listed in the order in
 * which they were reached. The folder lookup at the end decides where the screenshot goes and also
 * serves the load test's report.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Novaspire.ScoreServer.Tests;

public sealed partial class LeaderboardTests
{
    private const string Markup = "<b>x</b><script>";

    /// <summary>
    /// A row counts only if its four cells appear in this order with exactly these class
    /// attributes, so a change to the page's markup shows up as a wrong row count. The mark cell
    /// must be present but is not captured.
    /// </summary>
    [GeneratedRegex("""<tr><td class="rank">(\d+)</td><td class="pilot">(.*?)</td><td class="score">([\d,]+)</td><td class="mark">.*?</td></tr>""")]
    private static partial Regex Row();

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Lists_the_top_hundred_with_shared_ranks_and_encoded_names(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        // 103 pilots with distinct scores, then two more that tie with the best.
        for (var i = 1; i <= 103; i++)
        {
            // Scores run from 10 for P001 to 1030 for P103, so the expected place of each pilot
            // can be worked out from its number.
            Assert.Equal("OK", (await server.SubmitAsync("P" + i.ToString("000", CultureInfo.InvariantCulture), (i * 10).ToString(CultureInfo.InvariantCulture))).Body);
        }
        Assert.Equal("OK", (await server.SubmitAsync(Markup, "1030")).Body);
        Assert.Equal("OK", (await server.SubmitAsync("Tom & \"Jerry\"", "1030")).Body);

        // All three addresses must give the same board, with the same headers and rows.
        foreach (var path in new[] { "/", "/?page_id=147", "/leaderboard" })
        {
            using var response = await server.Client.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
            var html = await response.Content.ReadAsStringAsync();
            Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("<b>", html, StringComparison.Ordinal);

            // Names are decoded only after matching, so they can be compared with the text that
            // was submitted. Scores stay as text, because the thousands separator is part of what
            // is checked.
            var rows = Row().Matches(html).Select(m => (Rank: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                Pilot: WebUtility.HtmlDecode(m.Groups[2].Value), Score: m.Groups[3].Value)).ToList();
            Assert.Equal(100, rows.Count);
            // The first to reach a score stays ahead of later equals, and equals share the rank.
            Assert.Equal((1, "P103", "1,030"), rows[0]);
            Assert.Equal((1, Markup, "1,030"), rows[1]);
            Assert.Equal((1, "Tom & \"Jerry\"", "1,030"), rows[2]);
            // Three pilots share rank 1, so the next rank is 4, not 2.
            Assert.Equal((4, "P102", "1,020"), rows[3]);
            // P102 sits at index 3 and each later row is one pilot lower, so index 99 holds P006
            // (102 - 96) with 60 points. Of the 105 pilots, P001 to P005 fall off the end.
            Assert.Equal((100, "P006", "60"), rows[99]);
        }
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task An_empty_board_says_so(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        var html = await server.Client.GetStringAsync("/?page_id=147");

        Assert.Contains("No scores yet", html);
        Assert.DoesNotContain("<table", html);
    }

    [ChromiumFact]
    public async Task The_page_shows_scores_and_renders_markup_as_text_in_Chromium()
    {
        await using var server = await TestScoreServer.StartAsync(Backend.Sqlite);
        Assert.Equal("OK", (await server.SubmitAsync("Nova Ace", "987654")).Body);
        Assert.Equal("OK", (await server.SubmitAsync(Markup, "1234")).Body);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = TestEnvironment.ChromiumPath,
            Headless = true,
            Args =
            [
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run",
                "--disable-background-networking", "--disable-component-update", "--disable-sync",
            ],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 900, Height = 700 } });
        var response = await page.GotoAsync(server.Host.BaseUrl + "/?page_id=147");
        Assert.Equal(200, response?.Status);

        var rows = page.Locator("tbody tr");
        Assert.Equal(2, await rows.CountAsync());
        // The cells are rank, pilot, score and mark; the mark is empty for both of these plain
        // submissions.
        Assert.Equal(["1", "Nova Ace", "987,654", ""], await rows.Nth(0).Locator("td").AllInnerTextsAsync());
        Assert.Equal(["2", Markup, "1,234", ""], await rows.Nth(1).Locator("td").AllInnerTextsAsync());

        // Shown as text: no element came out of the call sign, and no script exists at all.
        Assert.Equal(0, await page.Locator("td.pilot *").CountAsync());
        Assert.Equal(0, await page.Locator("script").CountAsync());

        // Reached only when the checks above pass, so a failed run leaves an existing screenshot
        // as it was.
        Directory.CreateDirectory(ResultsFolder());
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ResultsFolder(), "leaderboard.png"), FullPage = true });
    }

    /// <summary>The repository's TestResults folder (ignored by git), else the working folder's.</summary>
    internal static string ResultsFolder()
    {
        // Climbs from the folder of the test binaries towards the drive root. The nearest folder
        // with a .git directory or the solution file wins; Parent is null at the root, which ends
        // the loop and leads to the working folder.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (Directory.Exists(Path.Combine(folder.FullName, ".git")) || File.Exists(Path.Combine(folder.FullName, "Novaspire.sln")))
            {
                return Path.Combine(folder.FullName, "TestResults");
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "TestResults");
    }
}
