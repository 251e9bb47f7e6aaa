using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;

namespace Torqlane.Content.Shell;

/// <summary>The shared pieces of the menu screens: headings, buttons, dialogs over a dimmed screen.</summary>
public static class MenuUi
{
    public const float HeadingSize = 36f;
    public const float BodySize = 22f;
    public const float SmallSize = 18f;
    public const float ButtonHeight = 46f;

    public static readonly Color Outline = new(0f, 0f, 0f, 0.75f);
    public static readonly Color Muted = new(0.7f, 0.74f, 0.8f);

    /// <summary>Colours of the one button on a screen that most players want next.</summary>
    public static readonly ColorBlock PrimaryColors = new(
        new Color(0.88f, 0.5f, 0.08f, 1f), new Color(1f, 0.62f, 0.18f, 1f), new Color(0.7f, 0.38f, 0.05f, 1f), new Color(0.3f, 0.2f, 0.1f, 0.6f));

    public static Text Label(GameRuntime runtime, string name, UiElement parent, string text, float size, TextAlignH align = TextAlignH.Left)
    {
        var l = UiFactory.Label(runtime, name, parent, text, size, align);
        l.OutlineColor = Outline;
        return l;
    }

    /// <summary>A button for a vertical list: the list sets its width, the height is fixed.</summary>
    public static Button ListButton(GameRuntime runtime, string name, UiElement parent, string text, Action onClick, bool primary = false)
    {
        var b = UiFactory.Button(runtime, name, parent, text, onClick);
        b.SizeDelta = new Vector2(300, ButtonHeight);
        if (primary)
            MakePrimary(b);
        return b;
    }

    /// <summary>Gives the button the accent colours of the screen's main choice.</summary>
    public static Button MakePrimary(Button b)
    {
        b.Colors = PrimaryColors;
        if (b.GetComponentInChildren<Text>() is { } t)
            t.Color = new Color(0.1f, 0.06f, 0.02f);
        return b;
    }

    /// <summary>
    /// A dialog: a full-screen dim layer that keeps clicks off what is underneath, with a panel of
    /// <paramref name="size"/> in the middle; Esc or controller B calls <paramref name="onBack"/>.
    /// </summary>
    public static (GameObject Root, Panel Panel) Dialog(GameRuntime runtime, string name, UiElement parent, Vector2 size, Action onBack)
    {
        var dim = runtime.CreateGameObject(name, parent.Transform).AddComponent<Image>();
        dim.Stretch();
        dim.Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = UiFactory.Panel(runtime, "Panel", dim);
        panel.Place(new Vector2(0.5f, 0.5f), size);
        panel.CornerRadius = 14;
        // Opaque, so the screen underneath does not show through the text.
        panel.Color = new Color(0.08f, 0.09f, 0.12f, 1f);
        dim.GameObject.AddComponent<BackHandler>().OnBack.AddListener(onBack);
        dim.GameObject.AddComponent<Torqlane.Game.Shell.ModalFocus>();
        return (dim.GameObject, panel);
    }

    /// <summary>Text block placed in a panel at a top-left offset, wrapped to its width.</summary>
    public static Text Paragraph(GameRuntime runtime, string name, UiElement parent, string text, Vector2 offset, Vector2 size, float fontSize = BodySize)
    {
        var t = UiFactory.Label(runtime, name, parent, text, fontSize);
        t.Place(new Vector2(0f, 0f), size, offset);
        t.Wrap = true;
        t.AlignV = TextAlignV.Top;
        return t;
    }
}
