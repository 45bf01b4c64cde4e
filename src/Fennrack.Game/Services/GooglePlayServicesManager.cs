/*
 * Keeps one signed-in session for the process and forwards scores and achievements to the platform
 * client. Start activates the client, tries to sign in at once and leaves SignInRoutine to repeat
 * the attempt until _isAuthenticated is set. SignIn works in two nested callbacks, and only the
 * inner one's success raises the event, sets the flag and stops the routine.
 */
using System.Collections;
using Fennrack.Engine.Core;
using Fennrack.Engine.Diagnostics;
using Fennrack.Engine.Timing;
using Fennrack.Game.Platform;

namespace Fennrack.Game.Services;

/// <summary>
/// Signs the player in to the game-services platform, retrying until it works, and passes scores and achievements
/// on. Lives for the whole process.
/// </summary>
public sealed class GooglePlayServicesManager : Behaviour
{
    public static GooglePlayServicesManager? instance;
    [NonSerialized] public Action<bool>? onPlayServicesAuthenticated;
    [NonSerialized] private bool _isAuthenticated;
    public float autoSignInDelay = 10f;
    [NonSerialized] private bool _auto = true;
    [NonSerialized] private bool _duplicate;

    public bool IsAuthenticated
    {
        get => _isAuthenticated;
        set => _isAuthenticated = value;
    }

    protected override void Awake()
    {
        _ = _auto;
        _duplicate = !PersistentService.Claim(ref instance, this);
    }

    protected override void Start()
    {
        if (_duplicate) return;
        ServiceClients.GameServices.Activate();
        SignIn();
        // Started by name because SignIn stops it by the same name.
        StartCoroutine(nameof(SignInRoutine));
    }

    public void SignIn()
    {
        Log.Info("Sign In Pressed");
        // Makes a button press or a late retry harmless once the player is signed in.
        if (_isAuthenticated) return;
        var client = ServiceClients.GameServices;
        client.AuthenticateLocalUser(success =>
        {
            // The answer may arrive after this object is gone, so both callbacks check IsDestroyed
            // before going on.
            if (!success || IsDestroyed) return;
            client.Authenticate(SignInInteractivity.CanPromptAlways, status =>
            {
                if (status != SignInStatus.Success || IsDestroyed) return;
                // Subscribers run while IsAuthenticated still reads false, so they must go by the
                // argument, as PlayServicesPanel does.
                onPlayServicesAuthenticated?.Invoke(true);
                _isAuthenticated = true;
                StopCoroutine(nameof(SignInRoutine));
            });
        });
    }

    public IEnumerator SignInRoutine()
    {
        while (!_isAuthenticated)
        {
            // Waits first because Start has just made an attempt: with a delay of 10, tries fall
            // at about 0, 10 and 20 seconds.
            yield return new WaitForSeconds(autoSignInDelay);
            SignIn();
        }
    }

    /// <summary>
    /// Reports full progress in one step; the empty callback drops the result, so the caller does
    /// not learn whether it was accepted.
    /// </summary>
    public void UnlockAchievements(string achievementID)
        => ServiceClients.GameServices.ReportProgress(achievementID, 100.0, static _ => { });

    public void PostScoreLeaderboard(int score, string leaderBoardID)
        => ServiceClients.GameServices.ReportScore(score, leaderBoardID, static _ => { });

    public void ShowLeaderBoard() => ServiceClients.GameServices.ShowLeaderboardUI();

    public void ShowAchievements() => ServiceClients.GameServices.ShowAchievementsUI();

    /// <summary>A new process starts without a manager; tests that play several processes call this.</summary>
    internal static void ResetProcessState() => instance = null;
}
