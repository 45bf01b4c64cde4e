/*
 * Builds the button's caption afresh on each enable, so a new date or best shows only the next
 * time the object is enabled.
 */
using System.Globalization;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;
using Fennrack.Game.Run;

namespace Fennrack.Game.Records;

/// <summary>Names today's road on its button: the date, the car of the day and today's best.</summary>
public sealed class DailyRoadLabel : Behaviour
{
    protected override void OnEnable()
    {
        var label = GetComponentInChildren<Label>(true);
        if (label is null) return;
        var today = LocalClock.Now.Date;
        var roster = VehicleList.Instance?.playerCars ?? Array.Empty<GameObject?>();
        int car = DailyHighway.CarFor(today, SceneVehicleSpawner.HighwayCars(roster));
        var best = RunHistory.Current?.DailyBest(today);
        string date = today.ToString("d MMM", CultureInfo.InvariantCulture).ToUpperInvariant();
        // Best is null both without a history and before a finished daily run, and either way the
        // BEST part is dropped; a best of 12345 reads "BEST 12,345".
        label.Text = $"DAILY ROAD  {date}  {RecordsScreen.CarName(car)}" + (best is int b ? $"  BEST {b.ToString("N0", CultureInfo.InvariantCulture)}" : "");
    }
}
