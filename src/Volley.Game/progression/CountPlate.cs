using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;

namespace Volley.Game.Progression;

/// <summary>
/// The light plate under a count grows with the count's digits, so that "150" sits on it as
/// wholly as "3" does; the group (plate, icon, count) stays centred where it is placed. The
/// count's digits are all as wide as one another in the game's font, a share of its size.
/// </summary>
public sealed class CountPlate : Behaviour
{
    /// <summary>The count, left-aligned after the icon.</summary>
    [Authored] public GameObject? count;

    /// <summary>The plate under the icon and the count.</summary>
    [Authored] public GameObject? plate;

    /// <summary>The icon before the count.</summary>
    [Authored] public GameObject? icon;

    /// <summary>How wide a digit is, as a share of the font size (the game's font: 0.696).</summary>
    [Authored] public float digitWidth = 0.7f;

    private UiText? text;
    private UiRect? plateRect, textRect;
    private Vector2 plateSize, textSize;
    private float iconX;
    private int digits = -1;

    protected override void Start()
    {
        text = count?.GetComponent<UiText>();
        textRect = count?.GetComponent<UiRect>();
        plateRect = plate?.GetComponent<UiRect>();
        if (textRect is not null) textSize = textRect.Size;
        if (plateRect is not null) plateSize = plateRect.Size;
        if (icon is not null) iconX = icon.Transform.LocalPosition.X;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (text is null || plateRect is null || textRect is null) return;
        int n = Math.Max(1, text.Text.Length);
        if (n == digits) return;
        digits = n;
        float grow = Grow(n, text.FontSize, digitWidth);
        // The plate and the count's box keep their centres and grow both ways; the icon moves
        // left by half the growth, so the count's left edge follows it.
        plateRect.Size = plateSize + new Vector2(grow, 0f);
        textRect.Size = textSize + new Vector2(grow, 0f);
        if (icon is not null) icon.Transform.LocalPosition = icon.Transform.LocalPosition with { X = iconX - grow * 0.5f };
    }

    /// <summary>How much wider than for one digit the plate is for <paramref name="digits"/> digits.</summary>
    public static float Grow(int digits, float fontSize, float digitWidth) => Math.Max(0, digits - 1) * fontSize * digitWidth;
}
