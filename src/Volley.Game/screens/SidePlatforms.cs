using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Physics;

namespace Volley.Game.Screens;

/// <summary>
/// The side platforms and the backboard. They wait in the scene scaled to nothing; a layout
/// that needs one grows it into place over 16 frames and it shrinks away when the layout is
/// done. Each move runs as a routine of <paramref name="host"/> (the controller) under its own
/// name, by which it can be stopped. Each operation answers what is on show after it, which
/// the controller keeps.
/// </summary>
public sealed class SidePlatforms(Behaviour host)
{
    /// <summary>Frames of growing or shrinking, less one: steps i = 0 … 15 at t = i / 15.</summary>
    private const int PieceSteps = 15;

    /// <summary>Grows the backboard in, at half height when <paramref name="semi"/>; it is on show.</summary>
    public bool ShowBackboard(bool semi)
    {
        Play(semi ? PlatformMoves.ShowBackboardSemi : PlatformMoves.ShowBackboard);
        return true;
    }

    /// <summary>Shrinks the backboard away; it is not on show.</summary>
    public bool HideBackboard()
    {
        Play(PlatformMoves.HideBackboard);
        return false;
    }

    /// <summary>Grows side platform <paramref name="platform"/> (3 to 8) into place; the one on show after it.</summary>
    public int ShowOtherPlatform(int platform, int showing)
    {
        if (!IsSidePlatform(platform)) return showing;
        Play(PlatformMoves.Show(platform));
        return platform;
    }

    /// <summary>Shrinks side platform <paramref name="platform"/> (3 to 8) away; the one on show after it.</summary>
    public int HideOtherPlatform(int platform, int showing)
    {
        if (!IsSidePlatform(platform)) return showing;
        Play(PlatformMoves.Hide(platform));
        return 0;
    }

    // A number outside 3 … 8 names no piece: it starts nothing and leaves the record of the
    // platform on show alone, so that platform is still taken away when the layout is done.
    private bool IsSidePlatform(int platform)
    {
        if (PlatformMoves.IsSide(platform)) return true;
        host.Runtime.Log.LogWarning("there is no side platform {Platform}", platform);
        return false;
    }

    /// <summary>Starts <paramref name="move"/> under its own routine name.</summary>
    private void Play(PlatformMove move) => host.StartRoutine(move.Routine, MoveRoutine(move));

    /// <summary>
    /// A grow puts the piece at its place (if the move gives one) and scales it from the move's
    /// start to its end in 16 frames, the last showing exactly the end. A shrink scales it from
    /// where it stands to the move's flat scale in 16 frames, then sets zero scale and parks a
    /// side platform below the field. The backboard's box is on from the first frame of a grow
    /// and off from the first frame of a shrink.
    /// </summary>
    private IEnumerator<Wait> MoveRoutine(PlatformMove move)
    {
        var piece = host.Required(move.Piece);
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
