using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game.Core;

/// <summary>
/// Fast forward: five game seconds into a volley its button comes up ("FastForwardTimerRoutine",
/// on the controller); pressing it runs the game at four times speed until the next volley
/// starts. Whether the timer is running stays on the controller
/// (<see cref="GameController.fastForwardroutineStarted"/>).
/// </summary>
public sealed class FastForwarding(GameController controller)
{
    /// <summary>Game seconds of a volley before the fast-forward button comes up.</summary>
    public const float Delay = 5f;

    private Panel? button;

    private Panel? Button => button ??= controller.canvasContainer?.RequiredDescendant<Panel>("FastForwardButton");

    /// <summary>Starts the timer that brings the button up, unless it is already running.</summary>
    public void StartTimer() => controller.StartRoutine("FastForwardTimerRoutine", TimerRoutine());

    private IEnumerator<Wait> TimerRoutine()
    {
        if (controller.fastForwardroutineStarted) yield break;
        controller.fastForwardroutineStarted = true;
        yield return Wait.Seconds(Delay);
        ShowButton();
    }

    /// <summary>The rest of the volley at four times speed.</summary>
    public void Press()
    {
        Pace.RunFast(controller.Time);
        HideButton();
    }

    /// <summary>Ends the timer and hides the button; the time scale is left as it is.</summary>
    public void Stop()
    {
        controller.fastForwardroutineStarted = false;
        controller.StopRoutine("FastForwardTimerRoutine");
        HideButton();
    }

    public void ShowButton() => Button?.Show();

    public void HideButton() => Button?.Hide();
}
