using System.Numerics;
using System.Text;

namespace Torqlane.Formats.Replays;

/// <summary>
/// Builds a replay text while a lap is recorded: the header at construction, then one sample per
/// <see cref="Append"/>.
/// </summary>
public sealed class ReplayWriter
{
    private readonly StringBuilder _text;

    /// <summary>Starts a text with the header of the recorded vehicle.</summary>
    public ReplayWriter(float interval, bool isMicro, int chassis, int body, int spoiler)
    {
        _text = new StringBuilder(ReplayText.Header(interval, isMicro, chassis, body, spoiler), 4096);
    }

    /// <summary>Number of samples appended so far.</summary>
    public int SampleCount { get; private set; }

    /// <summary>The text so far: always a complete, readable replay text ending with ";".</summary>
    public string Text => _text.ToString();

    /// <summary>Appends one sample of the car's world position and orientation.</summary>
    public void Append(Vector3 position, Quaternion rotation)
    {
        ReplayText.AppendSample(_text, position, rotation);
        SampleCount++;
    }

    /// <inheritdoc />
    public override string ToString() => Text;
}
