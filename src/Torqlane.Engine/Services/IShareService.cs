using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;

namespace Torqlane.Engine.Services;

/// <summary>What a share did: where the picture went (when there was one), or why it failed.</summary>
public sealed record ShareResult(bool Ok, string? SavedPicture, string? Error)
{
    public static ShareResult Failed(string error) => new(false, null, error);
}

/// <summary>Hands a message, or a picture with a message, to whatever the player shares with.</summary>
public interface IShareService
{
    /// <summary>The folder pictures the player keeps are saved to (shares, screenshots).</summary>
    string PicturesFolder { get; }

    ShareResult ShareText(string text);

    /// <summary>Shares <paramref name="png"/> as <paramref name="fileName"/> with <paramref name="text"/>.</summary>
    ShareResult ShareImage(byte[] png, string fileName, string text);

    /// <summary>Tells the player a picture was saved at <paramref name="path"/>.</summary>
    void Announce(string path);
}

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    bool SetText(string text);
}

/// <summary>A clipboard in memory (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    public bool Fail { get; set; }

    public bool SetText(string text)
    {
        if (Fail)
            return false;
        Text = text;
        return true;
    }
}

/// <summary>The window's clipboard.</summary>
public sealed class WindowClipboard : IClipboard
{
    public bool SetText(string text)
    {
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }
}

/// <summary>
/// The desktop's share sheet. A picture is written atomically as the named file in the user data folder (an
/// earlier one replaced) and copied into the pictures folder under a dated name; the message goes on the
/// clipboard; a toast names the saved file and offers to open its folder.
/// </summary>
public sealed class DesktopShareService(GameRuntime runtime, string dataFolder, string picturesFolder, IClipboard clipboard, IDeviceInfo device) : IShareService
{
    private readonly GameRuntime _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    public string PicturesFolder { get; } = picturesFolder ?? throw new ArgumentNullException(nameof(picturesFolder));

    /// <summary>Opens a folder in the desktop's file manager; the folder is one argument, never a shell line.</summary>
    public Func<string, bool> OpenFolder { get; set; } = OpenInFileManager;

    public ShareResult ShareText(string text)
    {
        if (!clipboard.SetText(text))
            return ShareResult.Failed("the clipboard could not be set");
        Toast.Show(_runtime, "Message copied to the clipboard", null, null);
        return new ShareResult(true, null, null);
    }

    public ShareResult ShareImage(byte[] png, string fileName, string text)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName))
            throw new ArgumentException("A plain file name is needed.", nameof(fileName));
        string copy;
        try
        {
            WriteAtomically(Path.Combine(dataFolder, fileName), png);
            var stamp = device.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
            copy = UniquePath(PicturesFolder, "Torqlane " + stamp, ".png");
            WriteAtomically(copy, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning("None: the shared picture was not saved: " + e.Message);
            Toast.Show(_runtime, "The picture could not be saved", null, null);
            return ShareResult.Failed(e.Message);
        }
        var copied = clipboard.SetText(text);
        Toast.Show(_runtime, "Saved " + Path.GetFileName(copy) + (copied ? "; message copied" : ""), Path.GetDirectoryName(copy), OpenFolder);
        return new ShareResult(true, copy, copied ? null : "the clipboard could not be set");
    }

    public void Announce(string path) => Toast.Show(_runtime, "Saved " + Path.GetFileName(path), Path.GetDirectoryName(path), OpenFolder);

    /// <summary>A free file name in <paramref name="folder"/>: the stem, then " 2", " 3" ... when taken.</summary>
    public static string UniquePath(string folder, string stem, string extension)
    {
        var path = Path.Combine(folder, stem + extension);
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, stem + " " + n.ToString(CultureInfo.InvariantCulture) + extension);
        return path;
    }

    /// <summary>Writes <paramref name="bytes"/> whole or not at all (a temporary file moved into place).</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// The player's pictures folder plus "Torqlane": on Linux the XDG pictures directory (the environment, then
    /// user-dirs.dirs), else ~/Pictures.
    /// </summary>
    public static string DefaultPicturesFolder(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = environment("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(pictures) || !Path.IsPathRooted(pictures))
        {
            var config = environment("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
                config = Path.Combine(home, ".config");
            pictures = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        }
        if (string.IsNullOrEmpty(pictures))
        {
            var special = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            pictures = string.IsNullOrEmpty(special) ? Path.Combine(home, "Pictures") : special;
        }
        return Path.Combine(pictures, "Torqlane");
    }

    // The file is a list of shell-style assignments; it is read as text, never run.
    internal static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file))
                return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                    continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal))
                    value = home + value["$HOME".Length..];
                return Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return null;
    }

    private static bool OpenInFileManager(string folder)
    {
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") : new ProcessStartInfo("xdg-open");
            psi.UseShellExecute = false;
            psi.ArgumentList.Add(folder);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}

