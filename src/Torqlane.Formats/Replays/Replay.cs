using System.Numerics;

namespace Torqlane.Formats.Replays;

/// <summary>
/// A recorded lap or three-lap run as read from its replay text: the recorded vehicle, the
/// sampling interval and one position and one orientation per sample.
/// </summary>
/// <remarks>
/// The text does not tie positions to rotations, so the two lists may differ in length; a ghost
/// should use <see cref="SampleCount"/> complete samples. A readable replay may still be too short
/// to move a ghost: see <see cref="CanPlay"/> and <see cref="IsStatic"/>.
/// </remarks>
public sealed class Replay
{
    /// <summary>Creates a replay from its parts; the lists are kept, not copied.</summary>
    public Replay(
        float interval,
        bool isMicro,
        int chassis,
        int body,
        int spoiler,
        IReadOnlyList<Vector3> positions,
        IReadOnlyList<Quaternion> rotations)
    {
        Interval = interval;
        IsMicro = isMicro;
        Chassis = chassis;
        Body = body;
        Spoiler = spoiler;
        Positions = positions;
        Rotations = rotations;
    }

    /// <summary>Seconds of game time between two samples.</summary>
    public float Interval { get; }

    /// <summary>The recorded vehicle was the half-size micro variant.</summary>
    public bool IsMicro { get; }

    /// <summary>Chassis type index of the recorded vehicle.</summary>
    public int Chassis { get; }

    /// <summary>Body index into the parts catalogue.</summary>
    public int Body { get; }

    /// <summary>Spoiler index into the parts catalogue.</summary>
    public int Spoiler { get; }

    /// <summary>Sample positions in world units, in recording order.</summary>
    public IReadOnlyList<Vector3> Positions { get; }

    /// <summary>Sample orientations as recorded (three decimals per component, not renormalised).</summary>
    public IReadOnlyList<Quaternion> Rotations { get; }

    /// <summary>Samples that have both a position and a rotation.</summary>
    public int SampleCount => Math.Min(Positions.Count, Rotations.Count);

    /// <summary>
    /// The time span the recorded positions cover: from the first to the last sample,
    /// <see cref="Interval"/> × (positions − 1), and 0 with no positions. This is the ghost's
    /// unscaled recorded duration. The recorder takes its last sample at most one interval before
    /// the lap ends, so a lap that produced this replay lasted at least this long and less than one
    /// interval more.
    /// </summary>
    public float Duration => Positions.Count == 0 ? 0f : Interval * (Positions.Count - 1);

    /// <summary>A ghost can be placed: there is at least one complete sample.</summary>
    public bool CanPlay => SampleCount >= 1;

    /// <summary>
    /// The ghost has no recorded motion to follow: fewer than two complete samples. It stands on its
    /// first sample and then glides to the finish in <see cref="LastSegmentTime"/>.
    /// </summary>
    public bool IsStatic => SampleCount < 2;

    /// <summary>
    /// Unscaled time of the ghost's last segment, from the last sample to <paramref name="finishPoint"/>:
    /// the distance to the finish over the length of the last recorded segment, times the interval,
    /// so the car keeps its last speed.
    /// </summary>
    /// <remarks>
    /// With fewer than two samples, or when the last two samples coincide (a car standing still), the
    /// last speed is unknown; the segment then takes one ordinary <see cref="Interval"/>, which keeps the
    /// ghost's timing finite and the finish reached at the pace of every other segment.
    /// </remarks>
    public float LastSegmentTime(Vector3 finishPoint)
    {
        var count = Positions.Count;
        if (count < 2)
        {
            return Interval;
        }
        var last = Positions[count - 1];
        var previousLength = Vector3.Distance(Positions[count - 2], last);
        if (!(previousLength > 0f))
        {
            return Interval;
        }
        var time = Vector3.Distance(last, finishPoint) / previousLength * Interval;
        return float.IsFinite(time) ? time : Interval;
    }
}
