using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Platform;

/// <summary>
/// The screen of a local ad: an interstitial of the game's own promotion with a close button, a banner strip, or a
/// video with a countdown that can be skipped after a while. Runs on real time, so it works while the game is frozen.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public enum Kind { Interstitial, Banner, Video }

    /// <summary>Shown on interstitials.</summary>
    public Button? closeButton;
    /// <summary>Shown once a video may be skipped.</summary>
    public Button? skipButton;
    /// <summary>The promotion itself: clicking it opens the game's store page.</summary>
    public Button? promotionButton;
    /// <summary>The video's "Ends in 12" line, or the skip hint.</summary>
    public Label? countdownLabel;
    /// <summary>Fills as the video plays.</summary>
    public Image? progressBar;

    [NonSerialized] private Kind _kind;
    [NonSerialized] private Action<ShowResult>? _closed;
    [NonSerialized] private bool _begun, _done;
    [NonSerialized] private float _elapsed;
    [NonSerialized] private int _shownSecond = -1;

    [NonSerialized] public Action? Clicked;
    [NonSerialized] public Action? Destroyed;
    [NonSerialized] public float VideoSeconds = 15f;
    [NonSerialized] public float SkipAfterSeconds = 5f;

    public Kind AdKind => _kind;
    public string Network { get; private set; } = "";
    public bool IsOpen => _begun && !_done;
    public bool CanSkip => _kind == Kind.Video && _elapsed >= SkipAfterSeconds;
    /// <summary>Whole seconds left of a video, as the countdown shows them.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(VideoSeconds - _elapsed));

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        skipButton?.OnClick.AddListener(Skip);
        promotionButton?.OnClick.AddListener(OpenPromotion);
    }

    public void Begin(Kind kind, string network, Action<ShowResult>? closed)
    {
        _kind = kind;
        Network = network;
        _closed = closed;
        _begun = true;
        _elapsed = 0f;
        closeButton?.GameObject.SetActive(kind == Kind.Interstitial);
        skipButton?.GameObject.SetActive(false);
        if (kind == Kind.Interstitial) closeButton?.Select();
        // A banner shares the screen; the others cover it and take the back key.
        if (kind != Kind.Banner) Overlays.Opened(this);
        Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen || _kind != Kind.Video) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= VideoSeconds) { Finish(ShowResult.Finished); return; }
        if (skipButton is not null && CanSkip && !skipButton.GameObject.ActiveSelf)
        {
            skipButton.GameObject.SetActive(true);
            skipButton.Select();
        }
        if (progressBar is not null) progressBar.FillAmount = VideoSeconds <= 0f ? 1f : Math.Clamp(_elapsed / VideoSeconds, 0f, 1f);
        Refresh();
    }

    private void Refresh()
    {
        if (_kind != Kind.Video) return;
        int left = SecondsLeft;
        if (left == _shownSecond) return;
        _shownSecond = left;
        // Built once a second, when the number changes.
        if (countdownLabel is not null) countdownLabel.Text = $"Ends in {left} s";
    }

    /// <summary>The player closed the ad (the close button, or the back key).</summary>
    public void Close()
    {
        if (!IsOpen) return;
        switch (_kind)
        {
            case Kind.Interstitial: Finish(ShowResult.Finished); break;
            case Kind.Video when CanSkip: Finish(ShowResult.Skipped); break;
        }
    }

    public void Skip() => Close();

    /// <summary>The player clicked the promotion: the store page of the game opens.</summary>
    public void OpenPromotion()
    {
        if (!IsOpen || _kind == Kind.Video) return;
        Clicked?.Invoke();
        Application.OpenUrl(BuildSettings.Store.GamePage);
    }

    private void Finish(ShowResult result)
    {
        _done = true;
        var closed = _closed;
        _closed = null;
        Destroy(GameObject);
        closed?.Invoke(result);
    }

    protected override void OnDestroy()
    {
        Overlays.Closed(this);
        var destroyed = Destroyed;
        Destroyed = null;
        destroyed?.Invoke();
    }
}
