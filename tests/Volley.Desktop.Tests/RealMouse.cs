using System.Globalization;

namespace Volley.Desktop.Tests;

/// <summary>The left button over the game's window; positions in the game's pixels (origin bottom left).</summary>
internal sealed class RealMouse(Func<TimeSpan, string[], string> xdotool, string window, int windowHeight)
{
    private static readonly TimeSpan Quick = TimeSpan.FromSeconds(20);

    public void Press(int x, int y)
    {
        MoveTo(x, y);
        Pause();
        xdotool(Quick, ["mousedown", "1"]);
        Pause();
    }

    public void Slide(int fromX, int fromY, int toX, int toY, int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps);
            Pause();
        }
    }

    public void Release()
    {
        xdotool(Quick, ["mouseup", "1"]);
        Pause();
    }

    /// <summary>A click as a player makes it, at a point in window pixels from the top left (as the trace gives rectangles).</summary>
    public void ClickFromTop(int x, int yFromTop)
    {
        MoveTo(x, windowHeight - yFromTop);
        Pause();
        xdotool(Quick, ["mousedown", "1"]);
        Pause();
        xdotool(Quick, ["mouseup", "1"]);
        Pause();
    }

    /// <summary>
    /// A click as a script or a touchpad's tap makes it, at a point in window pixels from the
    /// top left: xdotool's own click, press and release one straight after the other, quicker
    /// than a frame of the game.
    /// </summary>
    public void InstantClickFromTop(int x, int yFromTop)
    {
        MoveTo(x, windowHeight - yFromTop);
        Pause();
        xdotool(Quick, ["click", "1"]);
        Pause();
    }

    /// <summary>Turns the wheel toward the player (the list goes down) by some notches, over a point from the top left.</summary>
    public void WheelDownFromTop(int x, int yFromTop, int notches)
    {
        MoveTo(x, windowHeight - yFromTop);
        Pause();
        for (int i = 0; i < notches; i++)
        {
            xdotool(Quick, ["click", "5"]);
            Pause();
        }
    }

    private void MoveTo(int x, int y) => xdotool(Quick, ["mousemove", "--window", window,
        x.ToString(CultureInfo.InvariantCulture), (windowHeight - y).ToString(CultureInfo.InvariantCulture)]);

    // A few frames of the game at 60 a second, so that the steps of a slide reach it on
    // frames of their own; the test waits on the trace for what must have happened.
    private static void Pause() => Thread.Sleep(80);
}
