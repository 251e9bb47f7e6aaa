using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Services;

namespace Torqlane.Game.Shell;

/// <summary>
/// Hands a message, or the message with a picture of the screen, to the share sheet. The picture is the centred
/// square of the frame (screen height on each side), saved as "ShareImage.png" by the share service.
/// </summary>
public class SharingSystem : Component
{
    public const string ImageFileName = "ShareImage.png";
    public const string VehicleMessage = "Check out my custom vehicle in Torqlane RC!";

    /// <summary>The game's page, appended to text shares; none when empty (a configuration value).</summary>
    public string storeLink = "";

    public string txtToShare = "";
    public byte[] imageBytes = [];
    public string imagePath = ImageFileName;

    public IShareService? share;

    /// <summary>What the last share did (for the screen and tests).</summary>
    public ShareResult? lastResult;

    private IShareService? Service => share ??= Runtime!.Services.TryGet<IShareService>(out var s) ? s : null;

    /// <summary>Shares <paramref name="shareMessage"/> followed by the store link.</summary>
    public void Share(string shareMessage)
    {
        if (Service is not { } s)
        {
            Log.Log("None: no share sheet");
            return;
        }
        lastResult = s.ShareText(shareMessage + storeLink);
        if (!lastResult.Ok)
            Log.Log("None: share failed: " + lastResult.Error);
    }

    /// <summary>Captures this frame once drawn and shares the picture with <paramref name="shareMessage"/> (no link).</summary>
    public void ShareImageWithText(string shareMessage) => ShareImageWithText(shareMessage, []);

    /// <summary>Where across the screen the square picture is centred, as a share of the width (0.5: the middle).</summary>
    public float pictureCentre = 0.5f;

    /// <summary>
    /// As <see cref="ShareImageWithText(string)"/>, with <paramref name="hidden"/> switched off for the captured
    /// frame (the controls over a car), and back on once it is taken.
    /// </summary>
    public void ShareImageWithText(string shareMessage, IReadOnlyList<GameObject> hidden)
    {
        // Notes on screen (an earlier share's, a screenshot's) stay out of the picture too.
        var notes = Runtime!.FindObjectsOfType<Toast>().Select(t => t.GameObject);
        var shown = hidden.Concat(notes).Where(h => h.ActiveSelf).ToArray();
        foreach (var h in shown)
            h.SetActive(false);
        _restore = shown;
        txtToShare = shareMessage;
        if (!Runtime!.TryGetSystem<ScreenCapture>(out var capture))
        {
            Log.Log("None: no screen capture; sharing the text alone");
            foreach (var h in _restore)
                h.SetActive(true);
            _restore = [];
            Share(shareMessage);
            return;
        }
        capture.Capture(OnCaptured);
    }

    private GameObject[] _restore = [];

    private void OnCaptured(Texture2D screen)
    {
        foreach (var h in _restore)
            if (!h.IsDestroyed)
                h.SetActive(true);
        _restore = [];
        imageBytes = ImageTools.EncodePng(CentredSquare(screen, pictureCentre));
        if (Service is not { } s)
        {
            Log.Log("None: no share sheet");
            return;
        }
        lastResult = s.ShareImage(imageBytes, ImageFileName, txtToShare);
        if (lastResult.Ok)
            imagePath = lastResult.SavedPicture ?? imagePath;
        else
            Log.Log("None: share failed: " + lastResult.Error);
    }

    /// <summary>The centred square of <paramref name="screen"/>, its side the screen's height (or width when narrower).</summary>
    public static Texture2D CentredSquare(Texture2D screen, float centre = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var side = Math.Min(screen.Width, screen.Height);
        var left = centre == 0.5f ? (screen.Width - side) / 2 : Math.Clamp((int)(screen.Width * centre) - side / 2, 0, screen.Width - side);
        return ImageTools.Crop(screen, left, (screen.Height - side) / 2, side, side);
    }
}

/// <summary>The track share menu: invites a friend to play the current track.</summary>
public class LevelShareMenu : Component
{
    public SharingSystem? share;

    /// <summary>The current track's title.</summary>
    public Func<string?>? levelTitle;

    public static string Message(string? title) => "Play my track '" + (title ?? "") + "' in Torqlane RC! ";

    /// <summary>The share button: shares the invitation and hides the menu.</summary>
    public void Click()
    {
        share?.Share(Message(levelTitle?.Invoke()));
        GameObject.SetActive(false);
    }
}

/// <summary>
/// Saves a full-resolution picture of the screen to the pictures folder when F12 is pressed, numbered by the
/// stored "ScreenShot" count. Kept across scene loads.
/// </summary>
public class Screenshots : Component
{
    public string filePath = "";
    public int supersize = 1;
    public Engine.Input.Key key = Engine.Input.Key.F12;
    public Engine.Storage.ISettingsStore? settings;

    /// <summary>The last picture asked for.</summary>
    public string? lastPath;

    public override void LateUpdate()
    {
        if (!Runtime!.Services.TryGet<Engine.Input.InputState>(out var input) || !input.GetKeyDown(key))
            return;
        TakeScreenshot();
    }

    public string? TakeScreenshot()
    {
        var store = settings ??= Runtime!.Services.Get<Engine.Storage.ISettingsStore>();
        var share = Runtime!.Services.TryGet<IShareService>(out var s) ? s : null;
        var folder = filePath.Length > 0 ? filePath : share?.PicturesFolder;
        if (folder is null || !Runtime.TryGetSystem<ScreenCapture>(out var capture))
            return null;
        var n = store.GetInt(Race.RaceKeys.ScreenShot);
        var path = Path.Combine(folder, "Screenshot" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Screenshot folder " + folder + " could not be made: " + e.Message);
            return null;
        }
        var scale = Math.Max(1, supersize);
        store.SetInt(Race.RaceKeys.ScreenShot, n + 1);
        lastPath = path;
        // The note comes after the capture, so it is not in the picture.
        capture.Capture(screen =>
        {
            try
            {
                var picture = scale == 1 ? screen : ImageTools.ResizeNearest(screen, screen.Width * scale, screen.Height * scale);
                DesktopShareService.WriteAtomically(path, ImageTools.EncodePng(picture));
                share?.Announce(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Screenshot not saved to " + path + ": " + e.Message);
            }
        });
        return path;
    }
}
