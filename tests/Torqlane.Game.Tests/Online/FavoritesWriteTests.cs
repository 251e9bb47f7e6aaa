/*
 * Checks that adding or removing a favourite changes the track list and the id list together. The
 * test drives AddToFavorites through a store that throws on a lone write of the id list and can
 * refuse a whole batch. It then compares both lists with the expected pair, once with batches
 * working and once with them refused.
 */
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Game.Online;
using Torqlane.Game.Race;

namespace Torqlane.Game.Tests.Online;

// The favourites are two lists that pair up by position; they must change together or not at all.
public class FavoritesWriteTests
{
    // Any lone write of the id list stands for the moment the game died between the two writes; the batch write
    // can be told to fail as a whole.
    private sealed class CrashBetweenWritesStore : ISettingsStore
    {
        /// <summary>
        /// Tests seed through this field, because the wrapper's own SetString would throw on the id
        /// list.
        /// </summary>
        public readonly MemorySettingsStore Inner = new();
        public bool FailBatches;

        public int GetInt(string key) => Inner.GetInt(key);
        public void SetInt(string key, int value) => Inner.SetInt(key, value);
        public float GetFloat(string key) => Inner.GetFloat(key);
        public void SetFloat(string key, float value) => Inner.SetFloat(key, value);
        public string GetString(string key) => Inner.GetString(key);

        public void SetString(string key, string value)
        {
            // A track list written just before this throw would stay changed, and the final
            // comparison would then show lists of different lengths.
            if (key == SharingKeys.FavoriteIDs)
                throw new IOException("the game died before the second write");
            Inner.SetString(key, value);
        }

        public bool HasKey(string key) => Inner.HasKey(key);
        public void DeleteKey(string key) => Inner.DeleteKey(key);
        /// <summary>
        /// A refused batch stops at the first operand, so Inner is left untouched and the caller
        /// gets false.
        /// </summary>
        public bool WriteAll(SettingsBatch batch) => !FailBatches && Inner.WriteAll(batch);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Adding_and_removing_a_favourite_writes_both_lists_or_neither(bool failBatches)
    {
        var store = new CrashBetweenWritesStore();
        store.Inner.SetString(SharingKeys.FavoriteTracks, "textA");
        store.Inner.SetString(SharingKeys.FavoriteIDs, "idA");
        store.Inner.SetInt(RaceKeys.UseTemp, 1);
        store.Inner.SetString(RaceKeys.CurrentId, "idB");
        using var host = new HeadlessHost();
        var check = host.Runtime.CreateGameObject("FaveCheck");
        var fave = host.Runtime.CreateGameObject("Fave").AddComponent<AddToFavorites>();
        fave.settings = store;
        fave.faveCheck = check;
        fave.trackText = () => "textB";
        host.Step();
        store.FailBatches = failBatches;

        fave.AddTrack();
        // Entries are joined by semicolons, so textB and idB must both land in second place.
        var (tracks, ids) = failBatches ? ("textA", "idA") : ("textA;textB", "idA;idB");
        Assert.Equal((tracks, ids, !failBatches), (store.GetString(SharingKeys.FavoriteTracks), store.GetString(SharingKeys.FavoriteIDs), check.ActiveSelf));

        if (failBatches)
            return;
        // Removal goes by the current id: idA sits first, so the first entry leaves both lists
        // although trackText still returns textB.
        store.Inner.SetString(RaceKeys.CurrentId, "idA");
        fave.AddTrack();
        Assert.Equal(("textB", "idB"), (store.GetString(SharingKeys.FavoriteTracks), store.GetString(SharingKeys.FavoriteIDs)));
    }
}
