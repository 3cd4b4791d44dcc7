/*
 * Feeds the same bytes to the framework's form reader and to FormFields, and compares the outcomes
 * as Result values. FormFields is run both on the whole body and through a pipe that delivers it
 * in small pieces, since a split may fall inside a name, an escape or a character. The framework's
 * answer is computed afresh each time, so most expectations are not written down here.
 */
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Novaspire.ScoreServer.Tests;

/// <summary>The server's own form reader against the framework's, which the endpoints used before: same values,
/// same refusals, for every body.</summary>
public sealed class FormFieldsTests
{
    /// <summary>
    /// The order matters: FormFields fills its values by the index of the name, and Result takes
    /// them in this same order.
    /// </summary>
    private static readonly string[] Names = ["pilotCallSignPost", "ScorePost", "ReplayPost"];

    /// <summary>
    /// Covers empty, repeated and valueless fields, names in other letter case, broken percent
    /// escapes, zero bytes and malformed UTF-8. Some cases sit on either side of a limit:
    /// %F4%8F%BF%BF is the last valid code point, while %F4%90%80%80 lies just beyond it.
    /// </summary>
    public static TheoryData<string> Bodies => new()
    {
        "",
        "pilotCallSignPost=Ace",
        "pilotCallSignPost=Ace&ScorePost=1500",
        "ScorePost=1500&pilotCallSignPost=Ace&",
        "&&pilotCallSignPost=Ace&&",
        "pilotCallSignPost=Ace&pilotCallSignPost=Ace",
        "pilotCallSignPost",
        "pilotCallSignPost=",
        "pilotCallSignPost==x=y",
        "=Ace",
        "PILOTCALLSIGNPOST=shout&scorepost=7",
        "p%69lotCallSignPost=escaped+name",
        "p\u0131lotCallSignPost=dotless",
        "pilotCallSignPost=%C3%9Cnal+%F0%9F%9A%80+%CE%A9mega",
        "pilotCallSignPost=a%2Bb%2Fc%3Dd%26e",
        "pilotCallSignPost=%",
        "pilotCallSignPost=100%",
        "pilotCallSignPost=%4",
        "pilotCallSignPost=%zz%4g%%41",
        "pilotCallSignPost=nul%00byte",
        "pilotCallSignPost=Ace&other=nul%00",
        "pilotCallSignPost=%C3",
        "pilotCallSignPost=%C3%41",
        "pilotCallSignPost=%C0%80",
        "pilotCallSignPost=%E2%82",
        "pilotCallSignPost=%E2%82%AC%E2",
        "pilotCallSignPost=%ED%A0%80",
        "pilotCallSignPost=%ED%9F%BF",
        "pilotCallSignPost=%F4%8F%BF%BF",
        "pilotCallSignPost=%F4%90%80%80",
        "pilotCallSignPost=%F4%90%41",
        "pilotCallSignPost=%F8%80",
        "pilotCallSignPost=%80%BF",
        "pilotCallSignPost=%C3%00",
        "pilotCallSignPost=%2",
        "pilotCallSignPost=+%20+",
    };

    [Theory, MemberData(nameof(Bodies))]
    public async Task Fields_and_refusals_match_the_framework(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        Assert.Equal(await Framework(bytes), Ours(bytes));
        // Pieces of one byte split every escape and every multi-byte character across reads.
        Assert.Equal(await Framework(bytes), await OursInPieces(bytes, 1));
    }

    [Fact]
    public async Task Random_bodies_match_the_framework()
    {
        // The separators are listed twice to come up more often, so that more bodies have several
        // fields.
        string[] tokens =
        [
            "pilotCallSignPost", "ScorePost", "replaypost", "=", "=", "&", "&", "+", "%", "%00", "%41", "%2B", "%C3",
            "%A9", "%E2%82%AC", "%ED%A0%80", "%F0%9F%9A%80", "%F4%90%80%80", "%C0%AF", "%zz", "%4", "a", "Z9", " ",
            "\u00fc", "\u0131", "\uFFFD",
        ];
        // A fixed seed repeats the same bodies on each run, so a failure can be reproduced.
        var random = new Random(20261226);
        for (var n = 0; n < 3000; n++)
        {
            var parts = new List<byte>();
            // Gives 0 to 13 parts, so the empty body turns up as well.
            var count = random.Next(0, 14);
            for (var i = 0; i < count; i++)
            {
                if (random.Next(40) == 0)
                {
                    parts.Add((byte)random.Next(0x80, 0x100)); // a byte that is not UTF-8 on its own
                }
                else
                {
                    parts.AddRange(Encoding.UTF8.GetBytes(tokens[random.Next(tokens.Length)]));
                }
            }
            var bytes = parts.ToArray();
            var expected = await Framework(bytes);
            // Latin-1 maps each byte to one character, so the message can show bodies that are not
            // valid UTF-8.
            Assert.True(expected == Ours(bytes), $"body {Encoding.Latin1.GetString(bytes)}: {expected} vs {Ours(bytes)}");
            // The piece size cycles from 1 to 7, which moves the split points from body to body.
            Assert.Equal(expected, await OursInPieces(bytes, 1 + n % 7));
        }
    }

