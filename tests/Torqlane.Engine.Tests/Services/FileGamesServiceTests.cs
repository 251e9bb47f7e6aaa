/*
 * Tests a save service that keeps its data in a plain folder, which several machines can share.
 * Every machine writes its own version file under profile and save name, and Open picks the
 * readable version with the longest played time. The tests act as several machines by creating
 * services with different ids over one folder, then damage, cut or delete files between calls.
 * SignIn has to come before Commit, Open and List, since it sets the profile that paths are built
 * from.
 */
using System.Text;
using Torqlane.Engine.Services;
using Torqlane.Engine.Tests.Storage;

namespace Torqlane.Engine.Tests.Services;

public sealed class FileGamesServiceTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Only the path is formed here. The folder itself appears when a service that may create it
    /// signs in.
    /// </summary>
    private string Saves => _folder.File("sync");

    private FileGamesService Machine(string id, bool create = true)
    {
        var service = new FileGamesService(Saves, id, create, _log.Add);
        return service;
    }

    /// <summary>
    /// The cover is a fixed run of bytes that must come back unchanged from Open.
    /// </summary>
    private static SaveUpdate Update(string description, double seconds) =>
        new(description, TimeSpan.FromSeconds(seconds), [0x89, 0x50, 0x4E, 0x47]);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Valid only after the machine has signed in, because the path contains its profile.
    /// </summary>
    private string VersionFile(FileGamesService machine, string save) =>
        Path.Combine(Saves, machine.Profile, save, machine.MachineName + FileGamesService.VersionExtension);

    [Fact]
    public void TwoMachinesShareOneProfileAndTheLongerPlayedVersionWins()
    {
        var a = Machine("device-a");
        var b = Machine("device-b");
        Assert.Equal(GamesStatus.Success, a.SignIn("", "Ana"));
        // The folder already holds Ana's profile, so the second machine joins it and the name it
        // passes is ignored. The order of the two sign-ins therefore matters.
        Assert.Equal(GamesStatus.Success, b.SignIn("", "Somebody else"));
        Assert.Equal(("Ana", a.Profile), (b.PlayerName, b.Profile));

        Assert.Equal(GamesStatus.Success, a.Commit("TQL_12345678", Update("from a", 500), Bytes("doc a")));
        Assert.Equal(GamesStatus.Success, b.Commit("TQL_12345678", Update("from b", 900), Bytes("doc b")));
        // Both versions are kept side by side; either machine opens the one played longer.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(Saves, a.Profile, "TQL_12345678"), "*.tqlsave").Length);
        foreach (var machine in new[] { a, b })
        {
            Assert.Equal(GamesStatus.Success, machine.Open("TQL_12345678", out var save));
            // 900 s beats 500 s on both machines, whichever of them wrote it, and the count of 2
            // covers both version files.
            Assert.Equal(("doc b", "from b", 900.0, 2), (Encoding.UTF8.GetString(save!.Data), save.Info.Description, save.Info.PlayedTime.TotalSeconds, save.Info.Versions));
            Assert.Equal([0x89, 0x50, 0x4E, 0x47], save.Info.CoverPng);
        }

        // Machine a plays on and saves again: now its version wins.
        a.Commit("TQL_12345678", Update("from a later", 1200), Bytes("doc a2"));
        // Machine a has replaced its own 500 s file with one of 1200 s, which now beats b's 900 s.
        // The open service on b sees this without signing in again.
        b.Open("TQL_12345678", out var latest);
        Assert.Equal("doc a2", Encoding.UTF8.GetString(latest!.Data));
    }

    [Fact]
    public void AWriteCutShortByACrashLeavesThePreviousSaveWhole()
    {
        var a = Machine("device-a");
        a.SignIn("", "Ana");
        a.Commit("TQL_1", Update("first", 100), Bytes("old"));
        var file = VersionFile(a, "TQL_1");
        // The process died after writing half of the next version to its temporary file.
        var next = FileGamesService.Encode(Update("second", 200), Bytes("new"));
        // A version is written under a temporary name first, so an interrupted write leaves the
        // real file untouched. Open and List must both pass over the leftover.
        File.WriteAllBytes(file + ".0123.tmp", next[..(next.Length / 2)]);

        Assert.Equal(GamesStatus.Success, a.Open("TQL_1", out var save));
        Assert.Equal("old", Encoding.UTF8.GetString(save!.Data));
        Assert.Equal(GamesStatus.Success, a.List(10, out var listed));
        Assert.Single(listed);

        // The next save of this machine clears its leftover and replaces the version whole.
        a.Commit("TQL_1", Update("third", 300), Bytes("newer"));
        // The folder must hold exactly the version file: the old leftover is gone and this save
        // has left none of its own.
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
    }

    /// <summary>
    /// Pairs a kind of damage with the problem text that List should report for it.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "damaged" },
        { "flipped", "damaged" },
        { "garbage", "damaged" },
        { "newer", "from a newer version of the game" },
        { "empty", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedTruncatedAndNewerFilesAreListedAsUnreadableAndNeverOpened(string damage, string problem)
    {
        var a = Machine("device-a");
        a.SignIn("", "Ana");
        a.Commit("TQL_1", Update("good", 100), Bytes("doc"));
        var file = VersionFile(a, "TQL_1");
        var bytes = File.ReadAllBytes(file);
        // A flipped bit keeps the length and layout, so only a check over the contents can reveal
        // it. The newer file is recognised by the version in its first line, although the rest
        // cannot be parsed, and so gets its own message.
        byte[] broken = damage switch
        {
            "truncated" => bytes[..(bytes.Length - 20)],
            "flipped" => Flip(bytes, bytes.Length / 2),
            "garbage" => Bytes("not a save at all"),
            "newer" => Bytes("TQLSAVE 2\nsomething else entirely\n"),
            _ => [],
        };
        File.WriteAllBytes(file, broken);

        Assert.Equal(GamesStatus.Unreadable, a.Open("TQL_1", out var save));
        Assert.Null(save);
        // List still succeeds and shows the entry with its problem, so a player can see that a
        // save exists even though Open gives nothing back.
        Assert.Equal(GamesStatus.Success, a.List(10, out var listed));
        var entry = Assert.Single(listed);
        Assert.Equal((false, problem), (entry.Readable, entry.Problem));
    }

    [Fact]
    public void ADamagedVersionFromOneMachineDoesNotHideTheOtherMachinesGoodOne()
    {
        var a = Machine("device-a");
        var b = Machine("device-b");
        a.SignIn("", "Ana");
        b.SignIn("", "");
        a.Commit("TQL_1", Update("a", 100), Bytes("doc a"));
        b.Commit("TQL_1", Update("b", 5000), Bytes("doc b"));
        var file = VersionFile(b, "TQL_1");
        // Cut to 40 bytes, the version with 5000 s can no longer be read. It has to drop out
        // before played times are compared, or it would win over the good one with 100 s.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..40]);
        Assert.Equal(GamesStatus.Success, a.Open("TQL_1", out var save));
        Assert.Equal("doc a", Encoding.UTF8.GetString(save!.Data));
    }

    [Fact]
    public void AVanishedFolderSignsOutWithAMessageAndAMissingConfiguredFolderIsNotCreated()
    {
        var a = Machine("device-a");
        a.SignIn("", "Ana");
        string? message = null;
        a.SignedOutByService += m => message = m;
        Directory.Delete(Saves, recursive: true);

        // The service may create folders, yet a commit after sign-in does not bring the vanished
        // one back. It fails, signs the player out and raises the event with a message.
        Assert.Equal(GamesStatus.FolderMissing, a.Commit("TQL_1", Update("x", 1), Bytes("doc")));
        Assert.False(a.IsSignedIn);
        Assert.Contains("signed out", message);
        Assert.False(Directory.Exists(Saves));

        // With create set to false, a missing folder makes even the sign-in fail, and nothing is
        // made on disk.
        var configured = Machine("device-a", create: false);
        Assert.Equal(GamesStatus.FolderMissing, configured.SignIn("", "Ana"));
        Assert.False(Directory.Exists(Saves));
    }

    [Fact]
    public void NamesThatWouldLeaveTheProfileFolderAreRefused()
    {
        var a = Machine("device-a");
        a.SignIn("", "../../etc");
        // GetFullPath resolves any parent steps, so the prefix check shows where the profile
        // folder really ends up.
        Assert.StartsWith(Saves, Path.GetFullPath(Path.Combine(Saves, a.Profile)));
        // For the same bad name Open answers that no such save exists, while Commit throws, since
        // nothing could be stored under it.
        Assert.Equal(GamesStatus.NotFound, a.Open("../x", out _));
        Assert.Throws<ArgumentException>(() => a.Commit("../x", Update("x", 1), Bytes("doc")));
        Assert.Equal(GamesStatus.NotSignedIn, Machine("device-b").Open("TQL_1", out _));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        // Changes the lowest bit of one byte in a copy, so 0x41 would become 0x40 and the caller's
        // array stays as it was.
        copy[at] ^= 0x01;
        return copy;
    }
}
