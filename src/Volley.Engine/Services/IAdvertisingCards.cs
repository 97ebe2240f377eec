namespace Volley.Engine.Services;

/// <summary>
/// An advertising service that shows its advertisements as cards of its own over the game:
/// what is on screen and the controls of the card, so that a script can see and press them
/// as a player would.
/// </summary>
public interface IAdvertisingCards
{
    /// <summary>The card on screen, or <see cref="AdCard.None"/>.</summary>
    AdCard Card { get; }

    /// <summary>Number of controls of the card on screen (0 when none is up).</summary>
    int CardButtonCount { get; }

    /// <summary>A control of the card: its name and its rectangle in window pixels, top left corner from the top left.</summary>
    void GetCardButton(int index, out string name, out float x, out float y, out float width, out float height);
}
