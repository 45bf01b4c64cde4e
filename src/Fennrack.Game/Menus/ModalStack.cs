using Fennrack.Engine.Core;
using Fennrack.Engine.UI;
using Fennrack.Game.Platform;

namespace Fennrack.Game.Menus;

/// <summary>
/// Keeps keyboard and gamepad focus inside the topmost open layer of the menu: layers below it stop taking input,
/// and a layer that opens hands the focus to its main button.
/// </summary>
public sealed class ModalStack : Behaviour
{
    /// <summary>One layer: shown while <see cref="panel"/> is active; <see cref="group"/> locks it from below.</summary>
    [Serializable]
    public sealed class Layer
    {
        public GameObject? panel;
        public CanvasGroup? group;
        public Selectable? focus;
        /// <summary>False for a panel that opens beside the menu and leaves it usable.</summary>
        public bool locksBelow = true;
        [NonSerialized] internal bool wasShown;
    }

    /// <summary>Topmost first; the last entry is the menu itself (no panel: always shown).</summary>
    public List<Layer> layers = new();

    [NonSerialized] private bool _overlayWasOpen;

    protected override void LateUpdate()
    {
        // An ad, the video or a services screen lies over every layer and keeps the focus until it closes.
        bool overlay = Overlays.AnyOpen;
        bool covered = overlay;
        bool refocus = _overlayWasOpen && !overlay;
        _overlayWasOpen = overlay;
        var ui = UISystem.Of(Runtime.Current);
        Layer? topLayer = null;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            bool shown = layer.panel is null || layer.panel.ActiveInHierarchy;
            if (layer.group is not null && layer.group.Interactable == covered) layer.group.Interactable = !covered;
            if (shown && !covered && topLayer is null) topLayer = layer;
            if (shown && !layer.wasShown && !covered) layer.focus?.Select();
            layer.wasShown = shown;
            covered |= shown && layer.locksBelow;
        }
        // A closed panel leaves the focus with the first choice of what it uncovered, never with nothing.
        if (topLayer is not null && !overlay && (refocus || ui.Selected is null)) FirstChoice(topLayer)?.Select();
    }

    /// <summary>The layer's own first choice, or while that is hidden the first usable control in its panel.</summary>
    private static Selectable? FirstChoice(Layer layer)
    {
        if (layer.focus is { IsActiveAndEnabled: true } f) return f;
        if (layer.panel is null) return null;
        foreach (var s in layer.panel.GetComponentsInChildren<Selectable>())
            if (s.IsActiveAndEnabled && s.IsInteractable()) return s;
        return null;
    }
}
