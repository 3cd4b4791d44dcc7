/*
 * Pins down the HTTP protocol between the game and the score server: form posts that register a
 * call sign, fetch its safe code, and submit or read its best score. Each test starts a fresh
 * server on the given backend, talks to it through the helpers of TestScoreServer and, where
 * answers alone prove too little, counts rows in the database. The exact status and body matter,
 * because the game acts on the bare text. Later tests cover size and rate limits, restarts, the
 * schema version and the health check.
 */
using System.Net;
using System.Text;

namespace Novaspire.ScoreServer.Tests;

/// <summary>What the game sends and reads, against each storage backend.</summary>
public sealed class ProtocolTests
{
    [Theory, SqliteBackend, PostgresBackend]
    public async Task Registration_answers_inserted_once_and_keeps_one_safe_code(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);

        Assert.Equal((HttpStatusCode.OK, "Inserted"), await server.RegisterAsync("Ace"));
        Assert.Equal((HttpStatusCode.OK, "Exists"), await server.RegisterAsync("Ace"));
        // Surrounding spaces are trimmed before the lookup, so this is the same pilot; the next
        // line shows that case is not folded.
        Assert.Equal((HttpStatusCode.OK, "Exists"), await server.RegisterAsync("  Ace "));
        Assert.Equal((HttpStatusCode.OK, "Inserted"), await server.RegisterAsync("ace"));

