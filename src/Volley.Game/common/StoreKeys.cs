namespace Volley.Game.Common;

/// <summary>
/// Every key the game and the desktop keep in the save. The texts are what saves on players'
/// machines already hold: a key's text never changes, or the value under it is lost.
/// </summary>
public static class StoreKeys
{
    /// <summary>The best score.</summary>
    public const string Best = "best";

    /// <summary>The highest zone reached; every scene start begins there.</summary>
    public const string MaxZone = "MaxZone";

    /// <summary>The zone of the game in progress.</summary>
    public const string Zone = "Zone";

    /// <summary>Followed by a zone in decimal: the most balls that zone was entered with.</summary>
    public const string BallsCountPrefix = "ballsCount";

    /// <summary>The coin total.</summary>
    public const string CoinsCount = "CoinsCount";

    /// <summary>1 with the sound off.</summary>
    public const string Sound = "Sound";

    /// <summary>1 with vibration off.</summary>
    public const string Vibrate = "Vibrate";

    /// <summary>1 with reduced motion on.</summary>
    public const string ReduceMotion = "ReduceMotion";

    /// <summary>The chosen cannon skin.</summary>
    public const string CurrentCannon = "CurrentCannon";

    /// <summary>The player level when the skins screen was last set up.</summary>
    public const string LastLevel = "LastLevel";

    /// <summary>Layouts cleared with the first shot, over all games.</summary>
    public const string FirstShots = "FirstShots";

    /// <summary>Games ended.</summary>
    public const string GamesPlayed = "GamesPlayed";

    /// <summary>The day streak.</summary>
    public const string DaysInARow = "DaysInARow";

    /// <summary>Text: the time from which the next start counts as a new day.</summary>
    public const string NextOpenTime = "NextOpenTime";

    /// <summary>Followed by a mission's number in decimal: anything but 0 once it is completed.</summary>
    public const string ChallengePrefix = "Challenge";

    /// <summary>Followed by a mission level's number in decimal: exactly 1 once it is completed.</summary>
    public const string GameChallengePrefix = "GameChallenge";

    /// <summary>1 once the advertising has started for the first time.</summary>
    public const string FirstPlayAds = "firstPlayAds";

    /// <summary>Written 1 by the remote settings' start.</summary>
    public const string Character0Unlocked = "character0unlocked";

    /// <summary>Written 1 by the remote settings' start when <see cref="RateClicked"/> holds 1.</summary>
    public const string Character1Unlocked = "character1unlocked";

    /// <summary>Read by the remote settings' start; nothing writes it.</summary>
    public const string RateClicked = "rateClicked";

    /// <summary>The desktop window's size out of fullscreen.</summary>
    public const string WindowWidth = "WindowWidth", WindowHeight = "WindowHeight";

    /// <summary>The desktop window's place out of fullscreen.</summary>
    public const string WindowX = "WindowX", WindowY = "WindowY";

    /// <summary>1 when the desktop window closed in fullscreen.</summary>
    public const string WindowFullscreen = "WindowFullscreen";

    /// <summary>The key of zone <paramref name="zone"/>'s ball count.</summary>
    public static string BallsCount(int zone) => BallsCountPrefix + NumberText.Of(zone);

    /// <summary>The key of mission <paramref name="n"/>. Builds a new text: the missions keep theirs.</summary>
    public static string Challenge(int n) => ChallengePrefix + NumberText.Of(n);

    /// <summary>The key of mission level <paramref name="n"/>. Builds a new text: the missions keep theirs.</summary>
    public static string GameChallenge(int n) => GameChallengePrefix + NumberText.Of(n);
}
