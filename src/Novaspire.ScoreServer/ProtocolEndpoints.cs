using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Novaspire.ScoreServer.Storage;

namespace Novaspire.ScoreServer;

/// <summary>
/// The four form-post endpoints the game calls. The game compares answers with fixed words and
/// stores any other non-empty registration answer as its call sign, so every answer here is
/// exactly one of the words below or empty (errors, limits and refusals carry no body).
/// </summary>
internal static class ProtocolEndpoints
{
    internal const string RegisterPolicy = "register";
    internal const string SubmitPolicy = "submit";

    private const string CallSignField = "pilotCallSignPost";
    private const string ScoreField = "ScorePost";
    private const string ReplayField = "ReplayPost";

    // No 0/O, 1/I/L: the code is read off the screen by a person.
    private const string SafeCodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    private const int SafeCodeLength = 10;

    public static void Map(IEndpointRouteBuilder app)
    {
        // The game is a non-browser client posting plain forms without cookies, so there is no
        // session for a cross-site request to ride on. (The form is read by hand below, so no
        // antiforgery check would run anyway; this keeps it so if the fields become bound.)
        var group = app.MapGroup("/novaspire").DisableAntiforgery();

        group.MapPost("/InsertCallSign.php", Register).RequireRateLimiting(RegisterPolicy);
        group.MapPost("/getSafeCode.php", GetSafeCode);
        group.MapPost("/InsertHighScore.php", SubmitScore).RequireRateLimiting(SubmitPolicy);
        group.MapPost("/GetHighScore.php", GetBestScore);
    }

    private static IResult Text(string body, int status = StatusCodes.Status200OK) =>
        Results.Text(body, "text/plain", Encoding.UTF8, status);

    private static async Task<IResult> Register(HttpRequest request, ScoreStore store, CancellationToken ct)
    {
        var form = await ReadFormAsync(request, ct);
        if (form.Refused is { } refused)
        {
            return refused;
        }
        // "Exists" makes the game keep nothing and offer the entry again; any other text would
        // become the player's call sign.
        if (!PilotInput.TryNormalizeCallSign(form.CallSign, out var valid))
        {
            return Text("Exists");
        }
        var safeCode = RandomNumberGenerator.GetString(SafeCodeAlphabet, SafeCodeLength);
        return Text(await store.RegisterAsync(valid, safeCode, ct) ? "Inserted" : "Exists");
    }

    private static async Task<IResult> GetSafeCode(HttpRequest request, ScoreStore store, CancellationToken ct)
    {
        var form = await ReadFormAsync(request, ct);
        if (form.Refused is { } refused)
        {
            return refused;
        }
        if (!PilotInput.TryNormalizeCallSign(form.CallSign, out var valid))
        {
            return Text("");
        }
        return Text(await store.GetSafeCodeAsync(valid, ct) ?? "");
    }

    private static async Task<IResult> SubmitScore(HttpRequest request, ScoreStore store, ReplayVerifier verifier, ScoreServerOptions options, CancellationToken ct)
    {
        // A submission may carry a whole level's replay: this body may be that large, the others stay small.
        if (options.MaxReplayBytes > 0 && request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = Math.Max(options.MaxRequestBodyBytes, SubmissionBodyLimit(options.MaxReplayBytes));
        }
        var form = await ReadFormAsync(request, ct);
        if (form.Refused is { } refused)
        {
            return refused;
        }
        if (!PilotInput.TryNormalizeCallSign(form.CallSign, out var valid) || !PilotInput.TryParseScore(form.Score, out var value))
        {
            return Text("Rejected", StatusCodes.Status400BadRequest);
        }
        await store.SubmitScoreAsync(valid, value, ct);
        // The score is kept as before, unverified; a replay that proves it marks it verified later. A replay that
        // fails a check is refused (logged, nothing of it kept), and the answer is the same either way.
        if (form.Replay is { Length: > 0 } replay)
        {
            if (ReplayVerifier.CheckOnArrival(replay, options.MaxReplayBytes, out var file) is { } reason)
            {
                verifier.RefusedOnArrival(valid, value, reason);
            }
            else
            {
                var id = await store.AddReplayAsync(valid, value, file, ct);
                verifier.Enqueue(new PendingReplay(id, valid, value));
            }
        }
        return Text("OK");
    }

    /// <summary>The body of a submission with a replay of <paramref name="maxReplayBytes"/>: base64 (4 characters for
    /// 3 bytes), form-encoded ('+', '/' and '=' take three characters each: at most a little over a third of them),
    /// and the other fields.</summary>
    internal static long SubmissionBodyLimit(int maxReplayBytes) => (long)(maxReplayBytes + 2) / 3 * 4 * 2 + 4096;

    private static async Task<IResult> GetBestScore(HttpRequest request, ScoreStore store, CancellationToken ct)
    {
        var form = await ReadFormAsync(request, ct);
        if (form.Refused is { } refused)
        {
            return refused;
        }
        if (!PilotInput.TryNormalizeCallSign(form.CallSign, out var valid))
        {
            return Text("");
        }
        var best = await store.GetBestScoreAsync(valid, ct);
        return Text(best?.ToString(CultureInfo.InvariantCulture) ?? "");
    }

    private readonly record struct Fields(string? CallSign, string? Score, IResult? Refused, string? Replay = null);

    /// <summary>
    /// Reads the two text fields. A body that is not a readable form counts as missing fields,
    /// so it gets the same answer as any other invalid input; only a body over the size limit
    /// (or a broken request) is refused with the server's status and no text.
    /// </summary>
    private static async Task<Fields> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType)
        {
            return default;
        }
        try
        {
            var form = await request.ReadFormAsync(ct);
            return new Fields(Single(form, CallSignField), Single(form, ScoreField), null, Single(form, ReplayField));
        }
        catch (BadHttpRequestException ex)
        {
            return new Fields(null, null, Results.StatusCode(ex.StatusCode));
        }
        catch (InvalidDataException)
        {
            return default;
        }
    }

    // A repeated field is ambiguous; treat it as invalid rather than pick one.
    private static string? Single(IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;
}
