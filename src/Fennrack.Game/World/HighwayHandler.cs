using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;

namespace Fennrack.Game.World;

/// <summary>The highway scene's settings for near misses: which layers the side rays test and the sounds they play.</summary>
public sealed class HighwayHandler : Behaviour
{
    public int trafficCarsLayer;
    public AudioClip[] nearMissClips = Array.Empty<AudioClip>();

    private static HighwayHandler? _Instance;

    public static HighwayHandler? Instance
    {
        get
        {
            if (_Instance is null || _Instance.IsDestroyed) _Instance = FindObjectOfType<HighwayHandler>();
            return _Instance;
        }
    }
}
