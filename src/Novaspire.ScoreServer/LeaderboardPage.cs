/*
 * Builds the leaderboard as one HTML string and registers the GET routes for that page and for
 * replay downloads. A page request runs the handler inside Map, which asks ScoreStore for the
 * rows, sets the response headers and passes the rows to Render. Render touches neither the
 * request nor the store, so its output depends only on its arguments and the clock. The links it
 * writes lead back to the routes registered here, so a changed path must be changed in both
 * places. Nothing is kept between requests: each page view queries the store again.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Novaspire.ScoreServer.Storage;

namespace Novaspire.ScoreServer;

/// <summary>The public leaderboard: static HTML, no scripts, every stored value HTML-encoded.</summary>
internal static class LeaderboardPage
{
    /// <summary>
    /// Goes into the page's style element unencoded, so it must stay constant text with no stored
    /// value in it. The class names are those Render writes, and the nth-child rules go by row
    /// position, not by the rank shown.
    /// </summary>
    private const string Style = """
        :root { color-scheme: dark; }
        * { box-sizing: border-box; }
        body {
          margin: 0; min-height: 100vh; color: #dfe8ff;
          font: 16px/1.5 "Segoe UI", "DejaVu Sans", system-ui, sans-serif;
          background-color: #03040b;
          /* Tiles of different sizes, one star each, so the star field never visibly repeats. */
          background-image:
            radial-gradient(circle at 23px 31px, #fff 0 1px, transparent 1.6px),
            radial-gradient(circle at 150px 84px, #bcd 0 1px, transparent 1.6px),
            radial-gradient(circle at 61px 230px, #fff 0 1.3px, transparent 2px),
            radial-gradient(circle at 120px 17px, #9cf 0 .8px, transparent 1.4px),
            radial-gradient(circle at 301px 190px, #fed 0 1.1px, transparent 1.8px),
            radial-gradient(ellipse at 85% 110%, rgba(120, 40, 160, .35) 0%, transparent 55%),
            radial-gradient(ellipse at 50% -10%, #1c2a5c 0%, #0a0f24 45%, #03040b 100%);
          background-size: 137px 137px, 211px 211px, 293px 293px, 181px 181px, 389px 389px, 100% 100%, 100% 100%;
          background-attachment: fixed;
        }
        main { max-width: 44rem; margin: 0 auto; padding: 3rem 1.25rem 4rem; }
        h1 {
          margin: 0; text-align: center; font-size: 2.4rem; letter-spacing: .35em;
          text-transform: uppercase; color: #8fd3ff; text-shadow: 0 0 18px #2a8cff;
        }
        p.sub { margin: .25rem 0 2rem; text-align: center; color: #8a97c2; letter-spacing: .2em; text-transform: uppercase; font-size: .85rem; }
        table {
          width: 100%; border-collapse: collapse; background: rgba(10, 16, 40, .9);
          border: 1px solid #243566; border-radius: 10px; overflow: hidden;
          box-shadow: 0 0 40px rgba(42, 140, 255, .15);
        }
        th, td { padding: .55rem 1rem; text-align: left; }
        th { color: #8a97c2; font-weight: 600; font-size: .8rem; letter-spacing: .15em; text-transform: uppercase; border-bottom: 1px solid #243566; }
        td.rank, th.rank { width: 4.5rem; text-align: right; color: #8a97c2; }
        td.score, th.score { text-align: right; font-variant-numeric: tabular-nums; color: #ffd479; }
        td.pilot { overflow-wrap: anywhere; }
        tbody tr:nth-child(odd) { background: rgba(255, 255, 255, .03); }
        tbody tr:nth-child(1) td { color: #ffe9a8; font-weight: 700; }
        tbody tr:nth-child(2) td, tbody tr:nth-child(3) td { font-weight: 600; }
        td.mark { width: 9rem; white-space: nowrap; font-size: .85rem; }
        td.mark .ok { color: #7dffb0; font-weight: 700; }
        td.mark a { color: #8fd3ff; margin-left: .4rem; }
        p.filter { text-align: center; margin: -1.25rem 0 1.5rem; font-size: .85rem; }
        p.filter a { color: #8fd3ff; }
        p.empty { text-align: center; color: #8a97c2; padding: 2rem; border: 1px dashed #243566; border-radius: 10px; }
        footer { margin-top: 1.5rem; text-align: center; color: #58648c; font-size: .8rem; }
        """;

    /// <summary>
    /// Render appends this without encoding, so it must not contain HTML markup characters.
    /// </summary>
    public const string VerifiedMark = "✓ verified";

    /// <summary>
    /// Expects entries already ordered, with equal scores next to each other, because ranks come
    /// from comparing neighbours. It neither trims nor filters: size only fills the heading, and
    /// verifiedOnly only picks the wording and which of the two views is linked.
    /// </summary>
    public static string Render(IReadOnlyList<LeaderboardEntry> entries, int size, bool verifiedOnly = false)
    {
        var encoder = HtmlEncoder.Default;
        // A starting capacity, not a limit: 100 rows reserve 4096 + 16000 = 20096 characters, and
        // the builder grows if the page is longer.
        var html = new StringBuilder(4096 + entries.Count * 160);
        html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<title>Novaspire – Top Pilots</title>\n<style>\n").Append(Style).Append("</style>\n</head>\n<body>\n<main>\n")
            .Append("<h1>Novaspire</h1>\n<p class=\"sub\">Top ")
            .Append(size.ToString(CultureInfo.InvariantCulture)).Append(verifiedOnly ? " verified pilots</p>\n" : " pilots</p>\n")
            .Append(verifiedOnly ? "<p class=\"filter\"><a href=\"/leaderboard\">All scores</a></p>\n"
                : "<p class=\"filter\"><a href=\"/leaderboard?verified=1\">Verified scores only</a></p>\n");

        if (entries.Count == 0)
        {
            html.Append("<p class=\"empty\">No scores yet. Be the first.</p>\n");
        }
        else
        {
            html.Append("<table>\n<thead><tr><th class=\"rank\">Rank</th><th>Call sign</th><th class=\"score\">Score</th><th class=\"mark\">Replay</th></tr></thead>\n<tbody>\n");
            // Declared outside the loop so that a tied row can reuse the rank of the row above it.
            var rank = 0;
            for (var i = 0; i < entries.Count; i++)
            {
                // Equal scores share a rank; the next different score takes its place number.
                if (i == 0 || entries[i].Score != entries[i - 1].Score)
                {
                    // Scores 900, 700, 700, 500 give ranks 1, 2, 2, 4: the third row keeps 2, and
                    // the fourth takes its place number.
                    rank = i + 1;
                }
                // The call sign is the only free text in a row, hence the encoder; the rest are
                // numbers. The invariant culture keeps them the same on any host, so 1234567 is
                // shown as 1,234,567.
                html.Append("<tr><td class=\"rank\">").Append(rank.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"pilot\">").Append(encoder.Encode(entries[i].CallSign))
                    .Append("</td><td class=\"score\">").Append(entries[i].Score.ToString("N0", CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"mark\">");
                // Matches only when there is a replay id. Otherwise the cell stays empty, but it
                // is still closed below so that the row keeps its four columns.
                if (entries[i].VerifiedReplay is long id)
                {
                    // Plain digits without separators, as the id has to match the long constraint
                    // of the replay route.
                    var idText = id.ToString(CultureInfo.InvariantCulture);
                    html.Append("<span class=\"ok\" title=\"a replay of this run was played back to this score\">").Append(VerifiedMark)
                        .Append(entries[i].FlownInvulnerable ? " (invulnerable)" : "")
                        .Append("</span><a href=\"/replay/").Append(idText).Append("\" download>replay</a>");
                }
                html.Append("</td></tr>\n");
            }
            html.Append("</tbody>\n</table>\n");
        }

        // The time of rendering, not of the newest score.
        html.Append("<footer>Updated ")
            .Append(encoder.Encode(DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)))
            .Append("</footer>\n</main>\n</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>
    /// The size is captured once at registration and applies to every later page view.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, int size)
    {
        // The framework fills in the parameters for each request; the token is cancelled when the
        // client disconnects, which lets the query stop early.
        async Task<IResult> Handler(HttpContext context, ScoreStore store, CancellationToken ct)
        {
            // Only a single value of exactly "1" turns the filter on. A missing parameter, "true"
            // or a repeated one shows the full list.
            bool verifiedOnly = context.Request.Query["verified"] == "1";
            var entries = await store.GetLeaderboardAsync(size, ct, verifiedOnly);
            // Headers must be set before the returned result starts writing the body. In the
            // policy, 'unsafe-inline' is what lets the page's own style block apply; an image or
            // script added to the page would be blocked until the policy names it.
            var headers = context.Response.Headers;
            // No script, frame or outside resource may run here even if a value slipped through.
            headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
            headers.XContentTypeOptions = "nosniff";
            // A browser may keep a copy but must ask again before showing it, so new scores appear
            // on reload.
            headers.CacheControl = "no-cache";
            return Results.Text(Render(entries, size, verifiedOnly), "text/html", Encoding.UTF8);
        }

        // "/" also answers the score page link of the game ("/?page_id=147").
        app.MapGet("/", Handler);
        // Render links to this path for both views, so it must stay mapped alongside "/".
        app.MapGet("/leaderboard", Handler);
    }

    /// <summary>"/replay/ID": a verified score's replay, as a file to save (an unverified or unknown id is not found).</summary>
    public static void MapReplayDownload(IEndpointRouteBuilder app)
    {
        // The constraint means an id that is not a number never reaches this handler and matches
        // no route.
        app.MapGet("/replay/{id:long}", async (long id, ScoreStore store, CancellationToken ct) =>
        {
            // One pattern covers both a missing replay and one not yet verified, so the two get
            // the same answer.
            if (await store.GetReplayAsync(id, ct) is not { Verified: true } replay)
            {
                return Results.NotFound();
            }
            // A call sign may hold punctuation such as '/', so it passes through FileSafe before
            // becoming part of a file name. A score of 12345 adds "-12345" before the extension.
            var name = "novaspire-" + Novaspire.Game.Replays.ReplayLibrary.FileSafe(replay.CallSign) + "-"
                + replay.Score.ToString(CultureInfo.InvariantCulture) + Novaspire.Game.Replays.ReplayFormat.FileExtension;
            // Giving a file name makes the response an attachment, which browsers save instead of
            // displaying.
            return Results.File(replay.Data, Novaspire.Game.Replays.ReplayFormat.ContentType, name);
        });
    }
}
