using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Physics;

namespace Volley.Game;

// Side platforms and the backboard. They wait in the scene scaled to nothing; a layout that
// needs one grows it into place over 16 frames and it shrinks away when the layout is done.
public sealed partial class GameController
{
    /// <summary>Frames of growing or shrinking, less one: steps i = 0 … 15 at t = i / 15.</summary>
    private const int PieceSteps = 15;

    /// <summary>Where a hidden side platform waits, below the field.</summary>
    private static readonly Vector3 ParkedPosition = new(0, -5, 0);

    /// <summary>The first and last side platform numbers.</summary>
    public const int FirstSidePlatform = 3, LastSidePlatform = 8;

    public bool backboardShowing;
    public int otherPlatformShowing;

    public void ShowBackboard(bool semi)
    {
        backboardShowing = true;
        if (semi) StartRoutine("ShowBackboardSemiRoutine", ShowBackboardSemiRoutine());
        else StartRoutine("ShowBackboardRoutine", ShowBackboardRoutine());
    }

    public void HideBackboard()
    {
        backboardShowing = false;
        StartRoutine("HideBackboardRoutine", HideBackboardRoutine());
    }

    /// <summary>Grows side platform <paramref name="platform"/> (3 to 8) into place.</summary>
    public void ShowOtherPlatform(int platform)
    {
        if (!IsSidePlatform(platform)) return;
        otherPlatformShowing = platform;
        switch (platform)
        {
            case 3: StartRoutine("ShowPlatform3Routine", ShowPlatform3Routine()); break;
            case 4: StartRoutine("ShowPlatform4Routine", ShowPlatform4Routine()); break;
            case 5: StartRoutine("ShowPlatform5Routine", ShowPlatform5Routine()); break;
            case 6: StartRoutine("ShowPlatform6Routine", ShowPlatform6Routine()); break;
            case 7: StartRoutine("ShowPlatform7Routine", ShowPlatform7Routine()); break;
            default: StartRoutine("ShowPlatform8Routine", ShowPlatform8Routine()); break;
        }
    }

    /// <summary>Shrinks side platform <paramref name="platform"/> (3 to 8) away.</summary>
    public void HideOtherPlatform(int platform)
    {
        if (!IsSidePlatform(platform)) return;
        otherPlatformShowing = 0;
        switch (platform)
        {
            case 3: StartRoutine("HidePlatform3Routine", HidePlatform3Routine()); break;
            case 4: StartRoutine("HidePlatform4Routine", HidePlatform4Routine()); break;
            case 5: StartRoutine("HidePlatform5Routine", HidePlatform5Routine()); break;
            case 6: StartRoutine("HidePlatform6Routine", HidePlatform6Routine()); break;
            case 7: StartRoutine("HidePlatform7Routine", HidePlatform7Routine()); break;
            default: StartRoutine("HidePlatform8Routine", HidePlatform8Routine()); break;
        }
    }

    // A number outside 3 … 8 names no piece: it starts nothing and leaves the record of the
    // platform on show alone, so that platform is still taken away when the layout is done.
    private bool IsSidePlatform(int platform)
    {
        if (platform is >= FirstSidePlatform and <= LastSidePlatform) return true;
        Runtime.Log.LogWarning("there is no side platform {Platform}", platform);
        return false;
    }

    // ---- the fifteen routines ------------------------------------------------------------

    private IEnumerator<Wait> ShowBackboardRoutine() =>
        GrowRoutine("Platform2", true, null, new Vector3(8, 0, 5), new Vector3(10, 18, 5));

    private IEnumerator<Wait> ShowBackboardSemiRoutine() =>
        GrowRoutine("Platform2", true, new Vector3(9, 7.63f, 0), new Vector3(8, 0, 5), new Vector3(10, 7.2f, 5));

    private IEnumerator<Wait> HideBackboardRoutine() =>
        ShrinkRoutine("Platform2", true, new Vector3(8, 0, 5));

    private IEnumerator<Wait> ShowPlatform3Routine() =>
        GrowRoutine("Platform3", false, new Vector3(-5.1f, 5.2f, 0), new Vector3(0, 0, 200), new Vector3(100, 100, 200));

