using System.Buffers;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using System.Text;

namespace Novaspire.ScoreServer;

/// <summary>
/// Reads named fields of an "application/x-www-form-urlencoded" body straight from the request's bytes: no form
/// collection, no string for a field nobody asked for. It gives the same values and the same refusals as the
/// framework's form reader (which the endpoints used before and still use for any other form): fields are matched
/// by name ignoring case, "+" is a space, a "%XX" run is decoded only where it forms whole UTF-8 characters (any
/// other escape is kept as written), bytes that are not UTF-8 become U+FFFD, and a body the framework refuses (more
/// than <see cref="MaxFields"/> fields, a name over <see cref="MaxNameBytes"/> bytes, a value over
/// <see cref="MaxValueBytes"/> bytes, an escaped NUL anywhere) is refused here too.
/// </summary>
internal static class FormFields
{
    /// <summary>Up to four field values, in the order their names were asked for.</summary>
    [InlineArray(4)]
    internal struct FieldValues
    {
        private string? _first;
    }

    internal const int MaxFields = 1024;
    internal const int MaxNameBytes = 2048;
    internal const int MaxValueBytes = 4 * 1024 * 1024;

    // Names and values this short are decoded on the stack.
    private const int StackBytes = 256;

    /// <summary>True when a request of this content type can be read here; any other form goes to the framework.</summary>
    internal static bool IsPlainUrlEncoded(string? contentType) =>
        string.Equals(contentType, "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
        || string.Equals(contentType, "application/x-www-form-urlencoded; charset=utf-8", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Finds each of <paramref name="names"/> in <paramref name="body"/>: its decoded value when the name occurs
    /// exactly once, else null (a repeated field is ambiguous). False when the body is refused as a whole.
    /// </summary>
    internal static bool TryParse(ReadOnlySpan<byte> body, ReadOnlySpan<string> names, Span<string?> values)
    {
        Span<byte> seen = stackalloc byte[names.Length];
        seen.Clear();
        values.Clear();
        Span<byte> small = stackalloc byte[StackBytes];
        byte[]? rented = null;
        try
        {
            var fields = 0;
            while (body.Length > 0)
            {
                var end = body.IndexOf((byte)'&');
                var pair = end < 0 ? body : body[..end];
                body = end < 0 ? default : body[(end + 1)..];
                if (++fields > MaxFields)
                {
                    return false;
                }

                var equals = pair.IndexOf((byte)'=');
                var name = equals < 0 ? pair : pair[..equals];
                var value = equals < 0 ? default : pair[(equals + 1)..];
                if (name.Length > MaxNameBytes || value.Length > MaxValueBytes)
                {
                    return false;
                }

                var longest = Math.Max(name.Length, value.Length);
                var scratch = longest <= StackBytes ? small : Rent(ref rented, longest);
                if (!TryDecode(name, scratch, out var nameLength))
                {
                    return false;
                }
                var wanted = IndexOfName(scratch[..nameLength], names);
                if (!TryDecode(value, scratch, out var valueLength))
                {
                    return false;
                }
                if (wanted >= 0)
                {
                    // A flag, not a count: a byte counter would wrap after 256 repeats and take a value again.
                    values[wanted] = seen[wanted] == 0 ? Encoding.UTF8.GetString(scratch[..valueLength]) : null;
                    seen[wanted] = 1;
                }
            }
            return true;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// Reads the whole body and parses it with <see cref="TryParse"/>. A small body that arrives in one piece is
    /// parsed where it lies; a larger one is gathered in a pooled buffer. Errors of the request itself (over the
    /// size limit, broken framing) come out as the server's <see cref="BadHttpRequestException"/>.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    internal static async ValueTask<FieldValues?> ReadAsync(PipeReader reader, string[] names, CancellationToken ct)
    {
        byte[]? gathered = null;
        var length = 0;
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync(ct).ConfigureAwait(false);
                var buffer = result.Buffer;
                if (result.IsCompleted && gathered is null && buffer.IsSingleSegment)
                {
                    var values = Parse(buffer.FirstSpan, names);
                    reader.AdvanceTo(buffer.End);
                    return values;
                }
                // Taken out of the pipe as it comes, so a large body never waits on the pipe's own buffer limit.
                var needed = length + checked((int)buffer.Length);
                if (gathered is null || gathered.Length < needed)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, gathered is null ? 4096 : gathered.Length * 2));
                    if (gathered is not null)
                    {
                        gathered.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(gathered);
                    }
                    gathered = larger;
                }
                buffer.CopyTo(gathered.AsSpan(length));
                length = needed;
                reader.AdvanceTo(buffer.End);
                if (result.IsCompleted)
                {
                    return Parse(gathered.AsSpan(0, length), names);
                }
            }
        }
        finally
        {
            if (gathered is not null)
            {
                ArrayPool<byte>.Shared.Return(gathered);
            }
        }
    }

    private static FieldValues? Parse(ReadOnlySpan<byte> body, string[] names)
    {
        var values = default(FieldValues);
        return TryParse(body, names, values) ? values : null;
    }

    private static Span<byte> Rent(ref byte[]? rented, int length)
    {
        if (rented is null || rented.Length < length)
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
            rented = ArrayPool<byte>.Shared.Rent(length);
        }
        return rented;
    }

    private static int IndexOfName(ReadOnlySpan<byte> decoded, ReadOnlySpan<string> names)
    {
        // The field names are short: a name of more characters than this matches none of them.
        Span<char> chars = stackalloc char[64];
        if (Encoding.UTF8.GetCharCount(decoded) > chars.Length)
        {
            return -1;
        }
        var count = Encoding.UTF8.GetChars(decoded, chars);
        for (var i = 0; i < names.Length; i++)
        {
            if (chars[..count].Equals(names[i], StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Form decoding into <paramref name="output"/> (at least as long as <paramref name="input"/>): "+" is a space;
    /// "%XX" escapes are taken when they spell one whole, shortest-form UTF-8 character that is not a surrogate and
    /// not past U+10FFFF, otherwise the escape's text is kept as is. False for an escaped NUL, which the framework
    /// refuses outright.
    /// </summary>
    internal static bool TryDecode(ReadOnlySpan<byte> input, Span<byte> output, out int written)
    {
        written = 0;
        var i = 0;
        while (i < input.Length)
        {
            var b = input[i];
            if (b == (byte)'+')
            {
                output[written++] = (byte)' ';
                i++;
                continue;
            }
            if (b != (byte)'%')
            {
                output[written++] = b;
                i++;
                continue;
            }

            var lead = Escaped(input, i);
            if (lead < 0)
            {
                // A lone '%': kept, and what follows is read as usual.
                output[written++] = b;
                i++;
                continue;
            }
            if (lead == 0)
            {
                return false;
            }
            if (lead < 0x80)
            {
                output[written++] = (byte)lead;
                i += 3;
                continue;
            }

            var (more, minimum, bits) = lead switch
            {
                >= 0xC0 and < 0xE0 => (1, 0x80, lead & 0x1F),
                >= 0xE0 and < 0xF0 => (2, 0x800, lead & 0x0F),
                >= 0xF0 and < 0xF8 => (3, 0x10000, lead & 0x07),
                _ => (-1, 0, 0),
            };
            // The escapes that continue the character; the first that does not ends it.
            var taken = 0;
            var complete = more > 0;
            while (complete && taken < more)
            {
                var next = Escaped(input, i + 3 * (taken + 1));
                if (next < 0 || (next & 0xC0) != 0x80)
                {
                    complete = false;
                    break;
                }
                bits = (bits << 6) | (next & 0x3F);
                taken++;
            }
            if (complete && bits >= minimum && bits <= 0x10FFFF && bits is < 0xD800 or > 0xDFFF)
            {
                for (var k = 0; k <= more; k++)
                {
                    output[written++] = (byte)Escaped(input, i + 3 * k);
                }
                i += 3 * (more + 1);
            }
            else
            {
                // Not a character: the lead escape and the continuations read with it stay as text, and reading
                // goes on at the first escape that did not continue it.
                var keep = 3 * (1 + taken);
                input.Slice(i, keep).CopyTo(output[written..]);
                written += keep;
                i += keep;
            }
        }
        return true;
    }

    // The byte spelled by the escape "%XX" at input[at], or -1 when there is none there.
    private static int Escaped(ReadOnlySpan<byte> input, int at)
    {
        if (at + 2 >= input.Length || input[at] != (byte)'%')
        {
            return -1;
        }
        var high = Hex(input[at + 1]);
        var low = Hex(input[at + 2]);
        return high < 0 || low < 0 ? -1 : (high << 4) | low;
    }

    private static int Hex(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        _ => -1,
    };
}
