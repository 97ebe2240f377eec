using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Game.Screens;

namespace Volley.Game.Core;

// Side platforms and the backboard. They wait in the scene scaled to nothing; a layout that
// needs one grows it into place over 16 frames and it shrinks away when the layout is done.
public sealed partial class GameController
{
    /// <summary>Frames of growing or shrinking, less one: steps i = 0 … 15 at t = i / 15.</summary>
    private const int PieceSteps = 15;

    public bool backboardShowing;
    public int otherPlatformShowing;

    public void ShowBackboard(bool semi)
    {
        backboardShowing = true;
        Play(semi ? PlatformMoves.ShowBackboardSemi : PlatformMoves.ShowBackboard);
    }

    public void HideBackboard()
    {
        backboardShowing = false;
        Play(PlatformMoves.HideBackboard);
    }

    /// <summary>Grows side platform <paramref name="platform"/> (3 to 8) into place.</summary>
    public void ShowOtherPlatform(int platform)
    {
        if (!IsSidePlatform(platform)) return;
        otherPlatformShowing = platform;
        Play(PlatformMoves.Show(platform));
    }

    /// <summary>Shrinks side platform <paramref name="platform"/> (3 to 8) away.</summary>
    public void HideOtherPlatform(int platform)
    {
        if (!IsSidePlatform(platform)) return;
        otherPlatformShowing = 0;
        Play(PlatformMoves.Hide(platform));
    }

    // A number outside 3 … 8 names no piece: it starts nothing and leaves the record of the
    // platform on show alone, so that platform is still taken away when the layout is done.
    private bool IsSidePlatform(int platform)
    {
        if (PlatformMoves.IsSide(platform)) return true;
        Runtime.Log.LogWarning("there is no side platform {Platform}", platform);
        return false;
    }

    // ---- the one routine shape ---------------------------------------------------------------

    /// <summary>Starts <paramref name="move"/> under its own routine name, by which it can be stopped.</summary>
    private void Play(PlatformMove move) => StartRoutine(move.Routine, PlatformMoveRoutine(move));

    /// <summary>
    /// A grow puts the piece at its place (if the move gives one) and scales it from the move's
    /// start to its end in 16 frames, the last showing exactly the end. A shrink scales it from
    /// where it stands to the move's flat scale in 16 frames, then sets zero scale and parks a
    /// side platform below the field. The backboard's box is on from the first frame of a grow
    /// and off from the first frame of a shrink.
    /// </summary>
    private IEnumerator<Wait> PlatformMoveRoutine(PlatformMove move)
    {
        var piece = FindPiece(move.Piece);
        if (piece is null) yield break;
        if (move.Backboard) SetBackboardCollision(piece, move.Grows);
        var t = piece.Transform;
        if (move.Place is { } p) t.LocalPosition = p;
        var from = move.From ?? t.LocalScale;
        for (int i = 0; i <= PieceSteps; i++)
        {
            t.LocalScale = Blend(from, move.To, i / (float)PieceSteps);
            yield return default;
        }
        if (move.Grows) yield break;
        t.LocalScale = Vector3.Zero;
        if (!move.Backboard) t.LocalPosition = PlatformMoves.Parked;
    }

    private GameObject? FindPiece(string pieceName) => Required(pieceName);

    private static void SetBackboardCollision(GameObject backboard, bool on)
    {
        var box = backboard.GetComponent<BoxCollider2D>();
        if (box is not null) box.Enabled = on;
    }

    // Exact at both ends: t = 1 gives the end scale to the last bit.
    private static Vector3 Blend(Vector3 from, Vector3 to, float t) => from * (1 - t) + to * t;
}
