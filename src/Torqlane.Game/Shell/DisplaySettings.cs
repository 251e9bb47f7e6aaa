using System.Runtime.CompilerServices;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;

namespace Torqlane.Game.Shell;

/// <summary>The desktop's window mode, vertical sync, frame cap and text size, as stored and applied.</summary>
public static class DisplaySettings
{
    /// <summary>0 windowed, 1 borderless, 2 full screen.</summary>
    public const string WindowModeKey = "WindowMode";

    /// <summary>1: vertical sync off (on by default).</summary>
    public const string VSyncOffKey = "VSyncOff";

    /// <summary>Frames per second; absent is <see cref="DefaultFrameCap"/>, -1 unlimited.</summary>
    public const string FrameCapKey = "FrameCap";

    /// <summary>Text size factor; absent is 1.</summary>
    public const string TextScaleKey = "TextScale";

    public const int DefaultFrameCap = 60;
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 240, -1];
    public static readonly float[] TextScales = [0.9f, 1f, 1.1f, 1.25f];

    public static WindowMode Mode(ISettingsStore store) =>
        store.GetInt(WindowModeKey) switch { 1 => WindowMode.Borderless, 2 => WindowMode.Fullscreen, _ => WindowMode.Windowed };

    public static bool VSync(ISettingsStore store) => store.GetInt(VSyncOffKey) != 1;

    public static int FrameCap(ISettingsStore store)
    {
        var cap = store.GetInt(FrameCapKey);
        return cap == 0 ? DefaultFrameCap : cap;
    }

    /// <summary>The stored text size, held to the offered range.</summary>
    public static float TextScale(ISettingsStore store)
    {
        var s = store.GetFloat(TextScaleKey);
        return s == 0f || !float.IsFinite(s) ? 1f : Math.Clamp(s, TextScales[0], TextScales[^1]);
    }

    /// <summary>Hands the stored window settings to the window.</summary>
    public static void ApplyWindow(ISettingsStore store, IWindowControl window)
    {
        window.SetMode(Mode(store));
        window.SetVSync(VSync(store));
        var cap = FrameCap(store);
        window.SetFrameCap(cap < 0 ? 0 : cap);
    }

    public static void StoreMode(ISettingsStore store, WindowMode mode) => store.SetInt(WindowModeKey, (int)mode);

    // Each label's own size, before scaling, so a second change scales from the designed size.
    private static readonly ConditionalWeakTable<Text, StrongBox<float>> BaseSizes = new();

    /// <summary>Sizes every label of the runtime by the stored text scale.</summary>
    public static void ApplyTextScale(GameRuntime runtime, ISettingsStore store)
    {
        var scale = TextScale(store);
        var theme = runtime.Services.TryGet<UiSystem>(out var ui) ? ui.Theme : UiTheme.Default;
        foreach (var text in runtime.FindObjectsOfType<Text>(includeInactive: true))
        {
            var box = BaseSizes.GetValue(text, t => new StrongBox<float>(t.FontSize > 0 ? t.FontSize : theme.FontSize));
            text.FontSize = box.Value * scale;
        }
    }
}
