using Volley.Game.Common;


namespace Volley.Game.Progression;

/// <summary>
/// One of the twenty missions: what it counts, its target, its pay and its wording. A zone
/// mission's target is the zone it must be above ("COMPLETE LEVEL 1" is met on entering zone 1,
/// shown as LEVEL 2); the others are met when their counter reaches the target.
/// </summary>
public sealed record Mission(int Number, MissionKind Kind, int Target, int Coins, string Description)
{
    public const int Count = 20;

    /// <summary>The missions by number; index 0 is unused.</summary>
    public static readonly IReadOnlyList<Mission> All = Build();

    /// <summary>The banner text when it completes: "MISSION #6 COMPLETED!".</summary>
    public string BannerText { get; } = "MISSION #" + NumberText.Of(Number) + " COMPLETED!";

    /// <summary>Missions 6 to 20 have their progress written on the list; the zone missions keep their authored text.</summary>
    public bool HasListText => Kind != MissionKind.Zone;

    private static Mission[] Build()
    {
        var all = new Mission[Count + 1];
        int[] coins = [20, 50, 150, 500, 1000];
        int[] zones = [0, 2, 4, 7, 14];
        int[] shots = [2, 10, 20, 50, 100];
        int[] days = [2, 3, 4, 5, 7];
        int[] games = [5, 20, 50, 100, 500];
        all[0] = new Mission(0, MissionKind.Zone, 0, 0, "");
        for (int i = 0; i < 5; i++)
        {
            all[1 + i] = new Mission(1 + i, MissionKind.Zone, zones[i], coins[i], "COMPLETE LEVEL " + NumberText.Of(zones[i] + 1));
            all[6 + i] = new Mission(6 + i, MissionKind.FirstShots, shots[i], coins[i], "GET " + NumberText.Of(shots[i]) + " FIRST SHOTS ");
            all[11 + i] = new Mission(11 + i, MissionKind.DaysInARow, days[i], coins[i], "OPEN APP " + NumberText.Of(days[i]) + " DAYS IN A ROW ");
            all[16 + i] = new Mission(16 + i, MissionKind.GamesPlayed, games[i], coins[i], "PLAY " + NumberText.Of(games[i]) + " GAMES ");
        }
        return all;
    }
}
