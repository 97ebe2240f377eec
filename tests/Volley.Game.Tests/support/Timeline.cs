using System.Numerics;
using Volley.Engine;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// Steps a game and writes down on which frame things happen: every start of the watched
/// frame routines of the controller and the camera, every change of state, gravity and the
/// score display. Frames are counted as the host counts them (frames completed).
/// </summary>
internal sealed class Timeline
{
    /// <summary>The controller's routines of a volley and of the way from one layout to the next.</summary>
    public static readonly string[] ControllerRoutines =
    [
        "FireBallsRoutine", "FireSideRoutine", "FastForwardTimerRoutine", "RoundCompleteRoutine",
        "ShowAddedScoreDelayedRoutine", "ZoneProgressBarRoutine", "NewZoneRoutine", "SideViewRoutine",
        "PlaceBlocksRoutine", "SetStartingBlocksRoutine", "FrontViewRoutine",
    ];

    /// <summary>The camera moves the round-complete sequence and a volley start.</summary>
    public static readonly string[] CameraRoutines =
    [
        "SwitchToPerspRoutine", "RotateCameraToSideRoutine", "SwitchFromSemiToFinalPerspRoutine",
        "RotateCameraFromSemiToFinalSideRoutine", "SwitchToOrthoRoutine", "RotateCameraToFrontRoutine",
        "SwitchToSemiPerspRoutine", "RotateCameraToSemiSideRoutine",
    ];

    private readonly HeadlessHost host;
    private readonly GameController c;
    private readonly (Behaviour Owner, string Name)[] watched;
    private readonly bool[] running;
    private State lastState;
    private Vector2 lastGravity;
    private string lastScore;
    private readonly UiText? scoreText;

    public Timeline(HeadlessHost host, GameController controller)
    {
        this.host = host;
        c = controller;
        var camera = host.Require("Main Camera").GetComponent<CameraTransitions>()!;
        watched = [.. ControllerRoutines.Select(n => ((Behaviour)c, n)), .. CameraRoutines.Select(n => ((Behaviour)camera, n))];
        running = new bool[watched.Length];
        scoreText = c.canvasContainer!.FindDescendant("Score")!.GetComponent<UiText>();
        lastState = c.state;
        lastGravity = host.Runtime.Physics.Gravity;
        lastScore = scoreText?.Text ?? "";
        Look();
    }

    public List<(string Name, int Frame)> Starts { get; } = [];
    public List<(State From, State To, int Frame)> States { get; } = [];
    public List<(Vector2 Gravity, int Frame)> Gravities { get; } = [];
    public List<(string Text, int Frame)> ScoreTexts { get; } = [];

    public int Frame => host.Frame;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            Look();
        }
    }

    /// <summary>Looks again after something outside <see cref="Step"/> ran frames (a drag, a tap).</summary>
    public void Look()
    {
        for (int i = 0; i < watched.Length; i++)
        {
            bool now = watched[i].Owner.IsRoutineRunning(watched[i].Name);
            if (now && !running[i]) Starts.Add((watched[i].Name, host.Frame));
            running[i] = now;
        }
        if (c.state != lastState)
        {
            States.Add((lastState, c.state, host.Frame));
            lastState = c.state;
        }
        var g = host.Runtime.Physics.Gravity;
        if (g != lastGravity)
        {
            Gravities.Add((g, host.Frame));
            lastGravity = g;
        }
        string s = scoreText?.Text ?? "";
        if (s != lastScore)
        {
            ScoreTexts.Add((s, host.Frame));
            lastScore = s;
        }
    }

    /// <summary>
    /// The first start of <paramref name="name"/> at or after <paramref name="from"/>; if there is
    /// none, int.MaxValue when <paramref name="orNever"/>, otherwise a failure.
    /// </summary>
    public int FirstStart(string name, int from, bool orNever = false)
    {
        foreach (var (n, f) in Starts)
            if (n == name && f >= from) return f;
        if (orNever) return int.MaxValue;
        throw new Xunit.Sdk.XunitException($"\"{name}\" did not start after frame {from}");
    }

    public bool StartedBetween(string name, int from, int to) => Starts.Any(s => s.Name == name && s.Frame >= from && s.Frame < to);

    /// <summary>The first change into <paramref name="to"/> at or after <paramref name="from"/>.</summary>
    public int FirstState(State to, int from)
    {
        foreach (var (_, t, f) in States)
            if (t == to && f >= from) return f;
        throw new Xunit.Sdk.XunitException($"the state did not become {to} after frame {from}");
    }
}
