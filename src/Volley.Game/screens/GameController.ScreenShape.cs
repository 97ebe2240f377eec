using Volley.Engine.UI;

namespace Volley.Game.Core;

// What the controller worked out from the window's shape at scene start, worked out again
// whenever the window changes size: the best-score label's size and the menus' slide.
public sealed partial class GameController
{
    /// <summary>Screens narrower than this width-to-height ratio get the smaller best-score label.</summary>
    public const float NarrowScreenAspect = 1.4f;

    /// <summary>The best-score label's font size on a narrow screen.</summary>
    public const int NarrowBestScoreFontSize = 60;

    private UiText? bestScoreLabel;
    private float bestScoreAuthoredSize;
    private int shapeFollowedFor = -1;

    private void FollowScreenShape()
    {
        if (shapeFollowedFor == Runtime.Screen.Changes) return;
        FitBestScoreLabel();
        FollowScreenShift();
    }

    private void FitBestScoreLabel()
    {
        shapeFollowedFor = Runtime.Screen.Changes;
        if (bestScoreLabel is null)
        {
            bestScoreLabel = canvasContainer?.RequiredDescendant<UiText>("BestScore");
            if (bestScoreLabel is null) return;
            bestScoreAuthoredSize = bestScoreLabel.FontSize;
        }
        bool narrow = (float)Runtime.Screen.Width / Runtime.Screen.Height < NarrowScreenAspect;
        bestScoreLabel.FontSize = narrow ? NarrowBestScoreFontSize : bestScoreAuthoredSize;
    }
}