    private IEnumerator<Wait> ShowPlatform4Routine() =>
        GrowRoutine("Platform4", false, new Vector3(-5.27f, 7.92f, 0), new Vector3(0, 0, 1), new Vector3(1, 1, 1));

    private IEnumerator<Wait> ShowPlatform5Routine() =>
        GrowRoutine("Platform5", false, new Vector3(-4.5f, 8, 0), new Vector3(0, 0, 1), new Vector3(1, 1, 1));

    private IEnumerator<Wait> ShowPlatform6Routine() =>
        GrowRoutine("Platform6", false, new Vector3(-4.9f, 7.9f, 0), new Vector3(0, 0, 1), new Vector3(3, 3, 2));

    private IEnumerator<Wait> ShowPlatform7Routine() =>
        GrowRoutine("Platform7", false, new Vector3(-6.7f, 7.9f, 0), new Vector3(0, 0, 1), new Vector3(3, 3, 2));

    private IEnumerator<Wait> ShowPlatform8Routine() =>
        GrowRoutine("Platform8", false, new Vector3(0, 12.7f, 0), new Vector3(0, 0, 5), new Vector3(8, 3, 5));

    private IEnumerator<Wait> HidePlatform3Routine() => ShrinkRoutine("Platform3", false, new Vector3(0, 0, 200));

    private IEnumerator<Wait> HidePlatform4Routine() => ShrinkRoutine("Platform4", false, new Vector3(0, 0, 1));

    private IEnumerator<Wait> HidePlatform5Routine() => ShrinkRoutine("Platform5", false, new Vector3(0, 0, 1));

    private IEnumerator<Wait> HidePlatform6Routine() => ShrinkRoutine("Platform6", false, new Vector3(0, 0, 1));

    private IEnumerator<Wait> HidePlatform7Routine() => ShrinkRoutine("Platform7", false, new Vector3(0, 0, 1));

    private IEnumerator<Wait> HidePlatform8Routine() => ShrinkRoutine("Platform8", false, new Vector3(0, 0, 5));

    // ---- shared shapes -------------------------------------------------------------------

    /// <summary>
    /// Puts the piece at <paramref name="place"/> (if given), switches the backboard's box on
    /// (if <paramref name="backboard"/>) and grows it from <paramref name="from"/> to
    /// <paramref name="to"/> in 16 frames, the last showing exactly <paramref name="to"/>.
    /// </summary>
    private IEnumerator<Wait> GrowRoutine(string pieceName, bool backboard, Vector3? place, Vector3 from, Vector3 to)
    {
        var piece = FindPiece(pieceName);
        if (piece is null) yield break;
        if (backboard) SetBackboardCollision(piece, true);
        var t = piece.Transform;
        if (place is { } p) t.LocalPosition = p;
        for (int i = 0; i <= PieceSteps; i++)
        {
            t.LocalScale = Blend(from, to, i / (float)PieceSteps);
            yield return default;
        }
    }

    /// <summary>
    /// Shrinks the piece from its current scale to <paramref name="to"/> in 16 frames, then
    /// sets zero scale; a side platform is parked below the field, the backboard stays put
    /// with its box switched off from the first frame.
    /// </summary>
    private IEnumerator<Wait> ShrinkRoutine(string pieceName, bool backboard, Vector3 to)
    {
        var piece = FindPiece(pieceName);
        if (piece is null) yield break;
        if (backboard) SetBackboardCollision(piece, false);
        var t = piece.Transform;
        var from = t.LocalScale;
        for (int i = 0; i <= PieceSteps; i++)
        {
            t.LocalScale = Blend(from, to, i / (float)PieceSteps);
            yield return default;
        }
        t.LocalScale = Vector3.Zero;
        if (!backboard) t.LocalPosition = ParkedPosition;
    }

    private GameObject? FindPiece(string pieceName)
    {
        var piece = Find(pieceName);
        if (piece is null) Runtime.Log.LogWarning("no \"{Name}\" in the scene", pieceName);
        return piece;
    }

    private static void SetBackboardCollision(GameObject backboard, bool on)
    {
        var box = backboard.GetComponent<BoxCollider2D>();
        if (box is not null) box.Enabled = on;
    }

    // Exact at both ends: t = 1 gives the end scale to the last bit.
    private static Vector3 Blend(Vector3 from, Vector3 to, float t) => from * (1 - t) + to * t;
}
