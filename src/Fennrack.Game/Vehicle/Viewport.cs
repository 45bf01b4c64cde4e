/*
 * Projects the player's world position through the main camera each late update and places this
 * element at the matching spot on the gameplay canvas, using references looked up once in Start.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;
using Fennrack.Game.Menus;

namespace Fennrack.Game.Vehicle;

/// <summary>Keeps a user-interface element over the player's car on the gameplay canvas, measured from its centre.</summary>
public sealed class Viewport : Behaviour
{
    public Camera? mainCamera;
    public GameObject? player;
    public RectTransform? wsRT;

    protected override void Start()
    {
        mainCamera = GameObject.FindWithTag("MainCamera")?.GetComponentInChildren<Camera>();
        player = GameObject.FindWithTag("Player");
        wsRT = MenuHandlerGameplay.Instance?.gameplayCanvas?.GetComponent<RectTransform>();
    }

    protected override void LateUpdate()
    {
        if (mainCamera is null || player is null || wsRT is null || player.IsDestroyed) return;
        var v = mainCamera.WorldToViewportPoint(player.Transform.Position);
        var size = wsRT.Size;
        // Viewport 0 to 1 is scaled to the canvas, then shifted so 0.5 lands on its centre: 0.75
        // across a width of 800 gives 600 - 400 = 200.
        Transform.LocalPosition = new Vector3(v.X * size.X - size.X / 2f, v.Y * size.Y - size.Y / 2f, 0f);
    }
}
