using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace Torqlane.Server.Http;

/// <summary>A request that cannot be served, with the status and the plain-text reason sent back.</summary>
internal sealed class RequestRefused(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;
}

/// <summary>
/// The posted form of a script. The body is read here rather than by the framework's form reader,
/// which refuses "%00" while the game's names and titles carry U+0000 in place of the characters they
/// filter out; limits on the body, the field count and the text keep oversized posts at a 4xx.
/// </summary>
/// <remarks>
/// Board reads are the busiest scripts, so a form costs no more than it must: the body goes into a pooled
/// buffer, every field is unescaped and checked in place when the body is read, and a value becomes a string
/// only when a script asks for it. The buffer goes back to the pool when the form is disposed, after the
/// script has answered.
/// </remarks>
internal sealed class Form : IDisposable
{
    private const int MaxFields = 32;
    private const int MaxKeyChars = 64;
    private const string FormMediaType = "application/x-www-form-urlencoded";
    private static readonly Form Empty = new(null, null, 0);

    private byte[]? _body;
    private Field[]? _fields;
    private readonly int _count;

    private Form(byte[]? body, Field[]? fields, int count)
    {
        _body = body;
        _fields = fields;
        _count = count;
    }

    /// <summary>Where one unescaped field lies in the body buffer.</summary>
    private readonly record struct Field(int KeyStart, int KeyLength, int ValueStart, int ValueLength);

