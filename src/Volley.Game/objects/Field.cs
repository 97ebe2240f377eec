using System.Numerics;

namespace Volley.Game.Objects;

/// <summary>
/// Where the field ends, in world units about its middle. A ball leaves play below
/// <see cref="Bottom"/> or beyond <see cref="Side"/> either way; a pick-up or bomb goes below
/// <see cref="Bottom"/>; a block, once play has started, goes outside the box of
/// <see cref="BlockHalfWidth"/> by <see cref="BlockHalfHeight"/>. Everything falls under
/// <see cref="Gravity"/>.
/// </summary>
public static class Field
{
    /// <summary>Gravity of the play field, units per second squared.</summary>
    public static readonly Vector2 Gravity = new(0, -17f);

    /// <summary>Below this a ball, pick-up or bomb has fallen out of the field.</summary>
    public const float Bottom = -8f;

    /// <summary>Beyond this, either way, a ball has left the field sideways.</summary>
    public const float Side = 15f;

    /// <summary>Half width and half height of the box a block must stay in once play has started.</summary>
    public const float BlockHalfWidth = 11f, BlockHalfHeight = 6.8f;
}
