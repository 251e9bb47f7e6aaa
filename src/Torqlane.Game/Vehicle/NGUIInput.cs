using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Vehicle;

/// <summary>
/// A small self-contained text-entry box: a click on <see cref="textBox"/> starts typing, a click on
/// <see cref="saveButton"/> with some text ends it. A box in the world is hit by the ray from <see cref="UICam"/>
/// through the pointer; one on the screen by the UI's own hit test. The text shows on a UI text
/// (<see cref="UIText"/>), a text in the world (<see cref="worldText"/>), or both.
/// </summary>
public class NGUIInput : Component
{
    /// <summary>How far the pointer's ray reaches into the world.</summary>
    public const float RayLength = 100f;

    public string text = "";
    public Text? UIText;
    public TextMesh? worldText;
    public GameObject? saveButton;
    public GameObject? textBox;

    /// <summary>The camera the pointer's ray is cast from, for boxes in the world.</summary>
    public Engine.Rendering.Camera? UICam;

    public bool allowSpaces;
    public int characterLimit = 16;
    public bool active;
    public bool pc = true;

    /// <summary>Only the characters the world text's font draws (printable ASCII); others are dropped.</summary>
    public bool asciiOnly;

    // The frame typing was switched on from code: the key that did it is not typed.
    private int _activatedFrame = -1;

    public override void Start() => pc = !(Runtime?.Services.TryGet<Engine.Device.IDeviceInfo>(out var d) == true
        && d.Platform is Engine.Device.PlatformKind.Android or Engine.Device.PlatformKind.IPhone);

    /// <summary>Starts typing, as a click on the box does; the key or button pressed this frame is not typed.</summary>
    public void Activate()
    {
        active = true;
        _activatedFrame = Time.FrameCount;
        Show(text + "|");
    }

    public override void Update()
    {
        if (!Runtime!.Services.TryGet<InputState>(out var input))
            return;
        if (input.PointerReleased)
        {
            var was = active;
            if (Hit(textBox, input.PointerPosition))
                active = true;
            if (text != "" && Hit(saveButton, input.PointerPosition))
                active = false;
            if (was && !active)
                Show(text);
        }
        if (!active)
            return;
        if (_activatedFrame != Time.FrameCount)
        {
            foreach (var ch in input.TypedText)
                Type(ch);
            if (input.GetKeyDown(Key.Backspace))
                Type('\b');
        }
        if (characterLimit >= 0 && text.Length > characterLimit)
            text = text[..characterLimit];
        Show(text + "|");
    }

    /// <summary>Whether the pointer at <paramref name="pointer"/> (window pixels, top left) is on <paramref name="target"/>.</summary>
    public bool Hit(GameObject? target, Vector2 pointer)
    {
        if (target is null)
            return false;
        if (UiSystem.Of(this) is { } ui && ui.RaycastAll(pointer).Any(h => h.GameObject == target || h.Transform.IsChildOf(target.Transform)))
            return true;
        if (UICam is not { IsActiveAndEnabled: true } cam || PhysicsSystem.For(this) is not { } physics)
            return false;
        var ray = cam.ScreenPointToRay(new Vector3(pointer.X, cam.PixelHeight - pointer.Y, 0f));
        return physics.Raycast(ray.Origin, ray.Direction, RayLength, LayerMask.DefaultRaycastLayers, out var hit)
            && (hit.Collider.GameObject == target || hit.Collider.Transform.IsChildOf(target.Transform));
    }

    /// <summary>
    /// One typed character: backspace removes the last one, line ends are ignored, others are appended. Other
    /// control characters (tab, escape, a pasted bell) never reach the text.
    /// </summary>
    public void Type(char ch)
    {
        switch (ch)
        {
            case '\b':
                if (text.Length > 0)
                    text = text[..^1];
                break;
            case '\n':
            case '\r':
                break;
            default:
                if (char.IsControl(ch) || char.IsSurrogate(ch) || (asciiOnly && ch is < ' ' or > '~'))
                    break;
                text += ch;
                break;
        }
        if (!allowSpaces)
            text = text.Replace(' ', '_');
        Show(text);
    }

    private void Show(string shown)
    {
        if (UIText is not null)
            UIText.Value = shown;
        if (worldText is not null)
            worldText.Text = shown;
    }
}
