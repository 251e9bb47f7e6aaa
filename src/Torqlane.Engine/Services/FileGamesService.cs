using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Torqlane.Engine.Storage;

namespace Torqlane.Engine.Services;

/// <summary>
/// The desktop games service: profiles and saved games as files in a save folder, which the player may keep in
/// a folder synced between machines. Each machine writes only its own version file of a save, so two machines
/// saving under one name never overwrite each other (nor make a sync tool's conflict copies); opening a save picks
/// the readable version with the longest played time.
/// </summary>
/// <remarks>
/// Layout: <c>folder/profile/TQL_12345678/machine.tqlsave</c>, with <c>profile.txt</c> holding the profile's name.
/// A version is written to a temporary file beside it, flushed to the disk and renamed over the old one, so a crash
/// or a sync part-way leaves either the old version or the new one, never a torn file; leftover temporary files are
/// ignored. Every version ends in a checksum: a damaged or cut-short file, or one from a newer format, is listed as
/// unreadable and never opened. A configured folder that is missing is not created: it is most likely a sync folder
/// that is not mounted, and an empty stand-in would hide the player's saves.
/// </remarks>
public sealed class FileGamesService : IGamesService
{
    /// <summary>Environment variable naming the save folder.</summary>
    public const string FolderVariable = "TORQLANE_CLOUD_DIR";

    /// <summary>The format this build writes; files of a higher one are refused.</summary>
    public const int FormatVersion = 1;

    /// <summary>Ending of a version file.</summary>
    public const string VersionExtension = ".tqlsave";

    private const string ProfileFile = "profile.txt";
    private const string Magic = "TQLSAVE";
    private const long MaxFileBytes = 32L * 1024 * 1024;

    private readonly bool _createFolder;
    private readonly Action<string> _log;
    private string? _profileDir;

