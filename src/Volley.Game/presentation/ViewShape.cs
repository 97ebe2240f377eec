namespace Volley.Game.Presentation;

/// <summary>
/// The window shapes the game's layouts are made for, width over height: from 4:3 to the
/// widest of the 21:9 monitors (3840x1600, 12:5). A window outside them shows the nearest of
/// them, centred, with bars in the theme's darkest colour on the other sides.
/// </summary>
public static class ViewShape
{
    public const float Narrowest = 4f / 3f;
    public const float Widest = 12f / 5f;
}
