/*
 * Polls the audio source each frame and starts the next clip once the last has stopped, with one
 * registered player per scene.
 */
using Fennrack.Engine.Audio;
using Fennrack.Engine.Core;

namespace Fennrack.Game.Menus;

/// <summary>A scene's playlist: its clips one after another, in order, round and round.</summary>
public sealed class Soundtracks : Behaviour
{
    public AudioSource? source;
    public AudioClip?[] clips = Array.Empty<AudioClip?>();
    public int no;

    private static readonly SceneInstance<Soundtracks> _Instance = new();

    public static Soundtracks? Instance => _Instance.Get();

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        if (source is not null) source.Music = true;
        // A second player in the same scene destroys its whole GameObject and leaves the first
        // registered; one left from another scene is replaced.
        if (_Instance.Registered is { } other && other != this && other.GameObject.Scene == GameObject.Scene)
        {
            Destroy(GameObject);
            return;
        }
        _Instance.Set(this);
    }

    protected override void Update()
    {
        if (source is null || source.IsPlaying || !source.IsActiveAndEnabled || clips.Length == 0) return;
        source.Clip = clips[no];
        source.Play();
        // Holds the clip to play next, so three clips run 0, 1, 2, 0.
        no = no >= clips.Length - 1 ? 0 : no + 1;
    }
}
