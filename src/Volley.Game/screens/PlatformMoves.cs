using System.Numerics;

namespace Volley.Game.Screens;

/// <summary>
/// Every move of the backboard ("Platform2") and the six side platforms ("Platform3" to
/// "Platform8"): where each grows, from and to what scale, and the flat scale each shrinks to.
/// Places and scales are local to the piece's parent.
/// </summary>
internal static class PlatformMoves
{
    /// <summary>The first and last side platform numbers.</summary>
    public const int FirstSide = 3, LastSide = 8;

    /// <summary>Where a hidden side platform waits, below the field.</summary>
    public static readonly Vector3 Parked = new(0, -5, 0);

    public static readonly PlatformMove ShowBackboard =
        new("ShowBackboardRoutine", "Platform2", true, true, null, new(8, 0, 5), new(10, 18, 5));

    public static readonly PlatformMove ShowBackboardSemi =
        new("ShowBackboardSemiRoutine", "Platform2", true, true, new(9, 7.63f, 0), new(8, 0, 5), new(10, 7.2f, 5));

    public static readonly PlatformMove HideBackboard =
        PlatformMove.Shrink("HideBackboardRoutine", "Platform2", true, new(8, 0, 5));

    // Side platforms 3 to 8, in order.
    private static readonly PlatformMove[] ShowSide =
    [
        new("ShowPlatform3Routine", "Platform3", true, false, new(-5.1f, 5.2f, 0), new(0, 0, 200), new(100, 100, 200)),
        new("ShowPlatform4Routine", "Platform4", true, false, new(-5.27f, 7.92f, 0), new(0, 0, 1), new(1, 1, 1)),
        new("ShowPlatform5Routine", "Platform5", true, false, new(-4.5f, 8, 0), new(0, 0, 1), new(1, 1, 1)),
        new("ShowPlatform6Routine", "Platform6", true, false, new(-4.9f, 7.9f, 0), new(0, 0, 1), new(3, 3, 2)),
        new("ShowPlatform7Routine", "Platform7", true, false, new(-6.7f, 7.9f, 0), new(0, 0, 1), new(3, 3, 2)),
        new("ShowPlatform8Routine", "Platform8", true, false, new(0, 12.7f, 0), new(0, 0, 5), new(8, 3, 5)),
    ];

    private static readonly PlatformMove[] HideSide =
    [
        PlatformMove.Shrink("HidePlatform3Routine", "Platform3", false, new(0, 0, 200)),
        PlatformMove.Shrink("HidePlatform4Routine", "Platform4", false, new(0, 0, 1)),
        PlatformMove.Shrink("HidePlatform5Routine", "Platform5", false, new(0, 0, 1)),
        PlatformMove.Shrink("HidePlatform6Routine", "Platform6", false, new(0, 0, 1)),
        PlatformMove.Shrink("HidePlatform7Routine", "Platform7", false, new(0, 0, 1)),
        PlatformMove.Shrink("HidePlatform8Routine", "Platform8", false, new(0, 0, 5)),
    ];

    public static bool IsSide(int platform) => platform is >= FirstSide and <= LastSide;

    /// <summary>The grow of side platform <paramref name="platform"/> (3 to 8).</summary>
    public static PlatformMove Show(int platform) => ShowSide[platform - FirstSide];

    /// <summary>The shrink of side platform <paramref name="platform"/> (3 to 8).</summary>
    public static PlatformMove Hide(int platform) => HideSide[platform - FirstSide];
}
