using Volley.Engine;

namespace Volley.Desktop.Tests;

public sealed class CardInputGateTests
{
    [Theory]
    // One key, frame by frame: 'd' held, 'u' up; 'C' held and 'c' up while a card is up.
    // What the game sees held on each frame: 1 held, 0 not.
    [InlineData("dudu", "1010")]            // no card: the key as it is
    [InlineData("CCdd", "0000")]            // held through the card's close: not the game's
    [InlineData("CCdud", "00001")]          // ...until let go and pressed again
    [InlineData("cCcuud", "000001")]        // pressed and let go under the card: nothing for the game
    [InlineData("dCcd", "1001")]            // let go under the card, pressed after it: the game's
    public void Keys_held_under_a_card_never_reach_the_game(string frames, string seen)
    {
        var gate = new CardInputGate();
        var got = new System.Text.StringBuilder();
        foreach (char f in frames)
        {
            bool cardUp = char.IsUpper(f);
            bool down = f is 'd' or 'C';
            got.Append(gate.KeyForGame(Key.Escape, down, cardUp) ? '1' : '0');
        }
        Assert.Equal(seen, got.ToString());
    }

    [Fact]
    public void Each_key_is_gated_on_its_own()
    {
        var gate = new CardInputGate();
        gate.KeyForGame(Key.Escape, down: true, cardUp: true);
        Assert.True(gate.KeyForGame(Key.Space, down: true, cardUp: false));
        Assert.False(gate.KeyForGame(Key.Escape, down: true, cardUp: false));
    }
}
