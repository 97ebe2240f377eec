using Volley.Engine;
using Volley.Engine.Physics;
namespace Volley.Game.Objects;

/// <summary>
/// What a layout holds, read off its children: blocks (any name but the three below), the
/// "AddBall" and "AddBallBig" pick-ups and the "Bomb"s. An absent or destroyed layout holds nothing.
/// </summary>
public static class LayoutPieces
{
    /// <summary>Blocks faster than this are still moving.</summary>
    public const float RestingSpeed = 0.1f;

    public static bool IsPickupOrBomb(string name) => name is "AddBall" or "AddBallBig" or "Bomb";

    /// <summary>The layout holds a block (anything but pick-ups and bombs).</summary>
    public static bool HasBlock(GameObject? layout)
    {
        if (layout is null || layout.IsDestroyed) return false;
        for (int i = 0; i < layout.ChildCount; i++)
            if (!IsPickupOrBomb(layout.GetChild(i).Name)) return true;
        return false;
    }

    /// <summary>A block of the layout moves faster than <see cref="RestingSpeed"/>.</summary>
    public static bool AnyBlockMoving(GameObject? layout)
    {
        if (layout is null || layout.IsDestroyed) return false;
        for (int i = 0; i < layout.ChildCount; i++)
        {
            var child = layout.GetChild(i);
            if (IsPickupOrBomb(child.Name)) continue;
            if (child.GetComponent<Rigidbody2D>() is { } rb && rb.Velocity.LengthSquared() > RestingSpeed * RestingSpeed) return true;
        }
        return false;
    }

    /// <summary>
    /// Nothing of the layout (a block with a number left, a pick-up, a bomb) has its centre left of
    /// <paramref name="x"/>.
    /// </summary>
    public static bool NothingLeftOf(GameObject? layout, float x)
    {
        if (layout is null || layout.IsDestroyed) return true;
        for (int i = 0; i < layout.ChildCount; i++)
        {
            var child = layout.GetChild(i);
            if (child.GetComponent<Block>() is { count: <= 0 }) continue;
            if (child.Transform.Position.X < x) return false;
        }
        return true;
    }

    /// <summary>A block of the layout is in the two seconds of its explosion.</summary>
    public static bool AnyBlockExploding(GameObject? layout)
    {
        if (layout is null || layout.IsDestroyed) return false;
        for (int i = 0; i < layout.ChildCount; i++)
            if (layout.GetChild(i).GetComponent<Block>() is { exploded: true }) return true;
        return false;
    }

    /// <summary>Grows the layout's extra-ball pick-ups into view; bombs are visible from the start.</summary>
    public static void ShowPickups(GameObject? layout)
    {
        if (layout is null) return;
        for (int i = 0; i < layout.ChildCount; i++)
        {
            var child = layout.GetChild(i);
            if (child.Name is "AddBall" or "AddBallBig") child.GetComponent<AddBall>()?.Show();
        }
    }

    /// <summary>Adds the layout's pick-ups and bombs to <paramref name="into"/>.</summary>
    public static void CollectLeftovers(GameObject? layout, List<GameObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (layout is null) return;
        for (int i = 0; i < layout.ChildCount; i++)
        {
            var child = layout.GetChild(i);
            if (IsPickupOrBomb(child.Name)) into.Add(child);
        }
    }
}
