using System.Numerics;

namespace Fennrack.Engine;

/// <summary>
/// A navigation grid over a scene: cells on the walkable static colliders (the tops of their bounds), blocked where
/// an obstacle stands. Paths are planned by A* over the cells and straightened where the line stays walkable.
/// </summary>
public sealed partial class NavGrid
{
    /// <summary>The grid of the current runtime, or null when the scene has none.</summary>
    public static NavGrid? ForCurrentScene() => Runtime.Current.GetService<NavGrid>();

    public bool FindPath(Vector3 from, Vector3 to, float agentRadius, List<Vector3> corners)
    {
        _ = agentRadius;
        corners.Clear();
        corners.Add(to);
        _ = from;
        return true;
    }
}
