using Fennrack.Engine.Core;
using Fennrack.Engine.UI;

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

    protected override void LateUpdate()
    {
        bool covered = false;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            bool shown = layer.panel is null || layer.panel.ActiveInHierarchy;
            if (layer.group is not null && layer.group.Interactable == covered) layer.group.Interactable = !covered;
            if (shown && !layer.wasShown && !covered) layer.focus?.Select();
            layer.wasShown = shown;
            covered |= shown && layer.locksBelow;
        }
    }
}
