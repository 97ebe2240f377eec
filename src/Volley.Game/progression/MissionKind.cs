namespace Volley.Game.Progression;

/// <summary>What a mission counts.</summary>
public enum MissionKind
{
    /// <summary>The zone reached; met when the zone is above the target.</summary>
    Zone,

    /// <summary>Layouts cleared with the first shot, over all games.</summary>
    FirstShots,

    /// <summary>Days in a row the game was opened.</summary>
    DaysInARow,

    /// <summary>Games ended, over all games.</summary>
    GamesPlayed,
}
