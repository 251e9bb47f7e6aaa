using Torqlane.Engine.Storage;
using Torqlane.Game.Race;

namespace Torqlane.Game.Profile;

/// <summary>
/// Moves the local best times and replays of the official tracks, kept under the ids of earlier versions
/// ("official-canyon-dash"), to the ids the server knows them by ("officialcanyondash"), once. The new keys and the
/// done mark are written in one batch, and the old keys are removed only after it is stored, so a crash loses nothing
/// and the move runs again at the next start.
/// </summary>
public static class OfficialBestsMove
{
    /// <summary>1 once the move is done.</summary>
    public const string Done = "OfficialBestsMoved";

    /// <summary>The id an official track's bests were kept under before the server held the official tracks.</summary>
    public static string OldIdOf(string name) =>
        "official-" + string.Join('-', name.ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>Moves every old id's bests; true when something was moved. Does nothing once done.</summary>
    public static bool Run(ISettingsStore store, IEnumerable<(string OldId, string NewId)> ids)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(ids);
        if (store.GetInt(Done) == 1)
            return false;
        var batch = new SettingsBatch();
        var old = new List<string>();
        foreach (var (oldId, newId) in ids)
        {
            if (oldId == newId)
                continue;
            Move(store, batch, old, RaceKeys.BestTime(oldId), RaceKeys.BestReplay(oldId), RaceKeys.BestTime(newId), RaceKeys.BestReplay(newId));
            Move(store, batch, old, RaceKeys.BestThreeTime(oldId), RaceKeys.BestThreeReplay(oldId), RaceKeys.BestThreeTime(newId), RaceKeys.BestThreeReplay(newId));
        }
        batch.SetInt(Done, 1);
        if (!store.WriteAll(batch))
            return false;
        foreach (var key in old)
            store.DeleteKey(key);
        return old.Count > 0;
    }

    // A time and its replay move together; where the new id already has a time (raced since the ids changed), the
    // faster one stays, with its own replay.
    private static void Move(ISettingsStore store, SettingsBatch batch, List<string> old, string oldTime, string oldReplay,
        string newTime, string newReplay)
    {
        if (!store.HasKey(oldTime) && !store.HasKey(oldReplay))
            return;
        old.Add(oldTime);
        old.Add(oldReplay);
        var time = store.GetFloat(oldTime);
        if (time <= 0f)
            return;
        var current = store.GetFloat(newTime);
        if (current > 0f && current <= time)
            return;
        batch.SetFloat(newTime, time);
        batch.SetString(newReplay, store.GetString(oldReplay));
    }
}
