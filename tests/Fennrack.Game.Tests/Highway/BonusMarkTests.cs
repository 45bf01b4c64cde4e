/*
 * Loads a highway, a free-ride and an arena scene and checks that the speedometer's bonus marks
 * are active in the first two and inactive in the arena.
 */
using Fennrack.Engine.Core;
using Fennrack.Game.Run;
using Fennrack.Game.Tests.Support;

namespace Fennrack.Game.Tests.Highway;

/// <summary>The speedometer marks the over-speed threshold only where driving fast pays.</summary>
public class BonusMarkTests
{
    [Theory]
    [InlineData("Town_Highway", HelperScript.GameMode.Highway, true)]
    [InlineData("Town_FreeRide", HelperScript.GameMode.FreeRide, true)]
    [InlineData("Arena", HelperScript.GameMode.Arena, false)]
    public void The_bonus_threshold_shows_where_the_bonus_is_paid(string scene, HelperScript.GameMode mode, bool shown)
    {
        using var g = new GameFixture();
        HelperScript.gameMode = mode;
        g.Start(scene);
        g.Step(3);
        var display = EngineObject.FindObjectOfType<HighwayDisplay>()!;
        // The count is checked first because Assert.All passes on an empty array.
        Assert.Equal(2, display.bonusMarks.Length);
        Assert.All(display.bonusMarks, m => Assert.Equal(shown, m.ActiveSelf));
    }
}
