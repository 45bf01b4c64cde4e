using System.Collections;
using Fennrack.Engine.Core;
using Fennrack.Engine.Timing;
using Fennrack.Engine.UI;

namespace Fennrack.Game.Services;

/// <summary>The menu's game-services buttons: sign in while signed out, achievements and leaderboards once signed in.</summary>
public sealed class PlayServicesPanel : Behaviour
{
    public Button? signInButton;
    public Button? achievementsButton;
    public Button? leaderBoardButton;

    [NonSerialized] private Action<bool>? _onAuthenticated;

    protected override void Awake() => _onAuthenticated = UpdatePlayServicesUi;

    protected override void Start() => StartCoroutine(nameof(Initialize));

    public IEnumerator Initialize()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        var services = GooglePlayServicesManager.instance;
        if (services is null) yield break;
        UpdatePlayServicesUi(services.IsAuthenticated);
        services.onPlayServicesAuthenticated += _onAuthenticated;
        signInButton?.OnClick.AddListener(services.SignIn);
        achievementsButton?.OnClick.AddListener(services.ShowAchievements);
        leaderBoardButton?.OnClick.AddListener(services.ShowLeaderBoard);
    }

    public void UpdatePlayServicesUi(bool isAuthenticated)
    {
        achievementsButton?.GameObject.SetActive(isAuthenticated);
        leaderBoardButton?.GameObject.SetActive(isAuthenticated);
        signInButton?.GameObject.SetActive(!isAuthenticated);
    }

    protected override void OnDestroy()
    {
        var services = GooglePlayServicesManager.instance;
        if (services is null) return;
        services.onPlayServicesAuthenticated -= _onAuthenticated;
        signInButton?.OnClick.RemoveAllListeners();
        achievementsButton?.OnClick.RemoveAllListeners();
        leaderBoardButton?.OnClick.RemoveAllListeners();
    }
}
