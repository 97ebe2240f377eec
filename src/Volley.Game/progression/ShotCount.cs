using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;

namespace Volley.Game.Progression;

/// <summary>
/// A row of up to four shot dots: dark dots for the shots played, faint ones for those to
/// come. Its operations are there for buttons and other authored bindings; play itself does
/// not drive it.
/// </summary>
public sealed class ShotCount : Behaviour
{
    public static readonly Color Faint = new(0, 0, 0, 0.15f);
    public static readonly Color Played = new(0, 0, 0, 0.45f);
    public static readonly Color Clear = new(0, 0, 0, 0);

    [Authored] public UiImage? dot1;
    [Authored] public UiImage? dot2;
    [Authored] public UiImage? dot3;
    [Authored] public UiImage? dot4;

    /// <summary>Four dots, 50 apart; the fourth faint.</summary>
    public void Show4()
    {
        Place(dot1, -75f);
        Place(dot2, -25f);
        Place(dot3, 25f);
        Place(dot4, 75f);
        Paint(dot4, Faint);
    }

    /// <summary>Three dots, 50 apart; the fourth hidden.</summary>
    public void Show3()
    {
        Place(dot1, -50f);
        Place(dot2, 0f);
        Place(dot3, 50f);
        Paint(dot4, Clear);
    }

    public void SetShot0() => SetPlayed(0);

    public void SetShot1() => SetPlayed(1);

    public void SetShot2() => SetPlayed(2);

    public void SetShot3() => SetPlayed(3);

    /// <summary>All four dots played.</summary>
    public void SetShot4()
    {
        SetPlayed(3);
        Paint(dot4, Played);
    }

    public void Hide() => SetAlpha(0f);

    public void Show() => SetAlpha(1f);

    // The first three dots: the first `played` dark, the rest faint. The fourth is left alone.
    private void SetPlayed(int played)
    {
        Paint(dot1, played >= 1 ? Played : Faint);
        Paint(dot2, played >= 2 ? Played : Faint);
        Paint(dot3, played >= 3 ? Played : Faint);
    }

    private void SetAlpha(float alpha)
    {
        if (GetComponent<Panel>() is { } panel) panel.Alpha = alpha;
    }

    private static void Place(UiImage? dot, float x)
    {
        if (dot is not null) dot.Transform.LocalPosition = new Vector3(x, 0, 0);
    }

    private static void Paint(UiImage? dot, Color color)
    {
        if (dot is not null) dot.Color = color;
    }
}
