namespace Torqlane.Engine.Storage;

/// <summary>
/// Values keyed by a free text that comes from outside the game's own key names: a track title, a
/// server's date text, a daily seed. Each <see cref="MarkSpace"/> is a key space of its own, apart from
/// the named keys of <see cref="ISettingsStore"/>, so a track titled "Coins" cannot touch the coins.
/// </summary>
/// <remarks>
/// The type rules are those of <see cref="ISettingsStore"/>: one value per text and space, a write of
/// another type replaces it, a read of another type reads as absent (0 or 0f).
/// </remarks>
public interface IMarkStore
{
    /// <summary>The integer mark of <paramref name="text"/> in <paramref name="space"/>, or 0.</summary>
    int GetMark(MarkSpace space, string text);

    /// <summary>Stores an integer mark, durable when the call returns.</summary>
    void SetMark(MarkSpace space, string text, int value);

    /// <summary>The float mark of <paramref name="text"/> in <paramref name="space"/>, or 0f.</summary>
    float GetMarkFloat(MarkSpace space, string text);

    /// <summary>Stores a float mark, durable when the call returns.</summary>
    void SetMarkFloat(MarkSpace space, string text, float value);

    /// <summary>Whether <paramref name="text"/> holds a mark of any type in <paramref name="space"/>.</summary>
    bool HasMark(MarkSpace space, string text);

    /// <summary>Removes a mark; nothing happens when it is absent.</summary>
    void DeleteMark(MarkSpace space, string text);
}

/// <summary>
/// A named key space for marks. The name is what the store file keeps, so a space must never be renamed
/// once released; new spaces are made with <c>new MarkSpace("Name")</c>.
/// </summary>
public readonly record struct MarkSpace
{
    /// <summary>1 once a track with this title has been uploaded from this device.</summary>
    public static MarkSpace UploadedTitle { get; } = new("UploadedTitle");

    /// <summary>1 once the daily challenge reward of this server date text has been settled.</summary>
    public static MarkSpace DailyRewardDate { get; } = new("DailyRewardDate");

    /// <summary>The best lap time in seconds on the daily challenge of this seed text.</summary>
    public static MarkSpace DailySeedTime { get; } = new("DailySeedTime");

    public MarkSpace(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}
