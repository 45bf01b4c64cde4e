namespace Fennrack.Game.Platform;

/// <summary>How a sign-in through the platform's client ended.</summary>
public enum SignInStatus { Success, UiSignInRequired, DeveloperError, NetworkError, InternalError, Canceled, AlreadyInProgress, Failed, NotAuthenticated }

/// <summary>Whether the platform may prompt the player during a sign-in.</summary>
public enum SignInInteractivity { NoPrompt, CanPromptAlways, CanPromptOnce }

/// <summary>The game-services platform: sign-in, scores, achievements and the platform's own screens.</summary>
public interface IGameServicesClient
{
    /// <summary>Makes this client the device's social platform.</summary>
    void Activate();
    void AuthenticateLocalUser(Action<bool> done);
    void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> done);
    void ReportProgress(string achievementId, double percent, Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
}
