using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Game.Core;

namespace Volley.Game.Screens;

/// <summary>
/// The side platforms and the backboard. They wait in the scene scaled to nothing; a layout
/// that needs one grows it into place over 16 frames and it shrinks away when the layout is
/// done. Each move runs as a routine of the controller under its own name, by which it can be
/// stopped; what is on show stays on the controller (<see cref="GameController.backboardShowing"/>,
/// <see cref="GameController.otherPlatformShowing"/>).
/// </summary>
public sealed class SidePlatforms(GameController controller)
{
    /// <summary>Frames of growing or shrinking, less one: steps i = 0 … 15 at t = i / 15.</summary>
    private const int PieceSteps = 15;

    public void ShowBackboard(bool semi)
    {
        controller.backboardShowing = true;
        Play(semi ? PlatformMoves.ShowBackboardSemi : PlatformMoves.ShowBackboard);
    }

    public void HideBackboard()
    {
        controller.backboardShowing = false;
        Play(PlatformMoves.HideBackboard);
    }

    /// <summary>Grows side platform <paramref name="platform"/> (3 to 8) into place.</summary>
    public void ShowOtherPlatform(int platform)
    {
        if (!IsSidePlatform(platform)) return;
        controller.otherPlatformShowing = platform;
        Play(PlatformMoves.Show(platform));
    }

    /// <summary>Shrinks side platform <paramref name="platform"/> (3 to 8) away.</summary>
    public void HideOtherPlatform(int platform)
    {
        if (!IsSidePlatform(platform)) return;
        controller.otherPlatformShowing = 0;
        Play(PlatformMoves.Hide(platform));
    }

    /// <summary>Takes away whatever the layout just done brought in.</summary>
    public void HideAll()
    {
        if (controller.otherPlatformShowing > 0) HideOtherPlatform(controller.otherPlatformShowing);
        if (controller.backboardShowing) HideBackboard();
    }

    // A number outside 3 … 8 names no piece: it starts nothing and leaves the record of the
    // platform on show alone, so that platform is still taken away when the layout is done.
    private bool IsSidePlatform(int platform)
    {
        if (PlatformMoves.IsSide(platform)) return true;
        controller.Runtime.Log.LogWarning("there is no side platform {Platform}", platform);
        return false;
    }

    /// <summary>Starts <paramref name="move"/> under its own routine name.</summary>
    private void Play(PlatformMove move) => controller.StartRoutine(move.Routine, MoveRoutine(move));

    /// <summary>
    /// A grow puts the piece at its place (if the move gives one) and scales it from the move's
    /// start to its end in 16 frames, the last showing exactly the end. A shrink scales it from
    /// where it stands to the move's flat scale in 16 frames, then sets zero scale and parks a
    /// side platform below the field. The backboard's box is on from the first frame of a grow
    /// and off from the first frame of a shrink.
    /// </summary>
    private IEnumerator<Wait> MoveRoutine(PlatformMove move)
    {
        var piece = controller.Required(move.Piece);
        if (piece is null) yield break;
        if (move.Backboard && piece.GetComponent<BoxCollider2D>() is { } box) box.Enabled = move.Grows;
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

    // Exact at both ends: t = 1 gives the end scale to the last bit.
    private static Vector3 Blend(Vector3 from, Vector3 to, float t) => from * (1 - t) + to * t;
}
