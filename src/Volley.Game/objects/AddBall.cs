using Volley.Engine;

namespace Volley.Game;

/// <summary>An extra-ball pick-up (also carried by bombs so that they hide the same way).</summary>
public sealed class AddBall : Behaviour
{
    public void Show() { }
    public void Hide() { }
}
