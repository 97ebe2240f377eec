using System.Numerics;

namespace Volley.Game.Screens;

/// <summary>
/// One grow or shrink of the backboard or a side platform, played by the routine named
/// <see cref="Routine"/> on the controller. A grow puts the piece at <see cref="Place"/> (when
/// given) and scales it from <see cref="From"/> to <see cref="To"/>; a shrink (no
/// <see cref="From"/>) scales it from wherever it stands to <see cref="To"/> and then to
/// nothing, and a side platform is parked below the field. The backboard's box is switched on by its grows and off by its shrink.
/// </summary>
internal sealed record PlatformMove(string Routine, string Piece, bool Grows, bool Backboard, Vector3? Place, Vector3? From, Vector3 To)
{
    public static PlatformMove Shrink(string routine, string piece, bool backboard, Vector3 to) =>
        new(routine, piece, false, backboard, null, null, to);
}
