using System.Globalization;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Shell;

/// <summary>Shows its object only the first time: when its key holds 1 it hides itself, otherwise it sets the key.</summary>
public class ShowOnce : Component
{
    public string playerpref = "";
    public ISettingsStore? settings;

    public override void Start()
    {
        var store = settings ?? Runtime!.Services.Get<ISettingsStore>();
        if (store.GetInt(playerpref) == 1)
            GameObject.SetActive(false);
        else
            store.SetInt(playerpref, 1);
    }
}

/// <summary>Shows the integer under a stored key, in invariant decimal, every frame.</summary>
public class ShowPrefInt : Component
{
    public Text? target;
    public string pref = "";
    public ISettingsStore? settings;

    /// <summary>Text put before the number (an icon's word), scene data.</summary>
    public string prefix = "";

    public override void Update()
    {
        if (target is null)
            return;
        var store = settings ??= Runtime!.Services.Get<ISettingsStore>();
        target.Value = prefix + store.GetInt(pref).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Plays a press sound when a control is pressed and a release sound when it is let go.</summary>
public class ButtonClicks : Component
{
    public UiSystem? system;
    public AudioSource? source;
    public AudioClip? onClick;
    public AudioClip? offClick;
    public bool clicked;
    public ISettingsStore? settings;

    public override void Update()
    {
        if (Runtime is not { } runtime || source is null || !runtime.Services.TryGet<Engine.Input.InputState>(out var input))
            return;
        system ??= UiSystem.Of(this);
        var effectsOff = (settings ??= runtime.Services.Get<ISettingsStore>()).GetInt(ShellKeys.SoundFx) == 1;
        var pressed = input.PointerPressed || input.GetKeyDown(Engine.Input.Key.Enter);
        if (pressed && system?.Selected is not null)
        {
            if (onClick is not null && !effectsOff)
                source.PlayOneShot(onClick);
            clicked = true;
        }
        else if (clicked && (input.PointerReleased || input.GetKeyUp(Engine.Input.Key.Enter)))
        {
            if (offClick is not null && !effectsOff)
                source.PlayOneShot(offClick);
            clicked = false;
        }
    }
}

/// <summary>Switches its target on or off when clicked.</summary>
public class ButtonEnable : Component
{
    public GameObject? target;
    public bool enable;

    public void Click() => target?.SetActive(enable);
}

/// <summary>Opens a configured link in the browser.</summary>
public class OpenUrl : Component
{
    public string httpURL = "";

    public void OpenURL()
    {
        if (Runtime is { } runtime && runtime.Services.TryGet<IDeviceInfo>(out var device) && !device.OpenUrl(httpURL))
            Log.Log("None: the link could not be opened: " + httpURL);
    }
}

/// <summary>Sets the menu's materials when the scene starts.</summary>
public class MenuTextures : Component
{
    public Material? mainMat;
    public Material? particleMat;
    public Texture2D? mainTex;

    public override void Start()
    {
        if (mainMat is not null && mainTex is not null)
            mainMat.MainTexture = mainTex;
        if (particleMat is not null)
            particleMat.Color = new Color(0.588f, 0.368f, 0.18f, 1f);
    }
}

/// <summary>A cross-fading slide show: the top image fades to show the one below, then both move on a picture.</summary>
public class UISlideShow : Component
{
    public List<Texture2D> slides = [];
    public Image? slide1;
    public Image? slide2;
    public float waitTime = 4f;
    public float fadeTime = 1f;
    public int currentSlide;

    private Routine? _show;

    public override void OnEnable()
    {
        ResetImages();
        if (slides.Count >= 2)
            _show = StartRoutine(Show());
    }

    public override void OnDisable()
    {
        StopRoutine(_show);
        _show = null;
        ResetImages();
    }

    private void ResetImages()
    {
        if (slides.Count < 2 || slide1 is null || slide2 is null)
            return;
        slide1.Texture = slides[0];
        slide2.Texture = slides[1];
        slide1.Color = slide1.Color with { A = 1f };
        slide2.Color = slide2.Color with { A = 1f };
    }

    private System.Collections.IEnumerator Show()
    {
        while (true)
        {
            yield return new WaitForSeconds(waitTime);
            var t = 0f;
            while (t < fadeTime)
            {
                slide1!.Color = slide1.Color with { A = 1f - t / fadeTime };
                yield return null;
                t += Time.DeltaTime;
            }
            slide1!.Color = slide1.Color with { A = 0f };
            currentSlide = (currentSlide + 1) % slides.Count;
            slide1.Texture = slides[currentSlide];
            slide1.Color = slide1.Color with { A = 1f };
            yield return new WaitForEndOfFrame();
            slide2!.Texture = slides[(currentSlide + 1) % slides.Count];
        }
    }
}
