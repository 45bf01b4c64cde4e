/*
 * Starts the game without naming a scene and checks that the main menu is active and holds build
 * index zero.
 */
using Fennrack.Content;
using Fennrack.Game.Tests.Support;

namespace Fennrack.Game.Tests;

public class BootTests
{
    [Fact]
    public void The_main_menu_is_the_first_scene_and_the_game_starts_there()
    {
        using var g = new GameFixture();
        g.Start();
        g.Step(10);
        Assert.Equal(ContentCatalog.MainMenu, g.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(0, g.Runtime.Scenes.ActiveScene.BuildIndex);
    }
}
