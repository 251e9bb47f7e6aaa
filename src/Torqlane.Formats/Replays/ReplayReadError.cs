namespace Torqlane.Formats.Replays;

/// <summary>Why a replay text gave no replay.</summary>
/// <remarks>
/// <see cref="NoReplay"/> is the absence of a replay (the game logs "No Replay Data"); every other
/// kind is a malformed text (the game logs "Replay Is In Wrong Format").
/// </remarks>
public enum ReplayReadError
{
    /// <summary>The text was read.</summary>
    None,

    /// <summary>The empty text or "-": a score sent without its replay.</summary>
    NoReplay,

    /// <summary>Fewer than six ";"-separated fields.</summary>
    TooFewFields,

    /// <summary>The interval field is not a number, or not a positive finite one.</summary>
    BadInterval,

    /// <summary>The chassis, body or spoiler field is not an integer.</summary>
    BadPartIndex,

    /// <summary>A position or rotation component is not a finite number.</summary>
    BadNumber,

    /// <summary>A position field with fewer than three components.</summary>
    ShortPosition,

    /// <summary>A rotation field with fewer than four components.</summary>
    ShortRotation,

    /// <summary>The chassis, body or spoiler lies outside the catalogue.</summary>
    PartOutOfRange,
}
