namespace Fennrack.Game.Platform;

/// <summary>
/// What changes from one build to the next: the ids of the game at the ad networks and the game-services platform,
/// and the store links. The values here are those of the desktop build, whose local stand-ins accept any id of the
/// right form. Logic never spells an id itself; it reads them from here.
/// </summary>
public static class BuildSettings
{
    /// <summary>The banner-and-interstitial network.</summary>
    public static class Admob
    {
        public const string AppId = "ca-app-pub-0000000000000000~0000000000";
        public const string BannerId = "ca-app-pub-0000000000000000/1000000001";

        /// <summary>One interstitial ad unit per placement, in placement order (Default ... ArenaLose).</summary>
        public static readonly string[] InterstitialIds =
        {
            "ca-app-pub-0000000000000000/2000000000",
            "ca-app-pub-0000000000000000/2000000001",
            "ca-app-pub-0000000000000000/2000000002",
            "ca-app-pub-0000000000000000/2000000003",
            "ca-app-pub-0000000000000000/2000000004",
        };
    }

    /// <summary>The video network.</summary>
    public static class Orvano
    {
        public const string GameId = "40917";
        public const string DefaultZone = "defaultZone";
        public const string RewardedZone = "rewardedVideoZone";
    }

    /// <summary>The second interstitial network.</summary>
    public static class Facebook
    {
        public const string InterstitialPlacementId = "100000000000001_200000000000001";
    }

    /// <summary>The game's entry at the game-services platform: its application id and the eighteen ids.</summary>
    public static class GameServices
    {
        public const string ApplicationId = "000000000001";

        public const string Scored1500InOneRace = "CgkIfennrackEAIQAQ";
        public const string Scored1000InOneRace = "CgkIfennrackEAIQAg";
        public const string Score5000InFreeRide = "CgkIfennrackEAIQAw";
        public const string Score1500InFreeRide = "CgkIfennrackEAIQBA";
        public const string Scored2000InOnceRace = "CgkIfennrackEAIQBQ";
        public const string Scored10000PointsInOneRace = "CgkIfennrackEAIQBg";
        public const string Score10000InFreeRide = "CgkIfennrackEAIQBw";
        public const string Scored3000InFreeRide = "CgkIfennrackEAIQCA";
        public const string Score1000InFreeRide = "CgkIfennrackEAIQCQ";
        public const string Scored20000InFreeRide = "CgkIfennrackEAIQCg";
        public const string Scored3000InOneRace = "CgkIfennrackEAIQCw";
        public const string Score2000InFreeRide = "CgkIfennrackEAIQDA";
        public const string Scored5000InOneRace = "CgkIfennrackEAIQDQ";
        public const string FreeRideLeaderboard = "CgkIfennrackEAIQDg";
        public const string Scored50000InOneRace = "CgkIfennrackEAIQDw";
        public const string Score100000InOneRace = "CgkIfennrackEAIQEA";
        public const string Scored20000PointsInOneRace = "CgkIfennrackEAIQEQ";
        public const string EndlessHighwayLeaderboard = "CgkIfennrackEAIQEg";
        public const string DailyLeaderboard = "CgkIfennrackEAIQEw";
    }

    /// <summary>Store pages: this game's page (rate us) and the studio's developer page (more games).</summary>
    public static class Store
    {
        public const string GamePage = "https://fennrack.example.org/store/fennrack";
        public const string DeveloperPage = "https://fennrack.example.org/store/studio";
    }
}
