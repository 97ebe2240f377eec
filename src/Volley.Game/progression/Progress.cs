using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game;

/// <summary>
/// The extra-ball bar: each pick-up fills a third of it, and a full bar gives a ball. For now it
/// counts the steps; the filling animation and the ball it gives come with the counters work.
/// </summary>
public sealed class Progress : Behaviour
{
    public UiRect? extraBallsBarInner;
    public GameController? gameController;
    public float currentWidth;
    public float totalWidth;
    public float nextAddWidth = 576f;
    public int addCount;
    public bool paused;

    public void Add()
    {
        addCount++;
        totalWidth = addCount * 192f;
    }
}
