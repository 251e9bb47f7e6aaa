using Torqlane.Engine.Core;
using Torqlane.Engine.Input;
using Torqlane.Engine.UI;

namespace Torqlane.Content.Race;

/// <summary>
/// Keeps keyboard and controller focus out of the race: the HUD's buttons are for the pointer only (not navigable),
/// a menu of <see cref="menus"/> takes focus (on its first control) while it is open and gives it up when it
/// closes, and the driving keys still held when such a menu opens do not walk its focus about until let go.
/// </summary>
public sealed class RaceFocus : Component
{
    /// <summary>The menus that take focus while open (pause menu, controls menu, ...).</summary>
    public List<GameObject> menus = new();

    /// <summary>Panels shown beside an open menu (the rating under the pause menu): focus on their controls stays.</summary>
    public List<GameObject> beside = new();

    private static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];

    private GameObject? _open;
    private Selectable? _held;
    private readonly HashSet<Key> _heldAtOpen = new();
    private readonly Dictionary<GameObject, Selectable> _left = new(ReferenceEqualityComparer.Instance);

    public override void LateUpdate()
    {
        if (UiSystem.Of(this) is not { } ui)
            return;
        var input = Runtime!.Services.TryGet<InputState>(out var state) ? state : null;
        var open = menus.LastOrDefault(m => m.ActiveInHierarchy);
        if (open != _open)
        {
            var closed = _open;
            _open = open;
            _heldAtOpen.Clear();
            // A menu left for another one (the pause menu for the controls menu) remembers where its focus was.
            if (closed is not null && open is not null && ui.Selected is { } was && was.Transform.IsChildOf(closed.Transform))
                _left[closed] = was;
            if (open is null)
            {
                // A closed menu keeps no focus (other screens, such as the start menu, look after their own).
                if (closed is not null && ui.Selected is { } selected && selected.Transform.IsChildOf(closed.Transform))
                    ui.Select(null);
                _held = null;
                return;
            }
            if (input is not null)
                foreach (var key in Arrows.Where(input.GetKey))
                    _heldAtOpen.Add(key);
            // Back in a menu from one it opened, the focus returns to the control that opened it.
            _held = _left.Remove(open, out var back) && back.IsInteractable && back.GameObject.ActiveInHierarchy ? back : First(open);
            ui.Select(_held);
            return;
        }
        if (open is null)
        {
            // Nothing of the race's own open: a HUD control never holds focus.
            if (ui.Selected is { Navigable: false })
                ui.Select(null);
            return;
        }
        if (input is not null)
            _heldAtOpen.RemoveWhere(k => !input.GetKey(k));
        if (_heldAtOpen.Count > 0 && _held is not null)
            ui.Select(_held);
        else if (ui.Selected is null || !(ui.Selected.Transform.IsChildOf(open.Transform) || IsBeside(ui.Selected)))
            ui.Select(First(open));
    }

    private bool IsBeside(Selectable s) => beside.Any(b => b.ActiveInHierarchy && s.Transform.IsChildOf(b.Transform));

    private static Selectable? First(GameObject menu) =>
        menu.GetComponentsInChildren<Selectable>().FirstOrDefault(s => s.Navigable && s.IsInteractable);
}
