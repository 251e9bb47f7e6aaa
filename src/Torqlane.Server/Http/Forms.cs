using System.Text;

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
internal sealed class Form(Dictionary<string, List<string>> fields)
{
    private const int MaxFields = 32;
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static async Task<Form> ReadAsync(HttpContext context, ServerOptions options)
    {
        var request = context.Request;
        var mediaType = request.ContentType?.Split(';')[0].Trim();
        if (mediaType is null or "")
        {
            // "DailyChallenge.php" is posted with no fields, possibly with no content type at all.
            if (request.ContentLength is null or 0)
                return new Form([]);
            throw new RequestRefused(StatusCodes.Status415UnsupportedMediaType, "expected an application/x-www-form-urlencoded body");
        }
        if (!mediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw new RequestRefused(StatusCodes.Status415UnsupportedMediaType, "expected an application/x-www-form-urlencoded body");
        if (request.ContentLength > options.MaxBodyBytes)
            throw new RequestRefused(StatusCodes.Status413PayloadTooLarge, "request body too large");
        byte[] body;
        try
        {
            body = request.ContentLength is { } length ? await ReadExactly(request, (int)length, context.RequestAborted) : await ReadToEnd(request, options, context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            throw new RequestRefused(e.StatusCode, e.StatusCode == 413 ? "request body too large" : "malformed request");
        }
        return new Form(Parse(body));
    }

    private static async Task<byte[]> ReadExactly(HttpRequest request, int length, CancellationToken cancellationToken)
    {
        var body = new byte[length];
        var at = 0;
        while (at < length)
        {
            var read = await request.Body.ReadAsync(body.AsMemory(at), cancellationToken);
            if (read == 0)
                throw new RequestRefused(StatusCodes.Status400BadRequest, "request body shorter than its Content-Length");
            at += read;
        }
        return body;
    }

    private static async Task<byte[]> ReadToEnd(HttpRequest request, ServerOptions options, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, cancellationToken)) > 0)
            {
                if (buffer.Length + read > options.MaxBodyBytes)
                    throw new RequestRefused(StatusCodes.Status413PayloadTooLarge, "request body too large");
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    private static Dictionary<string, List<string>> Parse(byte[] body)
    {
        var fields = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var count = 0;
        foreach (var pair in body.AsSpan().Split((byte)'&'))
        {
            var span = body.AsSpan()[pair];
            if (span.IsEmpty)
                continue;
            if (++count > MaxFields)
                throw new RequestRefused(StatusCodes.Status413PayloadTooLarge, $"more than {MaxFields} form fields");
            var eq = span.IndexOf((byte)'=');
            var key = Decode(eq < 0 ? span : span[..eq]);
            var value = eq < 0 ? "" : Decode(span[(eq + 1)..]);
            if (key.Length > 64)
                throw new RequestRefused(StatusCodes.Status400BadRequest, "form field name too long");
            if (!fields.TryGetValue(key, out var list))
                fields[key] = list = [];
            list.Add(value);
        }
        return fields;
    }

    private static string Decode(ReadOnlySpan<byte> encoded)
    {
        var bytes = new byte[encoded.Length];
        var n = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == (byte)'+')
                b = (byte)' ';
            else if (b == (byte)'%')
            {
                if (i + 2 >= encoded.Length || !IsHex(encoded[i + 1]) || !IsHex(encoded[i + 2]))
                    throw new RequestRefused(StatusCodes.Status400BadRequest, "malformed form encoding");
                b = (byte)(HexValue(encoded[i + 1]) * 16 + HexValue(encoded[i + 2]));
                i += 2;
            }
            bytes[n++] = b;
        }
        try
        {
            return StrictUtf8.GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            throw new RequestRefused(StatusCodes.Status400BadRequest, "form is not valid UTF-8");
        }
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

    /// <summary>A field's value, "" when absent; longer than <paramref name="maxChars"/> is refused.</summary>
    public string Get(string name, int maxChars)
    {
        var value = fields.TryGetValue(name, out var v) ? v[0] : "";
        if (v is { Count: > 1 })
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
}
