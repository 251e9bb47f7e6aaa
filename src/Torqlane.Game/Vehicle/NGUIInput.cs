using System.Text;
using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Vehicle;

/// <summary>
/// A small self-contained text-entry box: a click on <see cref="textBox"/> starts typing, a click on
/// <see cref="saveButton"/> with some text ends it. Pointer hits on the UI stand for the ray from the UI camera.
/// </summary>
public class NGUIInput : Component
{
    public string text = "";
    public Text? UIText;
    public GameObject? saveButton;
    public GameObject? textBox;

    /// <summary>The camera the hits are taken from; the UI's own hit test serves in its place.</summary>
    public Engine.Rendering.Camera? UICam;

    public bool allowSpaces;
    public int characterLimit = 16;
    public bool active;
    public bool pc = true;

    public override void Start() => pc = !(Runtime?.Services.TryGet<Engine.Device.IDeviceInfo>(out var d) == true
        && d.Platform is Engine.Device.PlatformKind.Android or Engine.Device.PlatformKind.IPhone);

    public override void Update()
    {
        if (!Runtime!.Services.TryGet<InputState>(out var input))
            return;
        var ui = UiSystem.Of(this);
        if (input.PointerReleased && ui is not null)
        {
            var hits = ui.RaycastAll(input.PointerPosition);
            bool Hit(GameObject? target) => target is not null && hits.Any(h => h.GameObject == target || h.Transform.IsChildOf(target.Transform));
            if (Hit(textBox))
                active = true;
            if (Hit(saveButton) && text != "")
                active = false;
        }
        if (!active)
            return;
        // Desktop typing; a touch device's on-screen keyboard reports its characters the same way here.
        foreach (var ch in input.TypedText)
            Type(ch);
        if (input.GetKeyDown(Key.Backspace))
            Type('\b');
        if (text.Length > characterLimit && characterLimit >= 0)
            text = text[..characterLimit];
        if (UIText is not null)
            UIText.Value = text + "|";
    }

    /// <summary>One typed character: backspace removes the last one, line ends are ignored, others are appended.</summary>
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
                text += ch;
                break;
        }
        if (!allowSpaces)
            text = text.Replace(' ', '_');
        if (UIText is not null)
            UIText.Value = text;
    }
}
