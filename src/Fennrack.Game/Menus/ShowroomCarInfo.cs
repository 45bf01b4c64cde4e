/*
 * Polls Showroom.Instance each frame and copies its state to the panel. The labels are rewritten
 * when carIndex changes, while the badge and drive button are compared every frame, since buying
 * or choosing can alter them with the same car on show.
 */
using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Storage;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;

namespace Fennrack.Game.Menus;

/// <summary>Names the car on show, its place in the roster, and whether it is the chosen car.</summary>
public sealed class ShowroomCarInfo : Behaviour
{
    public Label? nameLabel;
    public Label? countLabel;
    public GameObject? selectedBadge;
    /// <summary>Drives the car on show: usable only while its select button is.</summary>
    public Button? driveButton;
    public GameObject? selectButton;

    /// <summary>
    /// Starts at -1 so that the first car, index 0, already counts as a change and fills the
    /// labels.
    /// </summary>
    [NonSerialized] private int _shown = -1;

    protected override void Update()
    {
        var showroom = Showroom.Instance;
        if (showroom is null) return;
        int index = showroom.carIndex;
        if (index != _shown)
        {
            _shown = index;
            if (nameLabel is not null) nameLabel.Text = VehicleList.NameOf(index).ToUpperInvariant();
            if (countLabel is not null)
                countLabel.Text = (index + 1).ToString(CultureInfo.InvariantCulture) + " / " + VehicleList.RosterSize.ToString(CultureInfo.InvariantCulture);
        }
        if (selectedBadge is not null)
        {
            // The stored index must also be owned, the same test Showroom.ChosenCar applies to
            // cars above 0.
            bool chosen = Prefs.GetInt("CarIndex") == index && Prefs.HasKey(ShowroomHandler.OwnedCarKey(index));
            if (selectedBadge.ActiveSelf != chosen) selectedBadge.SetActive(chosen);
        }
        // ShowroomHandler keeps selectButton active only for an owned car the mode allows, so
        // driving inherits both conditions.
        if (driveButton is not null && selectButton is not null && driveButton.Interactable != selectButton.ActiveSelf)
            driveButton.Interactable = selectButton.ActiveSelf;
    }
}
