using Volley.Desktop.Input;
using Volley.Engine.Storage;
using Volley.Game;

namespace Volley.Desktop.Tests;

/// <summary>
/// Recordings of games played with a game pad alone, made by playing them headless through the
/// window's input path and writing every frame with the recorder, so the file carries the
/// running build's version and format as a recorded game does (and, if asked, the trace the
/// game wrote while it was played). The mouse never moves in them.
/// </summary>
internal static class PadRecordings
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>
    /// A pad game to its end: three of the weakest, lowest shots the stick makes, each fired with
    /// A (they leave the blocks standing), then the game-over screen; the frames recorded.
    /// </summary>
    public static long GameOver(string path, int seed, string? trace = null)
    {
        var header = DesktopRig.NewHeader(seed, noAds: true);
        using var rig = new DesktopRig(header, trace, store: new MemoryStore());
        using var recorder = new InputRecorder(path, header);
        var pad = new PadHand(rig, recorder);
        pad.Until(() => rig.Controller is { state: State.PreShot }, 1200, "the first shot");
        for (int shot = 1; shot <= 3; shot++)
        {
            var c = rig.Controller!;
            pad.Until(() => c.state == State.PreShot && c.shot == shot, 3000, $"shot {shot}");
            // Just past the dead zone, a little above the cannon's lowest angle.
            float angle = Pointer.LowestAngle + 0.1f, travel = Touches.StickDeadZone + 0.02f;
            pad.Hold(MathF.Cos(angle) * travel, MathF.Sin(angle) * travel, PadButtons.None, 20);
            pad.Hold(MathF.Cos(angle) * travel, MathF.Sin(angle) * travel, PadButtons.A, 1);
            pad.Hold(0f, 0f, PadButtons.None, 1);
            if (c.shot != shot + 1) throw new InvalidOperationException($"A fired no shot {shot}");
        }
        pad.Until(() => rig.Controller is { state: State.GameOver }, 4000, "the game's end");
        pad.Until(() => TraceButtons.Find(rig, "ReplayButton", out _, out _), 2000, "the replay button");
        pad.Hold(0f, 0f, PadButtons.None, 30);
        return rig.Frames;
    }

    /// <summary>
    /// From the title to a mission level by the pad: the d-pad shows the ring and moves it to the
    /// missions button, A opens the missions screen, Down brings the levels into reach and A
    /// starts the first of them. Returns the mission level started.
    /// </summary>
    public static int Missions(string path, int seed, string? trace = null)
    {
        var header = DesktopRig.NewHeader(seed, noAds: true);
        using var rig = new DesktopRig(header, trace, store: new MemoryStore());
        using var recorder = new InputRecorder(path, header);
        var pad = new PadHand(rig, recorder);
        pad.Until(() => rig.Controller is { state: State.PreShot } && TraceButtons.Find(rig, "ChallengesButton", out _, out _), 1200, "the title");
        pad.Press(PadButtons.Down);
        for (int i = 0; i < 40 && Focus(rig) != "ChallengesButton"; i++) pad.Press(PadButtons.Down);
        if (Focus(rig) != "ChallengesButton") throw new InvalidOperationException($"the ring never reached the missions button ({Focus(rig)})");
        pad.Press(PadButtons.A);
        pad.Until(() => rig.Controller is { showingRightMenu: true }, 120, "the missions screen");
        pad.Hold(0f, 0f, PadButtons.None, 90);
        for (int i = 0; i < 200 && !(Focus(rig) ?? "").StartsWith("ChallengeLevel", StringComparison.Ordinal); i++) pad.Press(PadButtons.Down);
        var level = Focus(rig) ?? "";
        if (!level.StartsWith("ChallengeLevel", StringComparison.Ordinal)) throw new InvalidOperationException($"the ring never reached a level ({level})");
        pad.Press(PadButtons.A);
        pad.Hold(0f, 0f, PadButtons.None, 240);
        int mission = rig.Runtime.GetSingleton<CrossSceneData>()!.currentChallenge;
        if (level != "ChallengeLevel" + mission) throw new InvalidOperationException($"A on {level} started mission {mission}");
        return mission;
    }

    private static string? Focus(DesktopRig rig) => KeyFocus.Of(rig.Runtime)!.FocusName;

    /// <summary>A hand on the pad: every frame it makes goes to the game and into the recording.</summary>
    private sealed class PadHand(DesktopRig rig, InputRecorder recorder)
    {
        private InputFrame frame = Idle();

        private static InputFrame Idle()
        {
            var f = InputFrame.Start(Width, Height, fullscreen: false);
            f.MouseX = Width / 2f;
            f.MouseY = Height / 2f;
            f.PadConnected = true;
            return f;
        }

        public void Hold(float x, float y, PadButtons buttons, int frames)
        {
            frame.StickX = x;
            frame.StickY = y;
            frame.Pad = buttons;
            for (int i = 0; i < frames; i++)
            {
                rig.Feed(in frame, recorder);
                frame = frame.Continued();
            }
        }

        public void Press(PadButtons button)
        {
            Hold(0f, 0f, button, 1);
            Hold(0f, 0f, PadButtons.None, 1);
        }

        public void Until(Func<bool> condition, int most, string what)
        {
            for (int i = 0; i < most && !condition(); i++) Hold(frame.StickX, frame.StickY, frame.Pad, 1);
            if (!condition()) throw new InvalidOperationException($"no {what} after {most} frames");
        }
    }
}
