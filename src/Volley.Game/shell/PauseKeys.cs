using Volley.Engine;
using Volley.Engine.Content;

namespace Volley.Game.Shell;

/// <summary>
/// The desktop's pause keys, P and Space: they press the pause button, or the pause menu's
/// resume control, exactly as a tap at its centre would, so they pause and resume only where
/// that control could be tapped. Minimising the window presses the pause button too (where it
/// could be tapped), so a game left in the task bar waits in its pause menu.
/// </summary>
public sealed class PauseKeys : Behaviour
{
    /// <summary>The pause button.</summary>
    [Authored] public GameObject? pauseButton;

    /// <summary>The pause menu's control that goes back into play.</summary>
    [Authored] public GameObject? resumeButton;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.P) && !Input.GetKeyDown(Key.Space)) return;
        if (!Runtime.Ui.PressAsTapped(pauseButton)) Runtime.Ui.PressAsTapped(resumeButton);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Runtime.Ui.PressAsTapped(pauseButton);
    }
}
