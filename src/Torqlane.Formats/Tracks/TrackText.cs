using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Diagnostics.CodeAnalysis;

namespace Torqlane.Formats.Tracks;

/// <summary>
/// The text form of a track, used in the stored settings, uploads, track lists, favourites and the daily
/// challenge: standard Base64 of the MS-NRBF stream of a <see cref="Level"/>.
/// </summary>
public static class TrackText
{
    /// <summary>The stored text of <paramref name="level"/>: Base64 of the whole working buffer, zero tail included.</summary>
    /// <exception cref="ArgumentException">The track does not have exactly <see cref="Level.CellCount"/> cells, or one is null.</exception>
    public static string Encode(Level level) => Convert.ToBase64String(TrackWriter.Write(level));

    /// <summary>
    /// The stream of <paramref name="level"/> in its working buffer: the records, then zeros up to the
    /// buffer's size (256 bytes doubled until the records fit).
    /// </summary>
    /// <exception cref="ArgumentException">The track does not have exactly <see cref="Level.CellCount"/> cells, or one is null.</exception>
    public static byte[] EncodeBytes(Level level) => TrackWriter.Write(level);

    /// <summary>
    /// Decodes a track text. Never throws: any text gives either a <see cref="Level"/> with 100 cells or
    /// false with a one-line reason in <paramref name="error"/> (empty on success).
    /// </summary>
    public static bool TryDecode(string? text, [MaybeNullWhen(false)] out Level level, out string error)
    {
        level = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "the track text is empty";
            return false;
        }
        // The text is narrowed to ASCII first because the vectorised Base64 decoder works on bytes; one
        // rented array holds the narrowed text and, behind it, the decoded stream.
        var length = text.Length;
        var decodedMax = length / 4 * 3 + 3;
        var rented = ArrayPool<byte>.Shared.Rent(length + decodedMax);
        try
        {
            var ascii = rented.AsSpan(0, length);
            var decoded = rented.AsSpan(length, decodedMax);
            int written;
            if (Ascii.FromUtf16(text, ascii, out _) != OperationStatus.Done
                || Base64.DecodeFromUtf8(ascii, decoded, out _, out written) != OperationStatus.Done)
            {
                // Slow path with the framework's usual leniency (white space between groups).
                if (!Convert.TryFromBase64Chars(text, decoded, out written))
                {
                    error = "the track text is not Base64";
                    return false;
                }
            }
            return TryDecodeBytes(decoded[..written], out level, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Decodes the bytes of a track stream (bytes after its end record are ignored). Never throws; see
    /// <see cref="TryDecode"/>.
    /// </summary>
    public static bool TryDecodeBytes(ReadOnlySpan<byte> bytes, [MaybeNullWhen(false)] out Level level, out string error)
    {
        try
        {
            level = TrackReader.Read(bytes);
            error = "";
            return true;
        }
        catch (TrackFormatException e)
        {
            level = null;
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader checks everything it reads; this only keeps a slip in it from reaching callers
            // that trust the contract (the server validates uploads with this).
            level = null;
            error = $"the track could not be read ({e.GetType().Name})";
            return false;
        }
    }
}
