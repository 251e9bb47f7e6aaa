/*
 * Tests the move of stored best times and replays from an old track id to the one the race reads,
 * as done by MainMenuScene.MoveOfficialBests. Each test fills a memory store through RaceKeys,
 * runs the move and compares the keys under both ids. A Done mark in the store makes the move
 * happen once, and a wrapper whose batch write fails shows that the mark and the old keys depend
 * on that write.
 */
using Torqlane.Content.Scenes;
using Torqlane.Engine.Storage;
using Torqlane.Game.Profile;
using Torqlane.Game.Race;

namespace Torqlane.Game.Tests.Profile;

// Bests kept by earlier versions under "official-canyon-dash" reach the id the race now reads, once, and a failed
// write loses nothing.
public class OfficialBestsMoveTests
{
    private const string Old = "official-canyon-dash";
    /// <summary>
    /// Asked from TrackViewer, so the test follows the id in use; the old one is a literal because
    /// it must match keys already stored.
    /// </summary>
    private static readonly string New = TrackViewer.IdOf("Canyon Dash");

    /// <summary>
    /// Passes every call to the inner store except WriteAll, which reports failure and applies
    /// nothing.
    /// </summary>
    private sealed class FailingBatchStore(ISettingsStore inner) : ISettingsStore
    {
        public int GetInt(string key) => inner.GetInt(key);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public float GetFloat(string key) => inner.GetFloat(key);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public string GetString(string key) => inner.GetString(key);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public bool WriteAll(SettingsBatch batch) => false;
    }

    // old time, new time (0: none) -> the time and replay kept under the new id
    [Theory]
    [InlineData(28.5f, 0f, 28.5f, "old")]
    [InlineData(28.5f, 29.1f, 28.5f, "old")]
    [InlineData(28.5f, 27.9f, 27.9f, "new")]
    public void The_faster_of_the_two_stays_with_its_own_replay_and_the_old_keys_go(float oldTime, float newTime, float kept, string keptReplay)
    {
        var store = new MemorySettingsStore();
        store.SetFloat(RaceKeys.BestTime(Old), oldTime);
        store.SetString(RaceKeys.BestReplay(Old), "old");
        // The three-lap best exists only under the old id, so it must move even in the row where
        // the new single-lap time of 27.9 beats 28.5.
        store.SetFloat(RaceKeys.BestThreeTime(Old), 88f);
        store.SetString(RaceKeys.BestThreeReplay(Old), "old3");
        // Zero means that the new keys are absent, not that a time of 0 is stored.
        if (newTime > 0f)
        {
            store.SetFloat(RaceKeys.BestTime(New), newTime);
            store.SetString(RaceKeys.BestReplay(New), "new");
        }

        MainMenuScene.MoveOfficialBests(store);

        Assert.Equal((kept, keptReplay), (store.GetFloat(RaceKeys.BestTime(New)), store.GetString(RaceKeys.BestReplay(New))));
        Assert.Equal((88f, "old3"), (store.GetFloat(RaceKeys.BestThreeTime(New)), store.GetString(RaceKeys.BestThreeReplay(New))));
        Assert.False(store.HasKey(RaceKeys.BestTime(Old)) || store.HasKey(RaceKeys.BestReplay(Old)) || store.HasKey(RaceKeys.BestThreeTime(Old)));
        Assert.Equal(1, store.GetInt(OfficialBestsMove.Done));

        // Once: a key under an old id written later (an older copy of the game on the same data) stays where it is.
        store.SetFloat(RaceKeys.BestTime(Old), 20f);
        MainMenuScene.MoveOfficialBests(store);
        Assert.Equal(kept, store.GetFloat(RaceKeys.BestTime(New)));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_keys_and_tries_again_next_time()
    {
        var inner = new MemorySettingsStore();
        inner.SetFloat(RaceKeys.BestTime(Old), 28.5f);
        inner.SetString(RaceKeys.BestReplay(Old), "old");

        MainMenuScene.MoveOfficialBests(new FailingBatchStore(inner));
        // The old time is still there, nothing exists under the new id, and Done is 0, which is
        // what lets the next call try again.
        Assert.Equal((28.5f, false, 0), (inner.GetFloat(RaceKeys.BestTime(Old)), inner.HasKey(RaceKeys.BestTime(New)), inner.GetInt(OfficialBestsMove.Done)));

        // The same data, now with a store whose batch write works.
        MainMenuScene.MoveOfficialBests(inner);
        Assert.Equal((28.5f, "old"), (inner.GetFloat(RaceKeys.BestTime(New)), inner.GetString(RaceKeys.BestReplay(New))));
    }
}
