using Fennrack.Engine.Core;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Services;

/// <summary>The menu's game-services buttons: sign in while signed out, achievements and leaderboards once signed in.</summary>
public sealed class PlayServicesPanel : Behaviour
{
    public Button? signInButton;
    public Button? achievementsButton;
    public Button? leaderBoardButton;

    [NonSerialized] private Action<bool>? _onAuthenticated;

    [NonSerialized] private GooglePlayServicesManager? _wired;

    protected override void Awake() => _onAuthenticated = UpdatePlayServicesUi;

    // Wired as soon as the panel is shown, every time it is shown: nothing waits that leaving the entrance could end.
    protected override void OnEnable() => Wire();

    // Wired afresh once the scene's values are all in place.
    protected override void Start()
    {
        Unwire();
        Wire();
    }

    private void Wire()
    {
        var services = GooglePlayServicesManager.instance;
        if (services is null || ReferenceEquals(services, _wired)) { if (services is not null) UpdatePlayServicesUi(services.IsAuthenticated); return; }
        Unwire();
        _wired = services;
        UpdatePlayServicesUi(services.IsAuthenticated);
        services.onPlayServicesAuthenticated += _onAuthenticated;
        signInButton?.OnClick.AddListener(services.SignIn);
        achievementsButton?.OnClick.AddListener(services.ShowAchievements);
        leaderBoardButton?.OnClick.AddListener(services.ShowLeaderBoard);
    }

    private void Unwire()
    {
        var services = _wired;
        _wired = null;
        if (services is null) return;
        services.onPlayServicesAuthenticated -= _onAuthenticated;
        signInButton?.OnClick.RemoveAllListeners();
        achievementsButton?.OnClick.RemoveAllListeners();
        leaderBoardButton?.OnClick.RemoveAllListeners();
    }

    public void UpdatePlayServicesUi(bool isAuthenticated)
    {
        achievementsButton?.GameObject.SetActive(isAuthenticated);
        leaderBoardButton?.GameObject.SetActive(isAuthenticated);
        signInButton?.GameObject.SetActive(!isAuthenticated);
    }

    protected override void OnDestroy() => Unwire();
}