    /// <summary>
    /// Each pair of rows sits on a limit and one past it: 1024 fields, a name of 2048 characters
    /// and a value of 4 MiB.
    /// </summary>
    [Theory]
    [InlineData(1024, 10, 10, true)]
    [InlineData(1025, 10, 10, false)]
    [InlineData(1, 2048, 10, true)]
    [InlineData(1, 2049, 10, false)]
    [InlineData(1, 10, 4 * 1024 * 1024, true)]
    [InlineData(1, 10, 4 * 1024 * 1024 + 1, false)]
    public async Task Size_limits_match_the_framework(int fields, int nameLength, int valueLength, bool read)
    {
        var one = new string('n', nameLength - 1) + "x=" + new string('v', valueLength);
        var body = string.Join("&", Enumerable.Repeat(one, fields)) + "&pilotCallSignPost=Ace";
        if (fields > 1)
        {
            // Short fields keep the count the only limit in play: 1023 of them plus the call sign
            // make exactly 1024.
            body = string.Join("&", Enumerable.Repeat("a=b", fields - 1)) + "&pilotCallSignPost=Ace";
        }
        var bytes = Encoding.ASCII.GetBytes(body);
        var expected = await Framework(bytes);
        // Pins the framework's own verdict, so that the comparison can't pass with both readers
        // wrongly agreeing.
        Assert.Equal(read, expected.Read);
        Assert.Equal(expected, Ours(bytes));
        Assert.Equal(expected, await OursInPieces(bytes, 5));
    }

    // A field repeated past any small counter's range is still ambiguous, however many times it comes.
    [Theory]
    [InlineData(2)]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(513)]
    public async Task A_field_repeated_many_times_matches_the_framework(int repeats)
    {
        // A counter of one byte would show 257 or 513 repeats as 1 and take the field for a single
        // one.
        var bytes = Encoding.ASCII.GetBytes(string.Join("&", Enumerable.Range(0, repeats).Select(i => $"pilotCallSignPost=A{i}")));
        var expected = await Framework(bytes);
        Assert.Null(expected.CallSign);
        Assert.Equal(expected, Ours(bytes));
        Assert.Equal(expected, await OursInPieces(bytes, 7));
    }

    [Fact]
    public async Task The_plain_content_types_read_here_are_read_alike_by_the_framework()
    {
        // Holds a cut-off sequence and one beyond the Unicode range, so the handling of bad UTF-8
        // is compared under both content types.
        var bytes = Encoding.UTF8.GetBytes("pilotCallSignPost=%C3%9Cnal+x%E2%82&ScorePost=%F4%90%80%80");
        foreach (var type in new[] { "application/x-www-form-urlencoded", "Application/X-WWW-Form-UrlEncoded; Charset=UTF-8" })
        {
            Assert.True(FormFields.IsPlainUrlEncoded(type));
            Assert.Equal(await Framework(bytes), await Framework(bytes, type));
        }
        Assert.False(FormFields.IsPlainUrlEncoded("application/x-www-form-urlencoded; charset=iso-8859-1"));
        Assert.False(FormFields.IsPlainUrlEncoded("multipart/form-data; boundary=x"));
        Assert.False(FormFields.IsPlainUrlEncoded(null));
    }

    /// <summary>
    /// Record equality compares the verdict and all three values at once. A refusal always carries
    /// nulls, so two refusals are equal.
    /// </summary>
    private readonly record struct Result(bool Read, string? CallSign, string? Score, string? Replay)
    {
        public override string ToString() => Read ? $"({Show(CallSign)}, {Show(Score)}, {Show(Replay)})" : "refused";

        private static string Show(string? s) => s is null ? "null" : "\"" + string.Concat(s.Select(c => c < 128 && !char.IsControl(c) ? c.ToString() : $"\\u{(int)c:X4}")) + "\"";
    }

    private static async Task<Result> Framework(byte[] body, string contentType = "application/x-www-form-urlencoded")
    {
        var context = new DefaultHttpContext();
        context.Request.ContentType = contentType;
        context.Request.Body = new MemoryStream(body);
        try
        {
            var form = await context.Request.ReadFormAsync();
            // A field that is missing and one that is given more than once both become null, which
            // is the rule FormFields is held to.
            string? Single(string name) => form.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;
            return new Result(true, Single(Names[0]), Single(Names[1]), Single(Names[2]));
        }
        catch (InvalidDataException)
        {
            return new Result(false, null, null, null);
        }
    }

    private static Result Ours(byte[] body)
    {
        var values = new string?[Names.Length];
        return FormFields.TryParse(body, Names, values)
            ? new Result(true, values[0], values[1], values[2])
            : new Result(false, null, null, null);
    }

    // Through the pipe reader, the body arriving in pieces of the given size.
    private static async Task<Result> OursInPieces(byte[] body, int piece)
    {
        var pipe = new Pipe();
        // Writes alongside the reader because a pipe makes its writer wait once too much is
        // unread; writing a body of 4 MiB first would never finish.
        var writing = Task.Run(async () =>
        {
            for (var at = 0; at < body.Length; at += piece)
            {
                await pipe.Writer.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)));
            }
            await pipe.Writer.CompleteAsync();
        });
        var values = await FormFields.ReadAsync(pipe.Reader, Names, default);
        // Brings up any error of the writer. It also needs ReadAsync to drain or complete the pipe
        // even when it refuses a body, or a large one would leave the writer waiting.
        await writing;
        if (values is not { } v)
        {
            return new Result(false, null, null, null);
        }
        return new Result(true, v[0], v[1], v[2]);
    }
}
