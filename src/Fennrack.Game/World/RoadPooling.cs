using System.Numerics;
using Fennrack.Engine.Core;

namespace Fennrack.Game.World;

/// <summary>Moves road segments that fell behind the player one road length ahead: a fixed set, never cloned.</summary>
public sealed class RoadPooling : Behaviour
{
    /// <summary>The segments together span exactly this much road.</summary>
    public const float JumpLength = 241.4f;

    public Transform? player;
    public Transform[] road = Array.Empty<Transform>();
    public float distance = 1f;

    private static RoadPooling? _Instance;

    public static RoadPooling? Instance
    {
        get
        {
            if (_Instance is null || _Instance.IsDestroyed) _Instance = FindObjectOfType<RoadPooling>();
            return _Instance;
        }
    }

    protected override void Update() => AnimateObjects();

    private void AnimateObjects()
    {
        var p = player;
        if (p is null || p.IsDestroyed) return;
        for (int i = 0; i < road.Length; i++)
        {
            var segment = road[i];
            if (segment is null) continue;
            var at = segment.Position;
            if (p.Position.Z - at.Z > distance) segment.Position = new Vector3(at.X, at.Y, at.Z + JumpLength);
        }
    }
}
