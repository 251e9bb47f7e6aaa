using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;

namespace Torqlane.Engine.Services;

/// <summary>
/// What a sponsor reel shows: a picture the camera flies over along <paramref name="Path"/> (points as shares of
/// the picture from its top left, followed in order and looped), with a heading and a caption.
/// </summary>
public sealed record SponsorReelContent(Texture2D Picture, IReadOnlyList<Vector2> Path, string Heading, string Caption);

/// <summary>
/// The desktop's rewarded advert: a full-screen reel that flies over a picture for <see cref="Length"/> seconds
/// of real time, with a countdown and a skip button that wakes after <see cref="SkipAfter"/> seconds. Watching it
/// to the end reports completed, the skip button (or Esc, or controller B once it is awake) skipped, and a reel
/// removed before either (a scene change) unknown. Keeps the keyboard focus to itself while it runs.
/// </summary>
public sealed class SponsorReel : Component
{
    public const string ObjectName = "SponsorReel";

    public float Length = 15f;
    public float SkipAfter = 5f;
    public SponsorReelContent? Content;

    /// <summary>Called once, with how the reel ended.</summary>
    public Action<AdvertShowState>? Ended;

    public float Elapsed { get; private set; }
    public bool Finished { get; private set; }
    public Button? SkipButton { get; private set; }
    public Text? Countdown { get; private set; }

    private Image? _root;
    private Image? _picture;
    private Image? _marker;
    private Image? _progress;
    private Text? _skipLabel;

    // The picture's size on the 1280 x 720 canvas; large enough that the screen never shows its edge.
    private const float PictureSize = 1500f;

    /// <summary>Builds a reel in the current scene, on top of everything drawn so far.</summary>
    public static SponsorReel Create(GameRuntime runtime, SponsorReelContent content, float length, float skipAfter, Action<AdvertShowState> ended)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        var root = runtime.CreateGameObject(ObjectName).AddComponent<Image>();
        root.Stretch();
        root.Color = new Color(0.03f, 0.04f, 0.06f, 1f);
        var reel = root.GameObject.AddComponent<SponsorReel>();
        reel.Length = length;
        reel.SkipAfter = skipAfter;
        reel.Content = content;
        reel.Ended = ended;
        reel.Build(runtime, root);
        return reel;
    }

    private void Build(GameRuntime runtime, Image root)
    {
        _root = root;
        _picture = runtime.CreateGameObject("Picture", root.Transform).AddComponent<Image>();
        _picture.Texture = Content!.Picture;
        _picture.RaycastTarget = false;
        _picture.Place(new Vector2(0.5f, 0.5f), new Vector2(PictureSize, PictureSize));
        _marker = runtime.CreateGameObject("Car", _picture.Transform).AddComponent<Image>();
        _marker.Color = new Color(1f, 0.55f, 0.1f, 1f);
        _marker.CornerRadius = 14;
        _marker.RaycastTarget = false;
        _marker.Place(new Vector2(0.5f, 0.5f), new Vector2(34, 34));

        Panel Bar(string name, Vector2 anchor, Vector2 size, Vector2 offset)
        {
            var p = UiFactory.Panel(runtime, name, root);
            p.Place(anchor, size, offset);
            p.Color = new Color(0.04f, 0.05f, 0.08f, 0.82f);
            p.CornerRadius = 12;
            p.RaycastTarget = false;
            return p;
        }
        var badge = Bar("Badge", new Vector2(0f, 0f), new Vector2(230, 48), new Vector2(28, 24));
        var sponsored = UiFactory.Label(runtime, "Sponsored", badge, "Sponsored", 22, TextAlignH.Center);
        sponsored.Color = new Color(1f, 0.66f, 0.2f);

        var caption = Bar("CaptionBar", new Vector2(0.5f, 1f), new Vector2(900, 110), new Vector2(0, -28));
        var heading = UiFactory.Label(runtime, "Heading", caption, Content.Heading, 36, TextAlignH.Center);
        heading.Place(new Vector2(0.5f, 0f), new Vector2(860, 50), new Vector2(0, 10));
        heading.Color = new Color(1f, 0.66f, 0.2f);
        var line = UiFactory.Label(runtime, "Caption", caption, Content.Caption, 22, TextAlignH.Center);
        line.Place(new Vector2(0.5f, 0f), new Vector2(860, 36), new Vector2(0, 62));
        _progress = runtime.CreateGameObject("Progress", caption.Transform).AddComponent<Image>();
        _progress.Color = new Color(1f, 0.55f, 0.1f, 1f);
        _progress.RaycastTarget = false;
        _progress.Place(new Vector2(0f, 1f), new Vector2(900, 6), new Vector2(0, 0));

        var count = Bar("CountdownBar", new Vector2(1f, 1f), new Vector2(220, 56), new Vector2(-28, -150));
        Countdown = UiFactory.Label(runtime, "Countdown", count, "", 22, TextAlignH.Center);

        SkipButton = UiFactory.Button(runtime, "Skip", root, "", Skip);
        SkipButton.Place(new Vector2(1f, 0f), new Vector2(200, 52), new Vector2(-28, 24));
        SkipButton.Interactable = false;
        _skipLabel = SkipButton.GetComponentInChildren<Text>();
        root.GameObject.AddComponent<BackHandler>().OnBack.AddListener(() =>
        {
            if (SkipButton.Interactable)
                Skip();
        });
        Refresh();
    }

    public override void Update()
    {
        if (Finished)
            return;
        Elapsed += Time.UnscaledDeltaTime;
        if (Runtime!.Services.TryGet<InputState>(out var input) && input.ControllerConnected
            && input.GetButtonDown(ControllerButton.East) && SkipButton!.Interactable)
        {
            Skip();
            return;
        }
        if (Elapsed >= Length)
        {
            End(AdvertShowState.Completed);
            return;
        }
        Refresh();
    }

    // Keyboard focus stays on the reel, so Enter cannot press a button underneath it.
    public override void LateUpdate()
    {
        if (Finished || UiSystem.Of(this) is not { } ui)
            return;
        if (SkipButton!.Interactable)
        {
            if (ui.Selected != SkipButton)
            {
                ui.Select(SkipButton);
                ui.ShowFocus = true;
            }
        }
        else if (ui.Selected is not null)
        {
            ui.Select(null);
        }
    }

    /// <summary>The skip button: ends the reel without its reward once the button is awake.</summary>
    public void Skip()
    {
        if (!Finished && Elapsed >= SkipAfter)
            End(AdvertShowState.Skipped);
    }

    public override void OnDestroy()
    {
        if (!Finished)
        {
            Finished = true;
            Ended?.Invoke(AdvertShowState.Unknown);
        }
    }

    private void End(AdvertShowState state)
    {
        Finished = true;
        Ended?.Invoke(state);
        Destroy(GameObject);
    }

    private void Refresh()
    {
        var left = (int)MathF.Ceiling(Math.Max(0f, Length - Elapsed));
        Countdown!.Value = "Reward in " + left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var awake = Elapsed >= SkipAfter;
        SkipButton!.Interactable = awake;
        var wait = (int)MathF.Ceiling(Math.Max(0f, SkipAfter - Elapsed));
        _skipLabel!.Value = awake ? "Skip" : "Skip in " + wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _progress!.SizeDelta = new Vector2(900f * Math.Clamp(Elapsed / Length, 0f, 1f), 6);

        // The camera rides with the car along the path, slowly closing in, and stops short of the picture's
        // edges so the screen is always covered.
        var car = PathPoint(Content!.Path, Elapsed / Length);
        var screen = _root is { Rect.Width: > 0 } root ? root.Rect.Size : new Vector2(1280, 720);
        var zoom = 1f + 0.25f * Math.Clamp(Elapsed / Length, 0f, 1f);
        var size = Math.Max(PictureSize, Math.Max(screen.X, screen.Y) * 1.1f) * zoom;
        var half = screen / (2f * size);
        var view = new Vector2(Math.Clamp(car.X, half.X, 1f - half.X), Math.Clamp(car.Y, half.Y, 1f - half.Y));
        _picture!.SizeDelta = new Vector2(size, size);
        _picture.AnchoredPosition = new Vector2((0.5f - view.X) * size, (0.5f - view.Y) * size);
        _marker!.AnchoredPosition = new Vector2((car.X - 0.5f) * size, (car.Y - 0.5f) * size);
    }

    /// <summary>The point a share <paramref name="t"/> (0 to 1) of the way round the closed path.</summary>
    public static Vector2 PathPoint(IReadOnlyList<Vector2> path, float t)
    {
        if (path.Count == 0)
            return new Vector2(0.5f, 0.5f);
        if (path.Count == 1)
            return path[0];
        var lengths = new float[path.Count];
        var total = 0f;
        for (var i = 0; i < path.Count; i++)
        {
            lengths[i] = Vector2.Distance(path[i], path[(i + 1) % path.Count]);
            total += lengths[i];
        }
        if (total <= 0f)
            return path[0];
        var along = (t - MathF.Floor(t)) * total;
        for (var i = 0; i < path.Count; i++)
        {
            if (along <= lengths[i] || i == path.Count - 1)
                return Vector2.Lerp(path[i], path[(i + 1) % path.Count], lengths[i] <= 0 ? 0 : Math.Clamp(along / lengths[i], 0f, 1f));
            along -= lengths[i];
        }
        return path[0];
    }
}