    public static async ValueTask<Form> ReadAsync(HttpContext context, ServerOptions options)
    {
        var request = context.Request;
        var mediaType = MediaType(request.ContentType);
        if (mediaType.IsEmpty)
        {
            // "DailyChallenge.php" is posted with no fields, possibly with no content type at all.
            if (request.ContentLength is null or 0)
                return Empty;
            throw new RequestRefused(StatusCodes.Status415UnsupportedMediaType, "expected an application/x-www-form-urlencoded body");
        }
        if (!mediaType.Equals(FormMediaType, StringComparison.OrdinalIgnoreCase))
            throw new RequestRefused(StatusCodes.Status415UnsupportedMediaType, "expected an application/x-www-form-urlencoded body");
        if (request.ContentLength > options.MaxBodyBytes)
            throw new RequestRefused(StatusCodes.Status413PayloadTooLarge, "request body too large");
        if (request.ContentLength == 0)
            return Empty;
        byte[] body;
        int length;
        try
        {
            (body, length) = request.ContentLength is { } declared
                ? await ReadExactly(request, (int)declared, context.RequestAborted)
                : await ReadToEnd(request, options, context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            throw new RequestRefused(e.StatusCode, e.StatusCode == 413 ? "request body too large" : "malformed request");
        }
        var fields = ArrayPool<Field>.Shared.Rent(MaxFields);
        try
        {
            return new Form(body, fields, Parse(body.AsSpan(0, length), fields));
        }
        catch
        {
            ArrayPool<Field>.Shared.Return(fields);
            ArrayPool<byte>.Shared.Return(body);
            throw;
        }
    }

    /// <summary>The media type of a Content-Type header without its parameters; empty when there is none.</summary>
    private static ReadOnlySpan<char> MediaType(string? contentType)
    {
        var value = contentType.AsSpan();
        var semicolon = value.IndexOf(';');
        return (semicolon < 0 ? value : value[..semicolon]).Trim();
    }

    private static async ValueTask<(byte[] Body, int Length)> ReadExactly(HttpRequest request, int length, CancellationToken cancellationToken)
    {
        var body = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var at = 0;
            while (at < length)
            {
                var read = await request.Body.ReadAsync(body.AsMemory(at, length - at), cancellationToken);
                if (read == 0)
                    throw new RequestRefused(StatusCodes.Status400BadRequest, "request body shorter than its Content-Length");
                at += read;
            }
            return (body, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(body);
            throw;
        }
    }

    private static async ValueTask<(byte[] Body, int Length)> ReadToEnd(HttpRequest request, ServerOptions options, CancellationToken cancellationToken)
    {
        var body = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            var at = 0;
            while (true)
            {
                if (at == body.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(body.Length * 2);
                    body.AsSpan(0, at).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(body);
                    body = larger;
                }
                var read = await request.Body.ReadAsync(body.AsMemory(at), cancellationToken);
                if (read == 0)
                    return (body, at);
                if (at + read > options.MaxBodyBytes)
                    throw new RequestRefused(StatusCodes.Status413PayloadTooLarge, "request body too large");
                at += read;
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(body);
            throw;
        }
    }

    /// <summary>
    /// Unescapes every field in place (unescaping only ever shortens, so the output never overtakes the
    /// input) and checks it, in body order: the first fault found is the one reported.
    /// </summary>
    private static int Parse(Span<byte> body, Field[] fields)
    {
        var count = 0;
        var write = 0;
        var start = 0;
        while (start <= body.Length)
        {
            var end = body[start..].IndexOf((byte)'&');
            end = end < 0 ? body.Length : start + end;
            if (end > start)
            {
                if (++count > MaxFields)
                    throw new RequestRefused(StatusCodes.Status413PayloadTooLarge, $"more than {MaxFields} form fields");
                var eq = body[start..end].IndexOf((byte)'=');
                var keyEnd = eq < 0 ? end : start + eq;
                var keyStart = write;
                var keyLength = Unescape(body, start, keyEnd, write);
                write += keyLength;
                var valueStart = write;
                var valueLength = eq < 0 ? 0 : Unescape(body, keyEnd + 1, end, write);
                write += valueLength;
                if (keyLength > MaxKeyChars && Encoding.UTF8.GetCharCount(body.Slice(keyStart, keyLength)) > MaxKeyChars)
                    throw new RequestRefused(StatusCodes.Status400BadRequest, "form field name too long");
                fields[count - 1] = new Field(keyStart, keyLength, valueStart, valueLength);
            }
            start = end + 1;
        }
        return count;
    }

    /// <summary>Unescapes body[from..to] to body[write..], checks that it is UTF-8 and returns its length.</summary>
    private static int Unescape(Span<byte> body, int from, int to, int write)
    {
        var n = write;
        for (var i = from; i < to; i++)
        {
            var b = body[i];
            if (b == (byte)'+')
                b = (byte)' ';
            else if (b == (byte)'%')
            {
                if (i + 2 >= to || !IsHex(body[i + 1]) || !IsHex(body[i + 2]))
                    throw new RequestRefused(StatusCodes.Status400BadRequest, "malformed form encoding");
                b = (byte)(HexValue(body[i + 1]) * 16 + HexValue(body[i + 2]));
                i += 2;
            }
            body[n++] = b;
        }
        if (!Utf8.IsValid(body[write..n]))
            throw new RequestRefused(StatusCodes.Status400BadRequest, "form is not valid UTF-8");
        return n - write;
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

    /// <summary>A field's value, "" when absent; longer than <paramref name="maxChars"/> is refused.</summary>
    public string Get(string name, int maxChars)
    {
        ObjectDisposedException.ThrowIf(_count > 0 && _body is null, this);
        var found = -1;
        var more = false;
        var body = _body;
        var fields = _fields;
        for (var i = 0; i < _count; i++)
        {
            var f = fields![i];
            // Field names of the scripts are ASCII, and a UTF-8 name that is not cannot equal one.
            if (Ascii.Equals(body.AsSpan(f.KeyStart, f.KeyLength), name))
            {
                if (found >= 0)
                    more = true;
                else
                    found = i;
            }
        }
        var value = found < 0 ? "" : Encoding.UTF8.GetString(body!, fields![found].ValueStart, fields[found].ValueLength);
        if (more)
            throw new RequestRefused(StatusCodes.Status400BadRequest, $"field \"{name}\" given more than once");
        if (value.Length > maxChars)
            throw new RequestRefused(value.Length > 4096 ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, $"field \"{name}\" is longer than {maxChars} characters");
        return value;
    }

    /// <summary>A field that must be present and not empty.</summary>
    public string Required(string name, int maxChars)
    {
        var value = Get(name, maxChars);
        return value.Length == 0 ? throw new RequestRefused(StatusCodes.Status400BadRequest, $"field \"{name}\" is missing") : value;
    }

    public void Dispose()
    {
        if (_body is { } body)
            ArrayPool<byte>.Shared.Return(body);
        if (_fields is { } fields)
            ArrayPool<Field>.Shared.Return(fields);
        _body = null;
        _fields = null;
    }
}
