using System.Runtime.InteropServices;

namespace Torqlane.Engine.Storage;

/// <summary>
/// The per-user folder where the game keeps its files (settings store, device identifier, saves):
/// $XDG_DATA_HOME/torqlane or ~/.local/share/torqlane on Linux, the local application-data folder
/// elsewhere.
/// </summary>
public static class UserDataFolder
{
    private const string FolderName = "torqlane";

    /// <summary>The folder, created when missing.</summary>
    public static string Path
    {
        get
        {
            var path = Resolve(Environment.GetEnvironmentVariable, RuntimeInformation.IsOSPlatform(OSPlatform.Linux));
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The full path of <paramref name="fileName"/> inside the folder (the folder is created).</summary>
    public static string File(string fileName) => System.IO.Path.Combine(Path, fileName);

    internal static string Resolve(Func<string, string?> environment, bool linux)
    {
        if (linux)
        {
            // The XDG rules ignore a relative value: it would make the data move with the working folder.
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
                return System.IO.Path.Combine(xdg, FolderName);
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", FolderName);
        }

        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return System.IO.Path.Combine(local, FolderName);
    }
}
