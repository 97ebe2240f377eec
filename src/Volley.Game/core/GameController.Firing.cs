using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game;

// Fast forward. The volley itself (Fire and its routines) comes with the firing sequence.
public sealed partial class GameController
{
    /// <summary>Action of "FastForwardButton": the rest of the volley at four times speed.</summary>
    public void FastForward()
    {
        Time.TimeScale = 4f;
        HideFastForwardButton();
    }

    /// <summary>Ends fast forward's timer and hides its button; the time scale is left as it is.</summary>
    public void StopFastForwardRoutine()
    {
        fastForwardroutineStarted = false;
        StopRoutine("FastForwardTimerRoutine");
        HideFastForwardButton();
    }

    public void ShowFastForwardButton() => FastForwardPanel?.Show();

    public void HideFastForwardButton() => FastForwardPanel?.Hide();

    private Panel? FastForwardPanel => canvasContainer?.FindDescendant("FastForwardButton")?.GetComponent<Panel>();
}