        var (status, code) = await server.SafeCodeAsync("Ace");
        Assert.Equal(HttpStatusCode.OK, status);
        // Ten characters from capitals and digits, without I, L, O, 0 and 1, which are easily
        // confused when read or typed.
        Assert.Matches("^[A-HJKMNP-Z2-9]{10}$", code);
        // Asking again must return the stored code, not a new one.
        Assert.Equal(code, (await server.SafeCodeAsync("Ace")).Body);
        Assert.NotEqual(code, (await server.SafeCodeAsync("ace")).Body);
        // An unknown call sign gets an empty body with status 200, not an error status.
        Assert.Equal((HttpStatusCode.OK, ""), await server.SafeCodeAsync("Nobody"));
    }

    /// <summary>
    /// Compares raw bytes, because reading the body as a string would drop a leading byte-order
    /// mark and hide it.
    /// </summary>
    [Theory, SqliteBackend, PostgresBackend]
    public async Task Answers_are_the_bare_words_as_plain_text(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        using var content = new FormUrlEncodedContent([new("pilotCallSignPost", "NullPointer")]);
        using var response = await server.Client.PostAsync("novaspire/InsertCallSign.php", content);

        // The game compares the whole body, so no newline or byte-order mark may follow the word.
        Assert.Equal("Inserted"u8.ToArray(), await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Concurrent_registrations_of_one_call_sign_insert_exactly_once(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        // The 24 requests are started together to provoke a race between checking for the name and
        // inserting it.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.RegisterAsync("Twin")));

        // Fails for no match as well as for two. The losers of the race must get the ordinary
        // "Exists", not a storage error.
        Assert.Single(answers, a => a.Body == "Inserted");
        Assert.All(answers, a => Assert.Contains(a.Body, new[] { "Inserted", "Exists" }));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Best_score_is_kept_and_reported_as_decimal_text(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        // No score gives an empty answer, which must stay distinct from the "0" of a stored zero
        // at the end of this test.
        Assert.Equal((HttpStatusCode.OK, ""), await server.BestAsync("Ace"));

        Assert.Equal(HttpStatusCode.OK, (await server.SubmitAsync("Ace", "1500")).Status);
        // A lower score is still answered with 200; it just leaves the best score at 1500.
        Assert.Equal(HttpStatusCode.OK, (await server.SubmitAsync("Ace", "900")).Status);
        Assert.Equal((HttpStatusCode.OK, "1500"), await server.BestAsync("Ace"));

        // The highest score accepted, as 2000000001 is among the invalid ones below. The call sign
        // is trimmed here just as it is on registration.
        Assert.Equal(HttpStatusCode.OK, (await server.SubmitAsync(" Ace ", "2000000000")).Status);
        Assert.Equal((HttpStatusCode.OK, "2000000000"), await server.BestAsync("Ace"));

        // A call sign needs no registration to hold a score, as before: the game may submit
        // with a call sign the scene set.
        Assert.Equal(HttpStatusCode.OK, (await server.SubmitAsync("Unregistered", "0")).Status);
        Assert.Equal((HttpStatusCode.OK, "0"), await server.BestAsync("Unregistered"));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Parallel_submissions_keep_the_highest(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        // A fixed seed gives both backends, and each run, the same 200 scores.
        var random = new Random(1234);
        var scores = Enumerable.Range(0, 200).Select(_ => random.Next(0, 1_000_000)).ToArray();

        var answers = await Task.WhenAll(scores.Select(s => server.SubmitAsync("Race", s.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // The order of arrival is open, so the result is right only if comparing and writing
        // happen as one step for each submission.
        Assert.Equal(scores.Max().ToString(System.Globalization.CultureInfo.InvariantCulture), (await server.BestAsync("Race")).Body);
    }

    /// <summary>
    /// Call signs that must be taken literally: SQL and HTML fragments, characters outside ASCII,
    /// and a percent sequence that must survive exactly one round of form decoding. The last has 24
    /// letters, the greatest length allowed.
    /// </summary>
    private static readonly string[] OddButValidCallSigns =
    [
        "NullPointer",
        "x');DROP TABLE pilots;--",
        "\";DELETE FROM pilots;--",
        "<b>x</b><script>",
        "Ünal 🚀 Ωmega",
        "%27 OR 1=1 --",
        "abcdefghijklmnopqrstuvwx",
    ];

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Odd_call_signs_are_stored_and_matched_exactly(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        var score = 10;
        foreach (var callSign in OddButValidCallSigns)
        {
            // Each call sign gets its own score, from 11 to 17, so an answer that belongs to
            // another name is noticed.
            score++;
            Assert.Equal("Inserted", (await server.RegisterAsync(callSign)).Body);
            Assert.NotEqual("", (await server.SafeCodeAsync(callSign)).Body);
            Assert.Equal(HttpStatusCode.OK, (await server.SubmitAsync(callSign, score.ToString(System.Globalization.CultureInfo.InvariantCulture))).Status);
            Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), (await server.BestAsync(callSign)).Body);
        }

        // Seven rows in each table show that no two names were merged and that the SQL fragments
        // were stored, not executed.
        Assert.Equal(OddButValidCallSigns.Length, Convert.ToInt32(await server.ScalarAsync("SELECT count(*) FROM pilots")));
        Assert.Equal(OddButValidCallSigns.Length, Convert.ToInt32(await server.ScalarAsync("SELECT count(*) FROM high_scores")));
    }

    /// <summary>
    /// Null means that the field is left out altogether. The others are empty, blank after
    /// trimming, one letter too long at 25, or contain a control, invisible, wide-space or
    /// replacement character.
    /// </summary>
    private static readonly string?[] InvalidCallSigns =
    [
        null,
        "",
        "    ",
        "abcdefghijklmnopqrstuvwxy",
        "bell\u0007",
        "tab\tinside",
        "line\nbreak",
        "zero\u200Bwidth",
        "nul\0byte",
        "wide\u3000space",
        "replacement\uFFFDchar",
    ];

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Invalid_call_signs_change_nothing(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        foreach (var callSign in InvalidCallSigns)
        {
            (string Name, string Value)[] field = callSign is null ? [] : [("pilotCallSignPost", callSign)];
            (string Name, string Value)[] scoreFields = [.. field, ("ScorePost", "100")];

            // "Exists" is the answer for which the game stores nothing.
            Assert.Equal((HttpStatusCode.OK, "Exists"), await server.PostAsync("novaspire/InsertCallSign.php", field));
            Assert.Equal((HttpStatusCode.OK, ""), await server.PostAsync("novaspire/getSafeCode.php", field));
            // The score of 100 is valid, so the refusal can only be due to the call sign. This
            // endpoint answers 400, while the other three keep status 200.
            Assert.Equal((HttpStatusCode.BadRequest, "Rejected"), await server.PostAsync("novaspire/InsertHighScore.php", scoreFields));
            Assert.Equal((HttpStatusCode.OK, ""), await server.PostAsync("novaspire/GetHighScore.php", field));
        }

        Assert.Equal(0, Convert.ToInt32(await server.ScalarAsync("SELECT count(*) FROM pilots")));
        Assert.Equal(0, Convert.ToInt32(await server.ScalarAsync("SELECT count(*) FROM high_scores")));
    }

    /// <summary>
    /// Covers a missing field, values just outside 0 to 2,000,000,000, a number too large for 64
    /// bits, and notations a lenient parser might accept: signs, spaces, separators, exponents, hex
    /// and non-ASCII digits. Unlike call signs, scores are not trimmed.
    /// </summary>
    private static readonly string?[] InvalidScores =
    [
        null, "", "-1", "2000000001", "99999999999999999999", "1.5", "1e3", "1,000", "12 ", " 12", "+5", "0x10", "abc", "١٢٣",
    ];

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Invalid_scores_are_rejected_without_change(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.SubmitAsync("Ace", "500"));

        foreach (var score in InvalidScores)
        {
            // A null score omits the field for Ace, who already has a score. The call for Fresh
            // below turns null into an empty value and checks that a refusal creates no row.
            var fields = score is null
                ? new[] { ("pilotCallSignPost", "Ace") }
                : new[] { ("pilotCallSignPost", "Ace"), ("ScorePost", score) };
            Assert.Equal((HttpStatusCode.BadRequest, "Rejected"), await server.PostAsync("novaspire/InsertHighScore.php", fields));
            Assert.Equal((HttpStatusCode.BadRequest, "Rejected"), await server.SubmitAsync("Fresh", score ?? ""));
        }

        Assert.Equal("500", (await server.BestAsync("Ace")).Body);
        Assert.Equal("", (await server.BestAsync("Fresh")).Body);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Oversized_bodies_are_refused_with_413_and_no_text(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        // The field name with its equals sign takes 18 characters, so 4078 letters follow and the
        // body is exactly 4096 bytes, one byte per ASCII character.
        var justFits = "pilotCallSignPost=" + new string('a', 4096 - "pilotCallSignPost=".Length);
        // A score submission may carry a replay: its body may be as large as the largest replay, base64 and form-encoded.
        long submitLimit = ProtocolEndpoints.SubmissionBodyLimit(server.Options().MaxReplayBytes);
        // Exactly one byte over the limit for submissions, which is derived from the server's own
        // replay setting and so follows it when it changes.
        var submitTooLarge = "pilotCallSignPost=" + new string('a', (int)submitLimit + 1 - "pilotCallSignPost=".Length);

        foreach (var path in new[] { "InsertCallSign.php", "getSafeCode.php", "InsertHighScore.php", "GetHighScore.php" })
        {
            var tooLarge = path == "InsertHighScore.php" ? submitTooLarge : justFits + "a";
            // A chunked request announces no length, so the limit has to hold while the body is
            // being read as well as when Content-Length gives it away.
            foreach (var chunked in new[] { false, true })
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "novaspire/" + path)
                {
                    Content = new StringContent(tooLarge, Encoding.ASCII, "application/x-www-form-urlencoded"),
                };
                request.Headers.TransferEncodingChunked = chunked;
                // A body of megabytes is answered before it is all sent, and the connection closed: the client
                // asks first, so that it reads the answer instead of a broken pipe.
                if (tooLarge.Length > 100_000) request.Headers.ExpectContinue = true;
                using var response = await server.Client.SendAsync(request);
                Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
                Assert.Equal("", await response.Content.ReadAsStringAsync());
            }
        }

        // The limit refuses only what no call sign needs: a body at the limit is read and judged.
        using var fits = new StringContent(justFits, Encoding.ASCII, "application/x-www-form-urlencoded");
        using var answer = await server.Client.PostAsync("novaspire/InsertCallSign.php", fits);
        // The body is accepted, but its call sign of 4078 letters is invalid, hence "Exists" and
        // no row. A refusal for size would have given an empty answer.
        Assert.Equal("Exists", await answer.Content.ReadAsStringAsync());
        Assert.Equal(0, Convert.ToInt32(await server.ScalarAsync("SELECT count(*) FROM pilots")));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Rate_limits_answer_429_per_client_address(Backend backend)
    {
        // The window of ten minutes is far longer than the test, so no allowance is renewed
        // halfway through.
        await using var server = await TestScoreServer.StartAsync(backend, options =>
        {
            options.RegistrationLimit = 3;
            options.SubmissionLimit = 5;
            options.RateLimitWindow = TimeSpan.FromMinutes(10);
        });

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("Inserted", (await server.RegisterAsync("Pilot" + i)).Body);
        }
        // An empty answer makes the game try again later; any text would become the call sign.
        Assert.Equal(((HttpStatusCode)429, ""), await server.RegisterAsync("Pilot3"));

        // These pass although registrations are used up, so the two limits are counted separately.
        // The scores are 100 to 104.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.SubmitAsync("Pilot0", (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))).Status);
        }
        Assert.Equal((HttpStatusCode)429, (await server.SubmitAsync("Pilot0", "999")).Status);
        // Still 104: the refused 999 was not stored.
        Assert.Equal("104", (await server.BestAsync("Pilot0")).Body);

        // Reads are not limited, and another address has its own allowance.
        Assert.NotEqual("", (await server.SafeCodeAsync("Pilot0")).Body);
        // A second loopback address makes this client count as a different machine while still
        // reaching the same server.
        using var neighbour = server.ClientFrom(IPAddress.Parse("127.0.0.2"));
        Assert.Equal((HttpStatusCode.OK, "Inserted"), await TestScoreServer.PostWithAsync(neighbour, "novaspire/InsertCallSign.php", ("pilotCallSignPost", "Pilot3")));
        Assert.Equal(HttpStatusCode.OK, (await TestScoreServer.PostWithAsync(neighbour, "novaspire/InsertHighScore.php", ("pilotCallSignPost", "Pilot0"), ("ScorePost", "999"))).Status);
        // The same call sign and score that were refused before now go through, so the limit
        // belongs to the address and not to the pilot.
        Assert.Equal("999", (await server.BestAsync("Pilot0")).Body);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Data_survives_a_restart_and_the_schema_is_migrated_once(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        Assert.Equal("Inserted", (await server.RegisterAsync("Ace")).Body);
        var code = (await server.SafeCodeAsync("Ace")).Body;
        Assert.Equal("OK", (await server.SubmitAsync("Ace", "4242")).Body);

        // Starts the server again on the same data, so all that follows must come from storage and
        // not from memory.
        await server.RestartAsync();

        Assert.Equal(code, (await server.SafeCodeAsync("Ace")).Body);
        Assert.Equal("4242", (await server.BestAsync("Ace")).Body);
        Assert.Equal("Exists", (await server.RegisterAsync("Ace")).Body);
        // Two starts must leave a single version row; a second would mean that the migration had
        // run again.
        Assert.Equal(1, Convert.ToInt32(await server.ScalarAsync("SELECT count(*) FROM schema_version")));
        Assert.Equal(Novaspire.ScoreServer.Storage.ScoreStore.SchemaVersion, Convert.ToInt32(await server.ScalarAsync("SELECT version FROM schema_version")));
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task A_database_from_a_newer_build_is_refused(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        // The running server is stopped first, so that the changed version is met by a fresh
        // start. ScalarAsync still reaches the database without it.
        await server.Host.StopAsync();
        await server.ScalarAsync("UPDATE schema_version SET version = 99");

        // Uses the options of the stopped server and thus the same database. The refusal must come
        // at startup, and the message must name the version found.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ScoreServerHost.StartAsync(server.Options()));
        Assert.Contains("99", error.Message);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Health_answers_when_the_storage_does(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        using var response = await server.Client.GetAsync("health");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Monitors can match this exact word; only the case of a storage that answers is covered
        // here.
        Assert.Equal("Healthy", await response.Content.ReadAsStringAsync());
    }
}
