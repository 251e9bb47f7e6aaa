/*
 * Checks that a group of settings passed to WriteAll is stored as a unit: all of it on success,
 * none of it on failure. Batch builds the shared input, and its order matters because the failure
 * test refuses a key from the middle. The SQLite cases dispose one store and open another on the
 * same path, so the later reads come from the file and not from the first store's memory. xUnit
 * makes a new instance for each test, so the folder and the log start empty every time.
 */
using Microsoft.Data.Sqlite;
using Torqlane.Engine.Storage;

namespace Torqlane.Engine.Tests.Storage;

public sealed class SettingsBatchTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    private string StorePath => _folder.File("settings.db");

    public void Dispose() => _folder.Dispose();

    private static SettingsBatch Batch()
    {
        var batch = new SettingsBatch();
        batch.SetInt("Coins", 900);
        batch.SetString("Level0", "track");
        batch.SetFloat("TimePlayed", 12.5f);
        batch.SetInt("Gems", 40);
        return batch;
    }

    [Fact]
    public void ABatchIsStoredWholeAndSurvivesReopening()
    {
        using (var store = new SqliteSettingsStore(StorePath, _log.Add))
        {
            // Gives Coins an earlier value, so the batch has to replace a row as well as add new
            // ones.
            store.SetInt("Coins", 1);
            Assert.True(store.WriteAll(Batch()));
            Assert.Equal(900, store.GetInt("Coins"));
        }
        using var again = new SqliteSettingsStore(StorePath, _log.Add);
        Assert.Equal((900, "track", 12.5f, 40), (again.GetInt("Coins"), again.GetString("Level0"), again.GetFloat("TimePlayed"), again.GetInt("Gems")));
    }

    [Fact]
    public void AFailureMidBatchLeavesEveryKeyAsItWasInTheSessionAndOnDisk()
    {
        using (var store = new SqliteSettingsStore(StorePath, _log.Add))
        {
            // Coins comes before the refused key in the batch and Gems after it, so old values are
            // checked on both sides of the failure.
            store.SetInt("Coins", 5);
            store.SetInt("Gems", 7);
        }
        // The disk refuses the third write of the batch, after two have gone into the transaction.
        using (var raw = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // ABORT undoes just the refused statement and leaves the transaction open, so the
            // earlier writes of the batch vanish only if the store rolls back.
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = 'TimePlayed' BEGIN SELECT RAISE(ABORT, 'disk full'); END;";
            cmd.ExecuteNonQuery();
        }
        using (var store = new SqliteSettingsStore(StorePath, _log.Add))
        {
            Assert.False(store.WriteAll(Batch()));
            Assert.Equal((5, "", false, 7), (store.GetInt("Coins"), store.GetString("Level0"), store.HasKey("TimePlayed"), store.GetInt("Gems")));
            store.SetInt("Coins", 6); // the store goes on working after the refused batch
        }
        Assert.Contains(_log, l => l.Contains("none was changed", StringComparison.Ordinal));
        using var reopened = new SqliteSettingsStore(StorePath, _log.Add);
        Assert.Equal((6, "", 7), (reopened.GetInt("Coins"), reopened.GetString("Level0"), reopened.GetInt("Gems")));
    }

    [Fact]
    public void TheMemoryStoreTakesTheBatchAndTheLaterOfTwoValues()
    {
        var store = new MemorySettingsStore();
        var batch = Batch();
        // Coins is now in the batch twice, 900 and then 901, and the later value must win.
        batch.SetInt("Coins", 901);
        Assert.True(store.WriteAll(batch));
        Assert.Equal((901, 40), (store.GetInt("Coins"), store.GetInt("Gems")));
    }
}
