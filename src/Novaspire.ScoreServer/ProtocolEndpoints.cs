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

        // Plain request delegates with the services taken once here: no binding, no per-request service scope.
        var store = app.ServiceProvider.GetRequiredService<ScoreStore>();
        var verifier = app.ServiceProvider.GetRequiredService<ReplayVerifier>();
        var options = app.ServiceProvider.GetRequiredService<ScoreServerOptions>();
        group.MapPost("/InsertCallSign.php", context => Register(context, store)).RequireRateLimiting(RegisterPolicy);
        group.MapPost("/getSafeCode.php", context => GetSafeCode(context, store));
        group.MapPost("/InsertHighScore.php", context => SubmitScore(context, store, verifier, options)).RequireRateLimiting(SubmitPolicy);
        group.MapPost("/GetHighScore.php", context => GetBestScore(context, store));
    }

    // The fixed answers, encoded once.
    private static readonly byte[] Inserted = "Inserted"u8.ToArray();
    private static readonly byte[] Exists = "Exists"u8.ToArray();
    private static readonly byte[] Ok = "OK"u8.ToArray();
    private static readonly byte[] Rejected = "Rejected"u8.ToArray();

    private const string TextContentType = "text/plain; charset=utf-8";

    /// <summary>Answers <paramref name="body"/> as plain UTF-8 text with its length; the server sends it when the
    /// request ends, so nothing waits here.</summary>
    private static Task Text(HttpContext context, ReadOnlySpan<byte> body, int status = StatusCodes.Status200OK)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = TextContentType;
        response.ContentLength = body.Length;
        if (body.Length > 0)
        {
            var writer = response.BodyWriter;
            body.CopyTo(writer.GetSpan(body.Length));
            writer.Advance(body.Length);
        }
        return Task.CompletedTask;
    }

    // Encoded straight into the response's buffer.
    private static Task Text(HttpContext context, string body)
    {
        var response = context.Response;
        var length = Encoding.UTF8.GetByteCount(body);
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = TextContentType;
        response.ContentLength = length;
        if (length > 0)
        {
            var writer = response.BodyWriter;
            writer.Advance(Encoding.UTF8.GetBytes(body, writer.GetSpan(length)));
        }
        return Task.CompletedTask;
    }

    // A refused body: the server's status and no text.
    private static Task Refuse(HttpContext context, int status)
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    }

    private static async Task Register(HttpContext context, ScoreStore store)
    {
        var form = await ReadFormAsync(context.Request, context.RequestAborted);
        if (form.Refused is { } refused)
        {
            await Refuse(context, refused);
            return;
        }
        // "Exists" makes the game keep nothing and offer the entry again; any other text would
        // become the player's call sign.
        if (!PilotInput.TryNormalizeCallSign(form.CallSign, out var valid))
        {
            await Text(context, Exists);
            return;
        }
        var safeCode = RandomNumberGenerator.GetString(SafeCodeAlphabet, SafeCodeLength);
        await Text(context, await store.RegisterAsync(valid, safeCode, context.RequestAborted) ? Inserted : Exists);
    }

    private static async Task GetSafeCode(HttpContext context, ScoreStore store)
    {
        var form = await ReadFormAsync(context.Request, context.RequestAborted);
        if (form.Refused is { } refused)
        {
            await Refuse(context, refused);
            return;
        }
        if (!PilotInput.TryNormalizeCallSign(form.CallSign, out var valid))
        {
            await Text(context, []);
            return;
        }
        await Text(context, await store.GetSafeCodeAsync(valid, context.RequestAborted) ?? "");
    }

    private static async Task SubmitScore(HttpContext context, ScoreStore store, ReplayVerifier verifier, ScoreServerOptions options)
    {
        var request = context.Request;
        // A submission may carry a whole level's replay: this body may be that large, the others stay small.
        if (options.MaxReplayBytes > 0 && context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = Math.Max(options.MaxRequestBodyBytes, SubmissionBodyLimit(options.MaxReplayBytes));
        }
        var form = await ReadFormAsync(request, context.RequestAborted);
        if (form.Refused is { } refused)
        {
            await Refuse(context, refused);
            return;
        }
        if (!PilotInput.TryNormalizeCallSign(form.CallSign, out var valid) || !PilotInput.TryParseScore(form.Score, out var value))
        {
            await Text(context, Rejected, StatusCodes.Status400BadRequest);
            return;
        }
        await store.SubmitScoreAsync(valid, value, context.RequestAborted);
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
                var id = await store.AddReplayAsync(valid, value, file, context.RequestAborted);
                verifier.Enqueue(new PendingReplay(id, valid, value));
            }
        }
        await Text(context, Ok);
    }

    /// <summary>The body of a submission with a replay of <paramref name="maxReplayBytes"/>: base64 (4 characters for
    /// 3 bytes), form-encoded ('+', '/' and '=' take three characters each: at most a little over a third of them),
    /// and the other fields.</summary>
    internal static long SubmissionBodyLimit(int maxReplayBytes) => (long)(maxReplayBytes + 2) / 3 * 4 * 2 + 4096;

    private static async Task GetBestScore(HttpContext context, ScoreStore store)
    {
        var form = await ReadFormAsync(context.Request, context.RequestAborted);
        if (form.Refused is { } refused)
        {
            await Refuse(context, refused);
            return;
        }
        if (!PilotInput.TryNormalizeCallSign(form.CallSign, out var valid))
        {
            await Text(context, []);
            return;
        }
        var best = await store.GetBestScoreAsync(valid, context.RequestAborted);
        await WriteScore(context, best);
    }

    private static Task WriteScore(HttpContext context, long? best)
    {
        Span<byte> digits = stackalloc byte[20];
        var length = 0;
        if (best is { } score && !score.TryFormat(digits, out length, default, CultureInfo.InvariantCulture))
        {
            length = 0;
        }
        return Text(context, digits[..length]);
    }

    private readonly record struct Fields(string? CallSign, string? Score, int? Refused, string? Replay = null);

    // The fields every endpoint reads, in the order of the values FormFields hands back.
    private static readonly string[] FieldNames = [CallSignField, ScoreField, ReplayField];

    /// <summary>
    /// Reads the text fields. A body that is not a readable form counts as missing fields,
    /// so it gets the same answer as any other invalid input; only a body over the size limit
    /// (or a broken request) is refused with the server's status and no text.
    /// </summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    private static async ValueTask<Fields> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        try
        {
            // The form the game sends is read from the request's bytes; any other form kind or character set
            // goes through the framework's reader, which gives these same answers for the plain one.
            if (FormFields.IsPlainUrlEncoded(request.ContentType))
            {
                return await FormFields.ReadAsync(request.BodyReader, FieldNames, ct) is { } values
                    ? new Fields(values[0], values[1], null, values[2])
                    : default;
            }
            if (!request.HasFormContentType)
            {
                return default;
            }
            var form = await request.ReadFormAsync(ct);
            return new Fields(Single(form, CallSignField), Single(form, ScoreField), null, Single(form, ReplayField));
        }
        catch (BadHttpRequestException ex)
        {
            return new Fields(null, null, ex.StatusCode);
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
