using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Scenes;

namespace Fennrack.Game.World;

/// <summary>A trigger volume that sends the game back to the main menu when a computer-driven car drives into it.</summary>
public sealed class SceneReset : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("AI")) SceneManager.LoadScene(0);
    }
}
