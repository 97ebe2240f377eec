using Volley.Engine;

namespace Volley.Game;

/// <summary>The tutorial hand that shows how to aim before the first shot.</summary>
public sealed class Hand : Behaviour
{
    public Pointer? pointer;

    // The demonstration itself comes with the tutorial hand.
    public void StartMoving() { }

    public void Show() { }

    public void Hide() { }
}
