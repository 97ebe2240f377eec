using Volley.Engine;

namespace Volley.Game;

/// <summary>The coin bar of the title menu, on "LevelBarContainer".</summary>
public sealed class StartBallsProgress : Behaviour
{
    public bool startAnimation;

    // The bar's growth toward the coin total comes with the counters work.
    public void StartAnimation() => startAnimation = true;
}
