using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Device;
using Torqlane.Engine.Input;
using Torqlane.Engine.Storage;
using Torqlane.Engine.UI;
using Torqlane.Game.Vehicle;

namespace Torqlane.Content.Race;

/// <summary>
/// The menu that lays out the on-screen driving controls, opened by its "Controls" button or Tab. Both are offered
/// only while those controls show (a touch screen, or turned on in the settings): on a desktop played by keys the
/// menu would arrange nothing. A change of the setting, also from the pause menu, applies at once.
/// </summary>
public sealed class TouchControlsMenu : Component
{
    public GameObject? menu;

    /// <summary>The "Controls" button that opens the menu.</summary>
    public GameObject? button;

    /// <summary>Other ways into the menu (the pause menu's "Controls"), offered under the same rule.</summary>
    public List<GameObject> offeredWith = [];

    /// <summary>The driving input whose on-screen controls follow the setting.</summary>
    public InputHandler? input;

    public ISettingsStore? settings;

    /// <summary>The button beside "Controls" (Reset): moved to the middle while it stands alone.</summary>
    public UiElement? partner;

    /// <summary>The partner's offset from the bottom middle beside "Controls".</summary>
    public Vector2 partnerOffset;

    private bool? _shown;

    public override void Update()
    {
        if (Runtime is not { } runtime || (settings ??= runtime.Services.TryGet<ISettingsStore>(out var s) ? s : null) is not { } store)
            return;
        var shown = TouchControls.Shown(store, runtime.Services.TryGet<IDeviceInfo>(out var device) ? device : null);
        if (shown != _shown)
        {
            _shown = shown;
            button?.SetActive(shown);
            foreach (var other in offeredWith)
                other.SetActive(shown);
            if (partner is not null)
                partner.AnchoredPosition = shown ? partnerOffset : new Vector2(0f, partnerOffset.Y);
            if (!shown)
                menu?.SetActive(false);
            input?.ShowTouchControls();
        }
        if (shown && menu is not null && runtime.Services.TryGet<InputState>(out var keys) && keys.GetKeyDown(Key.Tab))
            menu.SetActive(!menu.ActiveSelf);
    }
}