    /// <param name="folder">The save folder.</param>
    /// <param name="machine">This machine's stable identity; only a hash of it goes into file names.</param>
    /// <param name="createFolder">Create the folder when missing (true for the default folder only).</param>
    /// <param name="log">Where diagnostics go.</param>
    public FileGamesService(string folder, string machine, bool createFolder, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(machine);
        Location = Path.GetFullPath(folder);
        MachineName = "m" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(machine)))[..16];
        _createFolder = createFolder;
        _log = log ?? (_ => { });
    }

    /// <summary>
    /// The service for the App: <see cref="FolderVariable"/> when set, else <paramref name="configured"/> (a stored
    /// setting) when not empty, else "saves" in the user data folder.
    /// </summary>
    public static FileGamesService ForDesktop(string configured, string machine, Func<string, string?> environment, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var fromEnvironment = environment(FolderVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return new FileGamesService(fromEnvironment, machine, createFolder: false, log);
        if (!string.IsNullOrWhiteSpace(configured))
            return new FileGamesService(configured, machine, createFolder: false, log);
        return new FileGamesService(Path.Combine(UserDataFolder.Path, "saves"), machine, createFolder: true, log);
    }

    public string Location { get; }

    /// <summary>The name of this machine's version files.</summary>
    public string MachineName { get; }

    public bool IsSignedIn => _profileDir is not null;

    public string PlayerName { get; private set; } = "";

    /// <summary>The signed-in profile's folder name; "" when signed out.</summary>
    public string Profile => _profileDir is null ? "" : Path.GetFileName(_profileDir);

    public event Action<string>? SignedOutByService;

    public GamesStatus SignIn(string preferredProfile, string newProfileName)
    {
        try
        {
            if (!Directory.Exists(Location))
            {
                if (!_createFolder)
                {
                    _log("Save folder " + Location + " is missing");
                    return GamesStatus.FolderMissing;
                }
                Directory.CreateDirectory(Location);
            }
            var profiles = Directory.GetDirectories(Location).Where(d => File.Exists(Path.Combine(d, ProfileFile))).ToList();
            var wanted = SafeName(preferredProfile, "");
            var dir = profiles.FirstOrDefault(d => wanted.Length > 0 && Path.GetFileName(d) == wanted)
                ?? profiles.OrderByDescending(Directory.GetLastWriteTimeUtc).FirstOrDefault();
            if (dir is null)
            {
                var name = string.IsNullOrWhiteSpace(newProfileName) ? "Player" : newProfileName.Trim();
                dir = Path.Combine(Location, SafeName(name, "Player"));
                Directory.CreateDirectory(dir);
                WriteWhole(Path.Combine(dir, ProfileFile), Encoding.UTF8.GetBytes(name));
            }
            PlayerName = File.ReadAllText(Path.Combine(dir, ProfileFile), Encoding.UTF8).Trim();
            if (PlayerName.Length == 0)
                PlayerName = Path.GetFileName(dir);
            _profileDir = dir;
            return GamesStatus.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log("Sign-in to " + Location + " failed: " + e.Message);
            return GamesStatus.StorageError;
        }
    }

    public void SignOut()
    {
        _profileDir = null;
        PlayerName = "";
    }

    public GamesStatus Open(string name, out SavedGame? save)
    {
        save = null;
        if (Check(out var profile) is var status and not GamesStatus.Success)
            return status;
        if (!IsSaveName(name))
            return GamesStatus.NotFound;
        var folder = Path.Combine(profile, name);
        try
        {
            if (!Directory.Exists(folder))
                return GamesStatus.NotFound;
            var versions = ReadVersions(folder);
            if (versions.Count == 0)
                return GamesStatus.NotFound;
            var best = versions.Where(v => v.Readable).OrderByDescending(v => v.PlayedTime).FirstOrDefault();
            if (best is null)
                return GamesStatus.Unreadable;
            save = new SavedGame(Info(name, best, versions.Count), best.Data);
            return GamesStatus.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed("open " + name, e);
        }
    }

    public GamesStatus Commit(string name, SaveUpdate update, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(update);
        ArgumentNullException.ThrowIfNull(data);
        if (Check(out var profile) is var status and not GamesStatus.Success)
            return status;
        if (!IsSaveName(name))
            throw new ArgumentException("A save name is letters, digits, '_' and '-'.", nameof(name));
        var folder = Path.Combine(profile, name);
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var stale in Directory.GetFiles(folder, MachineName + VersionExtension + ".*.tmp"))
                File.Delete(stale);
            WriteWhole(Path.Combine(folder, MachineName + VersionExtension), Encode(update, data));
            return GamesStatus.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed("write " + name, e);
        }
    }

    public GamesStatus List(int max, out IReadOnlyList<SavedGameInfo> saves)
    {
        saves = [];
        if (Check(out var profile) is var status and not GamesStatus.Success)
            return status;
        try
        {
            var found = new List<SavedGameInfo>();
            foreach (var folder in Directory.GetDirectories(profile))
            {
                var name = Path.GetFileName(folder);
                if (!IsSaveName(name))
                    continue;
                var versions = ReadVersions(folder);
                if (versions.Count == 0)
                    continue;
                var best = versions.Where(v => v.Readable).OrderByDescending(v => v.PlayedTime).FirstOrDefault();
                found.Add(best is not null
                    ? Info(name, best, versions.Count)
                    : new SavedGameInfo(name, false, "", TimeSpan.Zero, [], versions[0].Problem, versions.Count));
            }
            saves = found.OrderByDescending(s => s.Readable).ThenByDescending(s => s.PlayedTime).ThenBy(s => s.Name, StringComparer.Ordinal)
                .Take(Math.Max(0, max)).ToList();
            return GamesStatus.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed("list the saves", e);
        }
    }

    public GamesStatus Delete(string name)
    {
        if (Check(out var profile) is var status and not GamesStatus.Success)
            return status;
        if (!IsSaveName(name))
            return GamesStatus.NotFound;
        var folder = Path.Combine(profile, name);
        try
        {
            if (!Directory.Exists(folder))
                return GamesStatus.NotFound;
            Directory.Delete(folder, recursive: true);
            return GamesStatus.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed("delete " + name, e);
        }
    }

    /// <summary>The bytes of one version file.</summary>
    public static byte[] Encode(SaveUpdate update, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(update);
        ArgumentNullException.ThrowIfNull(data);
        var text = new StringBuilder()
            .Append(Magic).Append(' ').Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append("played-ms ").Append(((long)update.PlayedTime.TotalMilliseconds).ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append("description ").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(update.Description))).Append('\n')
            .Append("cover ").Append(Convert.ToBase64String(update.CoverPng)).Append('\n')
            .Append("data ").Append(Convert.ToBase64String(data)).Append('\n');
        var body = Encoding.ASCII.GetBytes(text.ToString());
        var check = Encoding.ASCII.GetBytes("check " + Convert.ToHexStringLower(SHA256.HashData(body)) + "\n");
        return [.. body, .. check];
    }

    /// <summary>Reads one version file's bytes; a version that fails any check comes back unreadable with the reason.</summary>
    public static SaveVersion Decode(ReadOnlySpan<byte> bytes)
    {
        var text = Encoding.ASCII.GetString(bytes);
        var lines = text.Split('\n');
        var head = lines[0].Split(' ');
        if (head.Length != 2 || head[0] != Magic || !int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            return SaveVersion.Bad("damaged");
        if (version > FormatVersion)
            return SaveVersion.Bad("from a newer version of the game");
        var checkAt = text.LastIndexOf("check ", StringComparison.Ordinal);
        if (checkAt < 0 || !text.EndsWith('\n') || lines.Length != 7)
            return SaveVersion.Bad("damaged");
        var expected = Convert.ToHexStringLower(SHA256.HashData(bytes[..checkAt]));
        if (text[(checkAt + 6)..^1] != expected)
            return SaveVersion.Bad("damaged");
        try
        {
            var played = long.Parse(Field(lines[1], "played-ms"), NumberStyles.None, CultureInfo.InvariantCulture);
            var description = Encoding.UTF8.GetString(Convert.FromBase64String(Field(lines[2], "description")));
            var cover = Convert.FromBase64String(Field(lines[3], "cover"));
            var data = Convert.FromBase64String(Field(lines[4], "data"));
            return new SaveVersion(true, "", description, TimeSpan.FromMilliseconds(played), cover, data);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return SaveVersion.Bad("damaged");
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> through a flushed temporary file and a rename.</summary>
    internal static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static string Field(string line, string name) =>
        line.StartsWith(name + " ", StringComparison.Ordinal) ? line[(name.Length + 1)..] : throw new FormatException(name);

    private static SavedGameInfo Info(string name, SaveVersion v, int versions) =>
        new(name, true, v.Description, v.PlayedTime, v.Cover, "", versions);

    private List<SaveVersion> ReadVersions(string folder)
    {
        var versions = new List<SaveVersion>();
        foreach (var file in Directory.GetFiles(folder, "*" + VersionExtension))
        {
            try
            {
                var length = new FileInfo(file).Length;
                versions.Add(length > MaxFileBytes ? SaveVersion.Bad("too large") : Decode(File.ReadAllBytes(file)));
            }
            catch (FileNotFoundException)
            {
                // Replaced by a sync between listing and reading; the next look finds the new one.
            }
        }
        return versions;
    }

    // The folder can vanish under a signed-in player (a sync drive unplugged): sign out and say so.
    private GamesStatus Check(out string profile)
    {
        profile = _profileDir ?? "";
        if (_profileDir is null)
            return GamesStatus.NotSignedIn;
        if (Directory.Exists(_profileDir))
            return GamesStatus.Success;
        SignOut();
        var message = "The save folder " + Location + " can no longer be found, so you have been signed out. " +
                      "Your progress on this computer is kept.";
        _log(message);
        SignedOutByService?.Invoke(message);
        return GamesStatus.FolderMissing;
    }

    private GamesStatus Failed(string what, Exception e)
    {
        if (!Directory.Exists(Location))
            return Check(out _);
        _log("Could not " + what + " in " + Location + ": " + e.Message);
        return GamesStatus.StorageError;
    }

    private static bool IsSaveName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    private static string SafeName(string name, string fallback)
    {
        var safe = new string((name ?? "").Trim().Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').Take(40).ToArray());
        return safe.Trim('_').Length == 0 ? fallback : safe;
    }
}

/// <summary>One machine's version of a save as read from its file.</summary>
public sealed record SaveVersion(bool Readable, string Problem, string Description, TimeSpan PlayedTime, byte[] Cover, byte[] Data)
{
    internal static SaveVersion Bad(string problem) => new(false, problem, "", TimeSpan.Zero, [], []);
}