/// <summary>
/// The desktop's advertising service: its only advert is a sponsor reel of the game's own. Loading builds the
/// reel's content (a failure there is a load failure); showing a placement that did not load is a show failure.
/// </summary>
public sealed class DesktopAdvertService(GameRuntime runtime, Func<SponsorReelContent> content, float lengthSeconds = 15f, float skipAfterSeconds = 5f) : IAdvertService
{
    private readonly GameRuntime _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    private readonly Func<SponsorReelContent> _content = content ?? throw new ArgumentNullException(nameof(content));
    private readonly Dictionary<string, SponsorReelContent> _loaded = new(StringComparer.Ordinal);
    private SponsorReel? _showing;

    public bool IsSupported => true;

    public bool IsInitialized { get; private set; }

    /// <summary>The reel on screen, if any.</summary>
    public SponsorReel? Showing => _showing is { IsDestroyed: false, Finished: false } ? _showing : null;

    public void Initialize(string gameId, bool testMode, IAdvertListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        IsInitialized = true;
        listener.OnInitializationComplete();
    }

    public void Load(string placement, IAdvertListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsInitialized)
        {
            listener.OnAdLoadFailed(placement, "NOT_INITIALIZED", "the service was not initialised");
            return;
        }
        try
        {
            _loaded[placement] = _content();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            listener.OnAdLoadFailed(placement, "INTERNAL_ERROR", e.Message);
            return;
        }
        listener.OnAdLoaded(placement);
    }

    public void Show(string placement, IAdvertListener? listener)
    {
        if (Showing is not null)
        {
            listener?.OnShowFailed(placement, "ALREADY_SHOWING", "another advert is on screen");
            return;
        }
        if (!_loaded.Remove(placement, out var reel))
        {
            listener?.OnShowFailed(placement, "NOT_READY", "no advert is loaded for this placement");
            return;
        }
        _showing = SponsorReel.Create(_runtime, reel, lengthSeconds, skipAfterSeconds, state => listener?.OnShowComplete(placement, state));
    }
}
