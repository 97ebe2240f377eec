using Volley.Engine;

namespace Volley.Desktop;

/// <summary>
/// While an advertisement card is up the keys belong to the card, as the mouse does: the game
/// hears none of them, and a key still held when the card goes reaches the game only once it
/// has been let go and pressed again. (The wheel needs no gate: it is read afresh each frame
/// and is simply not handed on while a card is up.)
/// </summary>
internal sealed class CardInputGate
{
    private readonly bool[] heldForCard = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Whether the game should see <paramref name="key"/> held this frame, given the key's state and whether a card is up.</summary>
    public bool KeyForGame(Key key, bool down, bool cardUp)
    {
        int i = (int)key;
        if (cardUp)
        {
            if (down) heldForCard[i] = true;
            return false;
        }
        if (!down) heldForCard[i] = false;
        return down && !heldForCard[i];
    }
}