/// <summary>A share service for tests: keeps what was shared, and can be made to fail.</summary>
public sealed class FakeShareService : IShareService
{
    public string PicturesFolder { get; set; } = Path.Combine(Path.GetTempPath(), "torqlane-test-pictures");

    public bool Fail { get; set; }

    public List<string> Texts { get; } = [];

    public List<(byte[] Png, string FileName, string Text)> Images { get; } = [];

    public List<string> Announced { get; } = [];

    public ShareResult ShareText(string text)
    {
        if (Fail)
            return ShareResult.Failed("the test refused the share");
        Texts.Add(text);
        return new ShareResult(true, null, null);
    }

    public ShareResult ShareImage(byte[] png, string fileName, string text)
    {
        if (Fail)
            return ShareResult.Failed("the test refused the share");
        Images.Add((png, fileName, text));
        return new ShareResult(true, Path.Combine(PicturesFolder, fileName), null);
    }

    public void Announce(string path) => Announced.Add(path);
}

/// <summary>A short note at the bottom of the screen, with an optional button that opens a folder.</summary>
public sealed class Toast : Component
{
    public const string ObjectName = "Toast";

    public float Seconds = 8f;

    public Text? Message { get; private set; }

    public Button? OpenButton { get; private set; }

    private float _age;

    /// <summary>Shows <paramref name="message"/>, replacing an earlier toast; with a folder, a button opens it.</summary>
    public static Toast Show(GameRuntime runtime, string message, string? folder, Func<string, bool>? open)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var old in runtime.FindObjectsOfType<Toast>())
            runtime.Destroy(old.GameObject);
        var layer = UiFactory.Screen(runtime, ObjectName);
        var toast = layer.GameObject.AddComponent<Toast>();
        var panel = UiFactory.Panel(runtime, "Panel", layer);
        var withButton = folder is not null && open is not null;
        // Top centre: clear of the screens' bottom rows of buttons and captions.
        panel.Place(new Vector2(0.5f, 0f), new Vector2(withButton ? 760 : 560, 64), new Vector2(0, 92));
        panel.Color = new Color(0.08f, 0.09f, 0.12f, 0.95f);
        panel.CornerRadius = 12;
        toast.Message = UiFactory.Label(runtime, "Message", panel, message, 20, withButton ? TextAlignH.Left : TextAlignH.Center);
        toast.Message.Place(new Vector2(0f, 0.5f), new Vector2(withButton ? 560 : 530, 50), new Vector2(18, 0));
        toast.Message.ClipToRect = true;
        if (withButton)
        {
            toast.OpenButton = UiFactory.Button(runtime, "OpenFolder", panel, "Open folder", () => open!(folder!));
            toast.OpenButton.Place(new Vector2(1f, 0.5f), new Vector2(170, 46), new Vector2(-10, 0));
        }
        return toast;
    }

    public override void Update()
    {
        _age += Time.UnscaledDeltaTime;
        // A focused toast stays while the player decides.
        if (_age >= Seconds && (OpenButton is null || !OpenButton.IsSelected))
            Destroy(GameObject);
    }
}
