using Volley.Engine;

namespace Volley.Game;

/// <summary>
/// The missions, on "CanvasRightContainer". For now it keeps the counts the missions are
/// judged on (first-shot clears, games played) and records completed mission levels with
/// their pay; the twenty missions themselves, their list and banner come with the missions
/// work.
/// </summary>
public sealed class Challenges : Behaviour
{
    /// <summary>Coins paid for each completion of a mission level.</summary>
    public const int ChallengeLevelCoins = 40;

    public int firstShots;
    public int gamesPlayed;

    protected override void Start()
    {
        firstShots = Store.GetInt("FirstShots");
        gamesPlayed = Store.GetInt("GamesPlayed");
    }

    /// <summary>A layout was cleared with its first shot.</summary>
    public void CheckAnotherFirstShot()
    {
        firstShots++;
        Store.SetInt("FirstShots", firstShots);
    }

    /// <summary>A game or a mission level has ended.</summary>
    public void CheckAnotherGamePlayed()
    {
        gamesPlayed++;
        Store.SetInt("GamesPlayed", gamesPlayed);
    }

    /// <summary>A new zone has been reached. The zone missions come with the missions work.</summary>
    public void CheckZone(int zone)
    {
        _ = zone;
    }

    /// <summary>Mission level <paramref name="challenge"/> was cleared: recorded, and paid every time.</summary>
    public void ChallengeCompleted(int challenge)
    {
        Store.SetInt("GameChallenge" + NumberText.Of(challenge), 1);
        CrossSceneData.theCrossSceneData?.AddCoins(ChallengeLevelCoins);
    }
}
