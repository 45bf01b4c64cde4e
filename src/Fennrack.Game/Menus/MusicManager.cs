using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;

namespace Fennrack.Game.Menus;

/// <summary>The background music that lives from the first main menu to the end of the game; louder in the menus.</summary>
public sealed class MusicManager : Behaviour
{
    private static readonly ProcessLocal<MusicManager> Live = new();

    public AudioSource? backGroundMusic;
    public float menuVolume = 0.6f;
    public float gameplayVolume = 0.3f;

    /// <summary>The one live music manager of this run of the game.</summary>
    public static MusicManager? instance
    {
        get => Live.Value is { IsDestroyed: false } m ? m : null;
        set => Live.Value = value;
    }

    protected override void Awake()
    {
        if (backGroundMusic is not null) backGroundMusic.Music = true;
        var current = instance;
        if (current is null) instance = this;
        else if (current != this) Destroy(GameObject);
    }

    protected override void Start() => DontDestroyOnLoad(GameObject);

    public void ChangeVolume(bool menuLoaded)
    {
        if (backGroundMusic is not null) backGroundMusic.Volume = menuLoaded ? menuVolume : gameplayVolume;
    }
}
