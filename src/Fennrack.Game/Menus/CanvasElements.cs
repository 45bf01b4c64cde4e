using Fennrack.Engine.Core;

namespace Fennrack.Game.Menus;

/// <summary>Marks the in-run canvas: near-miss texts start from its object.</summary>
public sealed class CanvasElements : Behaviour
{
}
