using Torqlane.Engine.Core;

namespace Torqlane.Engine.UI;

/// <summary>
/// Fades and locks a whole subtree of UI at once: opacity multiplies down the hierarchy, and switching
/// interaction off disables every control below.
/// </summary>
public class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity of everything below, 0 to 1.</summary>
    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? _alpha : Math.Clamp(value, 0f, 1f); }

    /// <summary>False disables every control below.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// Receives the "back" action (Esc, controller B) for its screen. When several are active, the one
/// latest in the hierarchy (drawn on top, such as an open dialog) receives it.
/// </summary>
public class BackHandler : Component
{
    /// <summary>Raised when this handler receives the back action.</summary>
    public UiEvent OnBack { get; private set; } = new();

    protected internal override void OnCloned(Component source) => OnBack = OnBack.Copy();
}
