/*
 * Checks the ghost of the daily road at three levels: GhostPath as a file and as a curve over
 * time, the DailyGhost object in the running highway, and the path a finished daily run leaves
 * behind. Straight builds paths with known positions, so that expected places can be worked out by
 * hand. In the scene tests the clock, the mode, the date and any kept path are set before the
 * scene starts, and the path file is found from the rig's preferences folder and the date.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Game.Records;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Highway;
using Physics = Fennrack.Engine.Physics.Physics;

namespace Fennrack.Game.Tests.Records;

/// <summary>The daily road's ghost: its file, the path it drives, and that nothing in the world can touch it.</summary>
public class GhostTests
{
    private static readonly DateTime Day = new(2026, 6, 10);

    /// <summary>
    /// Samples a straight drive at the path's own interval. The small tolerance keeps the last
    /// sample when the summed float time lands just past the end: 5 s gives 51 samples, both ends
    /// included.
    /// </summary>
    private static GhostPath Straight(float x, float speed, float seconds, int coins, int car)
    {
        var g = new GhostPath { Coins = coins, Car = car };
        for (float t = 0; t <= seconds + 1e-3f; t += GhostPath.Interval) g.Add(new Vector3(x, 0.5f, speed * t), 0f);
        return g;
    }

    [Fact]
    public void A_kept_path_reads_back_and_only_a_better_run_replaces_it_while_a_damaged_file_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fennrack-tests", "ghost-" + Guid.NewGuid().ToString("N"));
        var file = GhostPath.PathFor(dir, Day);
        try
        {
            Assert.True(Straight(2f, 10f, 5f, coins: 300, car: 4).KeepIfBest(file, null));
            var back = GhostPath.Load(file, null)!;
            Assert.Equal((300, 4, 51), (back.Coins, back.Car, back.Count));
            // At 10 m/s, 2.5 s is 25 m down the road.
            Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 25f), back.At(2.5f).Position) < 1e-3f);
            // A time past the end holds the last sample, 5 s * 10 m/s = 50 m, and does not run on.
            Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 50f), back.At(99f).Position) < 1e-3f);

            // An equal total does not replace the kept path; the car number shows which of the two
            // is in the file.
            Assert.False(Straight(-2f, 10f, 5f, coins: 300, car: 1).KeepIfBest(file, null));
            Assert.Equal(4, GhostPath.Load(file, null)!.Car);
            Assert.True(Straight(-2f, 10f, 5f, coins: 301, car: 1).KeepIfBest(file, null));
            Assert.Equal(1, GhostPath.Load(file, null)!.Car);

            var bytes = File.ReadAllBytes(file);
            // XOR with a nonzero value is sure to change the byte while the length stays the same,
            // so the load has to notice damaged content; the cut to 20 bytes below tests a short
            // file.
            bytes[40] ^= 0x5A;
            File.WriteAllBytes(file, bytes);
            Assert.Null(GhostPath.Load(file, null));
            File.WriteAllBytes(file, bytes[..20]);
            Assert.Null(GhostPath.Load(file, null));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_yaw_between_samples_turns_the_short_way_round()
    {
        var g = new GhostPath();
        g.Add(Vector3.Zero, 350f);
        g.Add(Vector3.UnitZ, 10f);
        // From 350 to 10 the short way is 20 degrees, so halfway is 360. Plain interpolation would
        // give 180, facing backwards. The result is not wrapped to 0.
        Assert.Equal(360f, g.At(GhostPath.Interval / 2f).Yaw, 3);
    }

    [Fact]
    public void The_ghost_drives_the_best_path_of_the_date_shows_the_gap_and_has_nothing_to_hit()
    {
        using var rig = new HighwayRig(seed: 5, standIn: false, start: false);
        rig.G.Clock.Now = Day.AddHours(9);
        GameBoot.SetMode(2);
        DailyHighway.Begin(Day);
        // A best run kept for the date: the middle lane, far faster than any car starts.
        Straight(0f, 40f, 60f, coins: 5000, car: 3).KeepIfBest(GhostPath.PathFor(rig.G.PrefsDir, Day), null);
        rig.G.Start("Town_Highway");
        rig.G.Step();

        var ghost = rig.G.Runtime.Scenes.FindObjectOfType<DailyGhost>(false)!;
        rig.RunGame(3f);
        var look = ghost.Ghost!;
        Assert.True(look.ActiveSelf);
        // 3 s at 40 m/s is 120 m; the range allows half a second either way.
        Assert.InRange(look.Transform.Position.Z, 40f * 2.5f, 40f * 3.5f);
        // Passing true takes in inactive children, so a collider that is merely switched off fails
        // as well.
        Assert.Empty(look.GetComponentsInChildren<Collider>(true));
        Assert.Empty(look.GetComponentsInChildren<Rigidbody>(true));
        Assert.NotEmpty(look.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true));

        // A ray straight down through the ghost meets the road, not the ghost.
        Assert.True(Physics.Raycast(look.Transform.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f));
        Assert.False(hit.Collider.Transform.IsChildOf(look.Transform));
        // Positive when the player is ahead. The label puts the sign into words and shows the
        // distance in whole metres.
        float gap = rig.Car.Transform.Position.Z - look.Transform.Position.Z;
        Assert.StartsWith(gap >= 0 ? "AHEAD OF YOUR BEST" : "BEHIND YOUR BEST", ghost.LabelText);
        Assert.Contains($"{MathF.Abs(MathF.Round(gap)):0} m", ghost.LabelText);
        Assert.Equal(0, rig.Handler.nearMisses);
    }

    [Fact]
    public void A_daily_run_keeps_its_path_as_the_dates_ghost_and_a_normal_run_has_no_ghost()
    {
        using (var normal = HighwayRig.Real("Town_Highway"))
            Assert.Null(normal.G.Runtime.Scenes.FindObjectOfType<DailyGhost>(false));

        using var rig = new HighwayRig(seed: 5, standIn: false, start: false);
        rig.G.Clock.Now = Day.AddHours(9);
        GameBoot.SetMode(2);
        DailyHighway.Begin(Day);
        rig.G.Start("Town_Highway");
        rig.G.Step();
        rig.RunGame(4f);
        rig.Handler.totalCoins = 77;
        rig.Handler.totalEnergy = 0f;
        rig.RunReal(6f);
        var kept = GhostPath.Load(GhostPath.PathFor(rig.G.PrefsDir, Day), null)!;
        Assert.Equal(77, kept.Coins);
        // About the 4 s driven: the wait after the battery ran out must not be added to the path.
        Assert.InRange(kept.Duration, 3.5f, 4.6f);
        Assert.True(kept.At(kept.Duration).Position.Z > kept.At(0f).Position.Z + 10f);
    }
}
