using System.Globalization;
using System.Numerics;
using Volley.Desktop.Input;
using Volley.Engine.Storage;
using Volley.Game;

namespace Volley.Desktop.Tests;

/// <summary>
/// Playing with a game pad, headless through the window's own input path and in the window by
/// recordings: the left stick aims as a drag does and A fires, the d-pad and A work the focus
/// ring, B is back and Start pauses. No pad is plugged in here; the pad's state comes as input.
/// </summary>
public sealed class PadTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-pad-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>A fresh game fed idle frames (a pad plugged in, at rest; the mouse still) until its title takes presses; how many frames that took.</summary>
    private static DesktopRig AtTitle(string? trace, out InputFrame idle, out int frames, int seed = 3, bool pad = true)
    {
        var rig = new DesktopRig(DesktopRig.NewHeader(seed, noAds: true), trace, store: new MemoryStore());
        idle = InputFrame.Start(Width, Height, fullscreen: false);
        idle.MouseX = Width / 2f;
        idle.MouseY = Height / 2f;
        idle.PadConnected = pad;
        bool Ready() => rig.Controller is { state: State.PreShot } && TraceButtons.Find(rig, "SkinsButton", out _, out _);
        frames = 0;
        for (; frames < 1200 && !Ready(); frames++) rig.Feed(in idle);
        Assert.True(Ready(), "the title never took presses");
        return rig;
    }

    /// <summary>Frames with the stick at (<paramref name="x"/>, <paramref name="y"/>) and these buttons held.</summary>
    private static void Pad(DesktopRig rig, ref InputFrame idle, float x, float y, PadButtons buttons = PadButtons.None, int frames = 1, InputRecorder? recorder = null)
    {
        idle.StickX = x;
        idle.StickY = y;
        idle.Pad = buttons;
        for (int i = 0; i < frames; i++) rig.Feed(in idle, recorder);
    }

    /// <summary>A button pressed for one frame and let go, the stick where it is.</summary>
    private static void Press(DesktopRig rig, ref InputFrame idle, PadButtons button, InputRecorder? recorder = null)
    {
        Pad(rig, ref idle, idle.StickX, idle.StickY, button, 1, recorder);
        Pad(rig, ref idle, idle.StickX, idle.StickY, PadButtons.None, 1, recorder);
    }

    private static Touches TouchesOf(DesktopRig rig) => rig.Runtime.Find("Touches")!.GetComponent<Touches>()!;

    private static Pointer PointerOf(DesktopRig rig) => rig.Controller!.pointer!.GetComponent<Pointer>()!;

    private static string? Focus(DesktopRig rig) => KeyFocus.Of(rig.Runtime)!.FocusName;

    /// <summary>The drag offset the stick asks for now, as the game works it out (none in the dead zone).</summary>
    private static Vector2 StickPull(Vector2 stick) =>
        Touches.StickAim(stick, out float angle, out float mag) ? Touches.KeyOffset(angle, mag) : Vector2.Zero;

    // Pushed up and right, swung over to the left while let half back, to its middle for a moment, pushed again.
    private static readonly (float X, float Y, int Frames)[] StickShot =
    [
        (0.5f, 0.5f, 1), (0.7f, 0.6f, 12), (0.1f, 0.9f, 8), (-0.6f, 0.3f, 10), (0.02f, -0.1f, 4), (-0.3f, 0.8f, 9),
    ];

    [Fact]
    public void A_stick_shot_and_a_drag_by_the_same_offsets_give_the_same_trace_line_for_line()
    {
        var padTrace = Path.Combine(tmp, "pad.jsonl");
        var dragTrace = Path.Combine(tmp, "drag.jsonl");
        var pulls = new List<Vector2?>();
        int titleFrames;
        float heldAngle, heldMag;
        using (var rig = AtTitle(padTrace, out var idle, out titleFrames))
        {
            var touches = TouchesOf(rig);
            foreach (var (x, y, frames) in StickShot)
            {
                for (int i = 0; i < frames; i++)
                {
                    Pad(rig, ref idle, x, y);
                    Assert.True(touches.keyDrag && touches.stickDrag && touches.mouseDown, "the stick holds no drag");
                    pulls.Add(pulls.Count == 0 ? null : touches.startingPoint + StickPull(new Vector2(x, y)));
                }
            }
            var pointer = PointerOf(rig);
            Assert.True(pointer.mag > 0f, "the stick aims at nothing");
            (heldAngle, heldMag) = (pointer.angle, pointer.mag);
            // A lets go: the aim of that frame fires.
            Pad(rig, ref idle, idle.StickX, idle.StickY, PadButtons.A);
            pulls.Add(touches.startingPoint + StickPull(new Vector2(idle.StickX, idle.StickY)));
            Pad(rig, ref idle, 0f, 0f, PadButtons.None, 2);
            Assert.Equal((State.Shooting, false, 2), (rig.Controller!.state, touches.mouseDown, rig.Controller.shot));
            Pad(rig, ref idle, 0f, 0f, PadButtons.None, 240);
        }

        using (var rig = AtTitle(dragTrace, out var idle, out int frames, pad: false))
        {
            Assert.Equal(titleFrames, frames);
            for (int i = 0; i < pulls.Count; i++)
            {
                var at = pulls[i] ?? new Vector2(Width / 2f, Height / 2f);
                idle.MouseX = at.X;
                idle.MouseY = Height - at.Y;
                idle.Buttons = i == pulls.Count - 1 ? MouseButtons.None : MouseButtons.Left;
                rig.Feed(in idle);
                if (i == pulls.Count - 2)
                {
                    var pointer = PointerOf(rig);
                    Assert.Equal(BitConverter.SingleToInt32Bits(heldAngle), BitConverter.SingleToInt32Bits(pointer.angle));
                    Assert.Equal(BitConverter.SingleToInt32Bits(heldMag), BitConverter.SingleToInt32Bits(pointer.mag));
                }
            }
            idle.Buttons = MouseButtons.None;
            for (int i = 0; i < 242; i++) rig.Feed(in idle);
            Assert.Equal(2, rig.Controller!.shot);
        }
        var padLines = File.ReadAllLines(padTrace);
        var dragLines = File.ReadAllLines(dragTrace);
        Assert.Equal(padLines.Length, dragLines.Length);
        for (int i = 0; i < padLines.Length; i++)
            Assert.True(padLines[i] == dragLines[i], $"line {i + 1} differs:\npad  {padLines[i]}\ndrag {dragLines[i]}");
        Assert.Contains(padLines, l => l.Contains("\"state\":\"Shooting\"", StringComparison.Ordinal));
    }

    /// <summary>A stick reading as a pad sends it, and as a broken one might: anywhere in its square and past it, on the dead zone's edge, at full travel, no number.</summary>
    private static Vector2 AnyStick(Random random)
    {
        float Angle() => (float)(random.NextDouble() * 2 * Math.PI);
        switch (random.Next(8))
        {
            case 0:
            {
                float a = Angle(), r = Touches.StickDeadZone + (float)(random.NextDouble() - 0.5) * 1e-3f;
                return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            case 1:
            {
                float a = Angle();
                return new Vector2(MathF.Cos(a), MathF.Sin(a)) * (1f + (float)random.NextDouble() * 0.5f);
            }
            case 2:
            {
                // Along the cannon's lowest angle, and along the left-hand horizontal, either side.
                float edge = random.Next(2) == 0 ? Pointer.LowestAngle : MathF.PI;
                float e = edge + (float)(random.NextDouble() - 0.5) * 0.02f;
                return new Vector2(MathF.Cos(e), MathF.Sin(e)) * (0.3f + 0.7f * (float)random.NextDouble());
            }
            case 3:
            {
                float[] odd = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue, float.Epsilon, 0f];
                return new Vector2(odd[random.Next(odd.Length)], odd[random.Next(odd.Length)]);
            }
            case 4:
                return Vector2.Zero;
            default:
                return new Vector2((float)(random.NextDouble() * 3 - 1.5), (float)(random.NextDouble() * 3 - 1.5));
        }
    }

    [Fact]
    public void No_stick_input_aims_outside_the_cannon_s_limits()
    {
        const int Sequences = 5, FramesEach = 2500;
        double lowestMag = double.MaxValue, highestMag = 0, lowestAngle = double.MaxValue, highestAngle = double.MinValue, lowestMargin = double.MaxValue;
        string worst = "";
        int checkedFrames = 0, aimedFrames = 0, shots = 0, restingChecked = 0;
        for (int seq = 0; seq < Sequences; seq++)
        {
            var random = new Random(2000 + seq);
            using var rig = AtTitle(null, out var idle, out _, seed: 20 + seq);
            int frame = 0, resting = 0;
            while (frame < FramesEach)
            {
                // One stick reading held a while, or a run of fresh ones a frame each; now and then A.
                bool swirl = random.Next(3) == 0;
                var stick = AnyStick(random);
                int length = random.Next(1, random.Next(2) == 0 ? 6 : 90);
                bool fire = random.Next(20) == 0;
                for (int i = 0; i < length && frame < FramesEach; i++, frame++)
                {
                    if (swirl) stick = AnyStick(random);
                    var buttons = fire && i == length - 1 ? PadButtons.A : PadButtons.None;
                    // Looked up afresh: an A at game over may press the ring's replay, which builds the scene again.
                    var c = rig.Controller!;
                    var touches = TouchesOf(rig);
                    var pointer = PointerOf(rig);
                    int shotBefore = c.shot;
                    Pad(rig, ref idle, stick.X, stick.Y, buttons);
                    if (c.shot != shotBefore) shots++;
                    resting = Touches.StickAim(stick, out _, out _) ? 0 : resting + 1;
                    if (!touches.stickDrag || !touches.mouseDown || c.state != State.PreShot) continue;
                    checkedFrames++;
                    string at = $"sequence {seq} frame {frame}: stick {stick.X:R}, {stick.Y:R}; pointer {pointer.angle:R} / {pointer.mag:R}";
                    // A stick at rest for the drag's three frames of smoothing asks for no aim at all.
                    if (resting >= 3)
                    {
                        restingChecked++;
                        Assert.True(pointer.mag == 0f, at);
                    }
                    if (pointer.mag == 0f) continue;
                    aimedFrames++;
                    Assert.True(pointer.mag >= Pointer.WeakestMag && pointer.mag <= Pointer.StrongestMag, at);
                    Assert.True(pointer.angle > Pointer.LowestAngle && pointer.angle < MathF.PI, at);
                    double margin = Math.Min(Math.Min(pointer.mag - Pointer.WeakestMag, Pointer.StrongestMag - pointer.mag),
                        Math.Min(pointer.angle - Pointer.LowestAngle, MathF.PI - pointer.angle));
                    if (worst.Length == 0 || margin < lowestMargin)
                    {
                        lowestMargin = margin;
                        worst = at;
                    }
                    lowestMag = Math.Min(lowestMag, pointer.mag);
                    highestMag = Math.Max(highestMag, pointer.mag);
                    lowestAngle = Math.Min(lowestAngle, pointer.angle);
                    highestAngle = Math.Max(highestAngle, pointer.angle);
                }
            }
        }
        Console.WriteLine($"stick aim: {checkedFrames} frames of a stick's drag over {Sequences} sequences, {aimedFrames} aiming, {restingChecked} at rest aiming at nothing, {shots} shots; "
            + $"strength {lowestMag:R} to {highestMag:R}, angle {lowestAngle:R} to {highestAngle:R} (limits {Pointer.LowestAngle:R} and {Math.PI:R} exclusive); nearest a limit ({lowestMargin:R}) at {worst}");
        Assert.True(aimedFrames > Sequences * FramesEach / 5, $"only {aimedFrames} frames aimed");
        Assert.True(shots >= Sequences, $"only {shots} shots");
        Assert.True(lowestMag < 0.7 && highestMag > 2.95 && lowestAngle < Pointer.LowestAngle + 0.02 && highestAngle > Math.PI - 0.02,
            $"strength {lowestMag} to {highestMag}, angle {lowestAngle} to {highestAngle}");
    }

    [Fact]
    public void The_d_pad_shows_and_moves_the_ring_A_presses_in_it_the_mouse_hides_it_B_is_back_and_Start_pauses()
    {
        using var rig = AtTitle(null, out var idle, out _);
        var back = rig.Runtime.GetSingleton<AndroidBack>()!;
        var buttons = new List<(string Name, float X, float Y)>();
        TraceButtons.Read(rig, buttons);
        var expected = buttons.OrderBy(b => MathF.Round(b.Y / 20f)).ThenBy(b => b.X).Select(b => b.Name).ToList();
        Assert.Null(Focus(rig));
        // The first press of the d-pad shows the ring on the first control and moves nothing.
        Press(rig, ref idle, PadButtons.Down);
        Assert.Equal(expected[0], Focus(rig));
        Press(rig, ref idle, PadButtons.Down);
        Assert.Equal(expected[1], Focus(rig));
        Press(rig, ref idle, PadButtons.Right);
        Assert.Equal(expected[2], Focus(rig));
        Press(rig, ref idle, PadButtons.Up);
        Press(rig, ref idle, PadButtons.Left);
        Assert.Equal(expected[0], Focus(rig));
        Assert.False(TouchesOf(rig).mouseDown || rig.Controller!.startedPlaying);
        // A mouse click (at the top, on no control and where no press starts play) hides it; A
        // with no aim held shows it again, round the same control.
        idle.MouseX = Width * 0.7f;
        idle.MouseY = 30f;
        idle.Buttons = MouseButtons.Left;
        rig.Feed(in idle);
        idle.Buttons = MouseButtons.None;
        rig.Feed(in idle);
        Assert.Null(Focus(rig));
        Assert.False(rig.Controller!.startedPlaying);
        Press(rig, ref idle, PadButtons.A);
        Assert.Equal(expected[0], Focus(rig));
        // B is the back key, ring or no ring, and takes the ring away.
        int backs = back.backPresses;
        Press(rig, ref idle, PadButtons.B);
        Assert.Equal(backs + 1, back.backPresses);
        Assert.Null(Focus(rig));
        Press(rig, ref idle, PadButtons.B);
        Assert.Equal(backs + 2, back.backPresses);
        // A presses the control in the ring: to the gear, and the fan opens.
        Press(rig, ref idle, PadButtons.Down);
        for (int i = 0; i < 20 && Focus(rig) != "SettingsButton"; i++) Press(rig, ref idle, PadButtons.Down);
        Assert.Equal("SettingsButton", Focus(rig));
        Press(rig, ref idle, PadButtons.A);
        Pad(rig, ref idle, 0f, 0f, PadButtons.None, 60);
        Assert.True(TraceButtons.Find(rig, "MotionButton", out _, out _), "A did not open the fan");
        // The stick aims (the ring goes), A fires; in play Start pauses and resumes.
        Pad(rig, ref idle, 0.3f, 0.8f, PadButtons.None, 10);
        Assert.Null(Focus(rig));
        Assert.True(PointerOf(rig).mag > 0f);
        Pad(rig, ref idle, 0.3f, 0.8f, PadButtons.A);
        Pad(rig, ref idle, 0f, 0f, PadButtons.None, 2);
        var c = rig.Controller!;
        Assert.Equal((State.Shooting, 2), (c.state, c.shot));
        Press(rig, ref idle, PadButtons.Start);
        Pad(rig, ref idle, 0f, 0f, PadButtons.None, 30);
        Assert.True(c.paused);
        Press(rig, ref idle, PadButtons.Start);
        Pad(rig, ref idle, 0f, 0f, PadButtons.None, 30);
        Assert.False(c.paused);
    }

    [Fact]
    public void A_pad_plugged_in_mid_game_aims_from_its_first_frame_and_one_pulled_out_lets_its_drag_rest()
    {
        using var rig = AtTitle(null, out var idle, out _, pad: false);
        var touches = TouchesOf(rig);
        // Without a pad, whatever its last reading, the stick is at rest.
        idle.StickX = 0.9f;
        idle.StickY = 0.4f;
        for (int i = 0; i < 10; i++) rig.Feed(in idle);
        Assert.False(touches.mouseDown);
        idle.PadConnected = true;
        rig.Feed(in idle);
        Assert.True(touches.stickDrag && touches.mouseDown, "the pad plugged in did not aim at once");
        for (int i = 0; i < 5; i++) rig.Feed(in idle);
        Assert.True(PointerOf(rig).mag > 0f);
        idle.PadConnected = false;
        for (int i = 0; i < 5; i++) rig.Feed(in idle);
        Assert.Equal(0f, PointerOf(rig).mag);
        Assert.Equal(State.PreShot, rig.Controller!.state);
    }

    [Fact]
    public void A_break_card_is_closed_by_B_or_A()
    {
        foreach (var button in new[] { PadButtons.B, PadButtons.A })
        {
            var header = DesktopRig.NewHeader(5) with { BreakCards = true };
            using var rig = new DesktopRig(header, null, store: new MemoryStore());
            var idle = InputFrame.Start(Width, Height, fullscreen: false);
            idle.PadConnected = true;
            for (int i = 0; i < 1200 && rig.Controller is not { state: State.PreShot }; i++) rig.Feed(in idle);
            rig.Ads.ShowInterstitial();
            Pad(rig, ref idle, 0f, 0f, PadButtons.None, 5);
            Assert.Equal(Engine.Services.AdCard.Interstitial, rig.Ads.Card);
            Press(rig, ref idle, button);
            Assert.Equal(Engine.Services.AdCard.None, rig.Ads.Card);
        }
    }
}
