using System.Numerics;
using Volley.Desktop.Input;
using Volley.Desktop.Services;
using Volley.Engine.Storage;
using Volley.Game;

namespace Volley.Desktop.Tests;

/// <summary>
/// Playing with the keyboard, headless through the window's own input path: the arrows aim as a
/// drag does and Enter fires, Tab rings the controls a click reaches, and a card takes Escape
/// and Enter.
/// </summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-keys-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>A fresh game fed idle frames (the mouse still at the middle of the window) until its title takes clicks; how many frames that took.</summary>
    private static DesktopRig AtTitle(string? trace, out InputFrame idle, out int frames, int seed = 3, bool breakCards = false)
    {
        var header = breakCards ? DesktopRig.NewHeader(seed) with { BreakCards = true } : DesktopRig.NewHeader(seed, noAds: true);
        var rig = new DesktopRig(header, trace, store: new MemoryStore());
        idle = InputFrame.Start(Width, Height, fullscreen: false);
        idle.MouseX = Width / 2f;
        idle.MouseY = Height / 2f;
        bool Ready() => rig.Controller is { state: State.PreShot } && TraceButtons.Find(rig, "SkinsButton", out _, out _);
        frames = 0;
        for (; frames < 1200 && !Ready(); frames++) rig.Feed(in idle);
        Assert.True(Ready(), "the title never took clicks");
        return rig;
    }

    private static void Keys(DesktopRig rig, InputFrame idle, HostKeys keys, int frames = 1)
    {
        idle.Keys = keys;
        for (int i = 0; i < frames; i++) rig.Feed(in idle);
    }

    /// <summary>A key pressed for one frame and let go.</summary>
    private static void Tap(DesktopRig rig, InputFrame idle, HostKeys key)
    {
        Keys(rig, idle, key);
        Keys(rig, idle, HostKeys.None);
    }

    private static Touches TouchesOf(DesktopRig rig) => rig.Runtime.Find("Touches")!.GetComponent<Touches>()!;

    private static Pointer PointerOf(DesktopRig rig) => rig.Controller!.pointer!.GetComponent<Pointer>()!;

    private static string? Focus(DesktopRig rig) => KeyFocus.Of(rig.Runtime)!.FocusName;

    // Up for a while, a turn to the left, a turn back to the right while weakening, a pause, then Enter.
    private static readonly (HostKeys Keys, int Frames)[] KeyShot =
    [
        (HostKeys.Up, 1), (HostKeys.Up, 20), (HostKeys.Left, 30), (HostKeys.Right | HostKeys.Down, 14), (HostKeys.None, 5), (HostKeys.Up | HostKeys.Left, 3),
    ];

    [Fact]
    public void A_keyboard_shot_and_a_drag_by_the_same_offsets_give_the_same_trace_line_for_line()
    {
        var keyTrace = Path.Combine(tmp, "keys.jsonl");
        var dragTrace = Path.Combine(tmp, "drag.jsonl");
        // The mouse positions a drag needs to pull exactly as the keys did: none before the press.
        var pulls = new List<Vector2?>();
        int pressAt, releaseAt, titleFrames;
        float heldAngle, heldMag;
        using (var rig = AtTitle(keyTrace, out var idle, out titleFrames))
        {
            var touches = TouchesOf(rig);
            pressAt = titleFrames;
            foreach (var (keys, frames) in KeyShot)
            {
                for (int i = 0; i < frames; i++)
                {
                    Keys(rig, idle, keys);
                    Assert.True(touches.keyDrag && touches.mouseDown, "the arrows hold no drag");
                    // The press frame anchors the drag at the middle of the view; later frames pull by the offset.
                    pulls.Add(pulls.Count == 0 ? null : touches.startingPoint + Touches.KeyOffset(touches.keyAngle, touches.keyMag));
                }
            }
            var pointer = PointerOf(rig);
            Assert.True(pointer.mag > 0f, "the keys aim at nothing");
            Assert.Equal(new Vector2(Width / 2f, Height / 2f), touches.startingPoint);
            (heldAngle, heldMag) = (pointer.angle, pointer.mag);
            // Enter lets go: the aim of that frame fires.
            releaseAt = titleFrames + pulls.Count;
            idle.Keys = HostKeys.Enter;
            rig.Feed(in idle);
            pulls.Add(touches.startingPoint + Touches.KeyOffset(touches.keyAngle, touches.keyMag));
            Keys(rig, idle, HostKeys.None, 2);
            Assert.Equal((State.Shooting, false, 2), (rig.Controller!.state, touches.mouseDown, rig.Controller.shot));
            Keys(rig, idle, HostKeys.None, 240);
        }

        using (var rig = AtTitle(dragTrace, out var idle, out int frames))
        {
            Assert.Equal(titleFrames, frames);
            for (int i = 0; i < pulls.Count; i++)
            {
                var at = pulls[i] ?? new Vector2(Width / 2f, Height / 2f);
                // The game's pixels count from the bottom; the window's from the top.
                idle.MouseX = at.X;
                idle.MouseY = Height - at.Y;
                Assert.Equal(at.Y, Height - idle.MouseY);
                idle.Buttons = i == pulls.Count - 1 ? MouseButtons.None : MouseButtons.Left;
                rig.Feed(in idle);
                if (i == pulls.Count - 2)
                {
                    // The aim held just before the release, to the bit.
                    var pointer = PointerOf(rig);
                    Assert.Equal(BitConverter.SingleToInt32Bits(heldAngle), BitConverter.SingleToInt32Bits(pointer.angle));
                    Assert.Equal(BitConverter.SingleToInt32Bits(heldMag), BitConverter.SingleToInt32Bits(pointer.mag));
                }
            }
            idle.Buttons = MouseButtons.None;
            Keys(rig, idle, HostKeys.None, 2);
            Assert.Equal((State.Shooting, 2), (rig.Controller!.state, rig.Controller.shot));
            Keys(rig, idle, HostKeys.None, 240);
        }
        var keyLines = File.ReadAllLines(keyTrace);
        var dragLines = File.ReadAllLines(dragTrace);
        Assert.Equal(keyLines.Length, dragLines.Length);
        for (int i = 0; i < keyLines.Length; i++)
            Assert.True(keyLines[i] == dragLines[i], $"line {i + 1} differs:\nkeys {keyLines[i]}\ndrag {dragLines[i]}");
        // The trace saw the aim move while the keys turned it, and the volley go.
        Assert.True(keyLines.Skip(pressAt).Take(releaseAt - pressAt).Select(l => l[l.IndexOf("\"aimAngle\"", StringComparison.Ordinal)..].Split(',')[0]).Distinct().Count() > 20);
        Assert.Contains(keyLines, l => l.Contains("\"state\":\"Shooting\"", StringComparison.Ordinal));
    }

    [Fact]
    public void No_sequence_of_keys_aims_outside_the_cannon_s_limits()
    {
        const int Sequences = 6, FramesEach = 2500;
        HostKeys[] arrows = [HostKeys.Left, HostKeys.Right, HostKeys.Up, HostKeys.Down];
        double lowestMag = double.MaxValue, highestMag = 0, lowestAngle = double.MaxValue, highestAngle = double.MinValue, longestPull = 0;
        string worst = "";
        int checkedFrames = 0, shots = 0;
        for (int seq = 0; seq < Sequences; seq++)
        {
            var random = new Random(1000 + seq);
            using var rig = AtTitle(null, out var idle, out _, seed: 10 + seq);
            var touches = TouchesOf(rig);
            var pointer = PointerOf(rig);
            var c = rig.Controller!;
            int frame = 0;
            while (frame < FramesEach)
            {
                // A few arrows held together for a while (any of the sixteen sets), now and then Enter.
                var held = HostKeys.None;
                foreach (var a in arrows)
                    if (random.Next(2) == 0) held |= a;
                int length = random.Next(1, random.Next(2) == 0 ? 8 : 150);
                bool enter = random.Next(25) == 0;
                for (int i = 0; i < length && frame < FramesEach; i++, frame++)
                {
                    idle.Keys = held | (enter && i == length - 1 ? HostKeys.Enter : HostKeys.None);
                    bool aimed = touches.keyDrag && touches.mouseDown && c.state == State.PreShot;
                    int shotBefore = c.shot;
                    rig.Feed(in idle);
                    if (c.shot != shotBefore) shots++;
                    // Every frame of a keyboard drag that aimed holds an aim the cannon takes.
                    if (!aimed || !touches.keyDrag || c.state != State.PreShot) continue;
                    checkedFrames++;
                    float pull = Touches.KeyOffset(touches.keyAngle, touches.keyMag).Length() * Touches.MagPerPixel;
                    string at = $"sequence {seq} frame {frame}: keys {idle.Keys}, key aim {touches.keyAngle} / {touches.keyMag}, pointer {pointer.angle} / {pointer.mag}";
                    Assert.True(pointer.mag >= Pointer.WeakestMag && pointer.mag <= Pointer.StrongestMag, at);
                    Assert.True(pointer.angle > Pointer.LowestAngle && pointer.angle < MathF.PI, at);
                    Assert.True(pull <= Pointer.StrongestMag && pull >= Pointer.WeakestMag, $"{at}: a pull of {pull}");
                    if (pointer.mag < lowestMag)
                    {
                        lowestMag = pointer.mag;
                        worst = at;
                    }
                    highestMag = Math.Max(highestMag, pointer.mag);
                    lowestAngle = Math.Min(lowestAngle, pointer.angle);
                    highestAngle = Math.Max(highestAngle, pointer.angle);
                    longestPull = Math.Max(longestPull, pull);
                }
            }
        }
        Console.WriteLine($"keyboard aim: {checkedFrames} frames checked over {Sequences} sequences, {shots} shots; strength {lowestMag:R} to {highestMag:R} (longest pull {longestPull:R}), "
            + $"angle {lowestAngle:R} to {highestAngle:R} (limits {Pointer.LowestAngle:R} and {Math.PI:R} exclusive); the weakest at {worst}");
        // The sequences reached both ends of both ranges.
        Assert.True(checkedFrames > Sequences * FramesEach / 3, $"only {checkedFrames} frames aimed");
        Assert.True(lowestMag < 0.7 && highestMag > 2.95 && lowestAngle < Pointer.LowestAngle + 0.01 && highestAngle > Math.PI - 0.01,
            $"strength {lowestMag} to {highestMag}, angle {lowestAngle} to {highestAngle}");
    }

    [Fact]
    public void Every_aim_the_keys_can_hold_averages_over_three_frames_to_one_the_cannon_takes()
    {
        // The keys move the aim at most one step of turn and one of strength a frame; a drag's aim is
        // the mean of the last three positions. Over the whole range, at every pair of steps taken
        // into the frame and the one before, from anchors with and without a half pixel.
        const float turn = (MathF.PI - Pointer.LowestAngle) / Touches.KeyTurnFrames;
        const float stretch = (Pointer.StrongestMag - Pointer.WeakestMag) / Touches.KeyStrengthFrames;
        var (lowA, lowM) = Touches.ClampKeyAim(float.MinValue, float.MinValue);
        var (highA, highM) = Touches.ClampKeyAim(float.MaxValue, float.MaxValue);
        Vector2[] anchors = [new(640f, 360f), new(639.5f, 359.5f), new(1919.5f, 540f), new(180f, 500.5f)];
        double lowest = double.MaxValue, lowestAngleMargin = double.MaxValue;
        string worst = "";
        long cases = 0;
        for (int ai = 0; ai <= 800; ai++)
        {
            float a = lowA + (highA - lowA) * ai / 800f;
            for (int mi = 0; mi <= 120; mi++)
            {
                float m = lowM + (highM - lowM) * mi / 120f;
                for (int da = -1; da <= 1; da++)
                    for (int dm = -1; dm <= 1; dm++)
                        foreach (var anchor in anchors)
                        {
                            // The frame two back, one back and now, each a step on, clamped as the keys clamp.
                            var (a1, m1) = Touches.ClampKeyAim(a + da * turn, m + dm * stretch);
                            var (a0, m0) = Touches.ClampKeyAim(a1 + da * turn, m1 + dm * stretch);
                            var p2 = anchor + Touches.KeyOffset(a, m);
                            var p1 = anchor + Touches.KeyOffset(a1, m1);
                            var p0 = anchor + Touches.KeyOffset(a0, m0);
                            var q = (new Vector3(p0, 0f) + new Vector3(p1, 0f) + new Vector3(p2, 0f)) / 3f;
                            foreach (var at in new[] { new Vector3(p0, 0f), q })
                            {
                                float dx = at.X - anchor.X, dy = at.Y - anchor.Y;
                                float mag = MathF.Sqrt(dx * dx + dy * dy) * Touches.MagPerPixel;
                                float angle = MathF.Atan2(dy, dx) + MathF.PI;
                                if (angle > MathF.PI) angle -= 2f * MathF.PI;
                                if (angle <= -MathF.PI) angle += 2f * MathF.PI;
                                cases++;
                                bool takes = angle > Pointer.LowestAngle && angle < MathF.PI && mag >= Pointer.WeakestMag && mag <= Pointer.StrongestMag;
                                Assert.True(takes, $"aim {a0}/{m0} after {a1}/{m1} and {a}/{m} from {anchor}: offered {angle} / {mag}");
                                if (mag < lowest)
                                {
                                    lowest = mag;
                                    worst = $"{a0}/{m0} after {a1}/{m1} and {a}/{m} from {anchor}";
                                }
                                lowestAngleMargin = Math.Min(lowestAngleMargin, Math.Min(angle - Pointer.LowestAngle, MathF.PI - angle));
                            }
                        }
            }
        }
        Console.WriteLine($"keyboard aims averaged: {cases} cases, weakest offer {lowest:R} (at {worst}), nearest an angle limit by {lowestAngleMargin:R} rad");
    }

    [Fact]
    public void The_first_arrow_starts_play_as_a_press_does_and_a_mouse_press_takes_the_drag_over()
    {
        using var rig = AtTitle(null, out var idle, out _);
        var touches = TouchesOf(rig);
        var c = rig.Controller!;
        Assert.False(c.startedPlaying);
        Keys(rig, idle, HostKeys.Right);
        Assert.True(c.startedPlaying && touches.keyDrag && touches.mouseDown);
        Assert.Equal(new Vector2(Width / 2f, Height / 2f), touches.startingPoint);
        Keys(rig, idle, HostKeys.Right, 10);
        Assert.True(PointerOf(rig).mag > 0f);
        // A mouse press anchors the drag where it lands; from then on the mouse aims.
        idle.Keys = HostKeys.None;
        idle.MouseX = 300f;
        idle.MouseY = 300f;
        idle.Buttons = MouseButtons.Left;
        rig.Feed(in idle);
        Assert.False(touches.keyDrag);
        Assert.Equal(new Vector2(300f, Height - 300f), touches.startingPoint);
        // Enter fires no mouse drag.
        Keys(rig, idle, HostKeys.Enter, 3);
        Assert.Equal((State.PreShot, true), (c.state, touches.mouseDown));
        idle.MouseX = 200f;
        idle.MouseY = 200f;
        rig.Feed(in idle);
        idle.Buttons = MouseButtons.None;
        rig.Feed(in idle);
        Assert.Equal((State.Shooting, 2), (c.state, c.shot));
    }

    [Fact]
    public void Tab_rings_the_title_s_controls_in_reading_order_and_the_ring_takes_the_arrows_Enter_and_Escape()
    {
        using var rig = AtTitle(null, out var idle, out _);
        var touches = TouchesOf(rig);
        var back = rig.Runtime.GetSingleton<AndroidBack>()!;
        Assert.Null(Focus(rig));
        var buttons = new List<(string Name, float X, float Y)>();
        TraceButtons.Read(rig, buttons);
        // Reading order: rows from the top (a row: middles within a few pixels), each from the left.
        var expected = buttons.OrderBy(b => MathF.Round(b.Y / 20f)).ThenBy(b => b.X).Select(b => b.Name).ToList();
        var seen = new List<string>();
        for (int i = 0; i < buttons.Count; i++)
        {
            Tap(rig, idle, HostKeys.Tab);
            seen.Add(Focus(rig)!);
        }
        Assert.Equal(expected, seen);
        // Round again to the first; Shift+Tab back to the last.
        Tap(rig, idle, HostKeys.Tab);
        Assert.Equal(expected[0], Focus(rig));
        Tap(rig, idle, HostKeys.Tab | HostKeys.Shift);
        Assert.Equal(expected[^1], Focus(rig));
        // The arrows move the ring, round from the end (no list in sight to scroll) and aim nothing.
        Tap(rig, idle, HostKeys.Right);
        Assert.Equal(expected[0], Focus(rig));
        Keys(rig, idle, HostKeys.Left, 30);
        Assert.Equal(expected[^1], Focus(rig));
        Tap(rig, idle, HostKeys.Down);
        Assert.Equal(expected[0], Focus(rig));
        Tap(rig, idle, HostKeys.Up);
        Assert.Equal(expected[^1], Focus(rig));
        Assert.False(touches.mouseDown || rig.Controller!.startedPlaying);
        // Escape hides the ring and is no back key then; with no ring it is.
        int backs = back.backPresses;
        Tap(rig, idle, HostKeys.Escape);
        Assert.Null(Focus(rig));
        Assert.Equal(backs, back.backPresses);
        Tap(rig, idle, HostKeys.Escape);
        Assert.Equal(backs + 1, back.backPresses);
        // With the ring hidden the arrows aim again.
        Tap(rig, idle, HostKeys.Up);
        Assert.True(touches.keyDrag);
    }

    [Fact]
    public void Enter_presses_the_control_in_the_ring_and_Down_scrolls_the_missions_list_to_reach_a_level()
    {
        using var rig = AtTitle(null, out var idle, out _);
        var c = rig.Controller!;
        // The ring to the gear, Enter: the fan opens, and the sound switch is pressed from the keys.
        while (Focus(rig) != "SettingsButton") Tap(rig, idle, HostKeys.Tab);
        Tap(rig, idle, HostKeys.Enter);
        Keys(rig, idle, HostKeys.None, 60);
        Assert.True(TraceButtons.Find(rig, "SoundButton", out _, out _), "the fan did not open");
        for (int i = 0; i < 10 && Focus(rig) != "SoundButton"; i++) Tap(rig, idle, HostKeys.Tab);
        Assert.Equal("SoundButton", Focus(rig));
        int sound = rig.Runtime.Store.GetInt("Sound");
        Tap(rig, idle, HostKeys.Enter);
        Assert.NotEqual(sound, rig.Runtime.Store.GetInt("Sound"));
        Assert.False(c.startedPlaying);

        // The missions screen: only its back button is in reach at first; Down scrolls the list
        // until the levels come in, then moves the ring down them.
        while (Focus(rig) != "ChallengesButton") Tap(rig, idle, HostKeys.Tab);
        Tap(rig, idle, HostKeys.Enter);
        Keys(rig, idle, HostKeys.None, 90);
        Assert.True(c.showingRightMenu);
        // The ring was on the button that opened the screen, now out of reach: Down rings a control first.
        Assert.Null(Focus(rig));
        Tap(rig, idle, HostKeys.Down);
        Assert.Equal("BackButton", Focus(rig));
        for (int i = 0; i < 200 && !(Focus(rig) ?? "").StartsWith("ChallengeLevel", StringComparison.Ordinal); i++)
            Tap(rig, idle, HostKeys.Down);
        var level = Focus(rig)!;
        Assert.StartsWith("ChallengeLevel", level, StringComparison.Ordinal);
        Tap(rig, idle, HostKeys.Enter);
        Keys(rig, idle, HostKeys.None, 120);
        Assert.Equal(level, "ChallengeLevel" + rig.Runtime.GetSingleton<CrossSceneData>()!.currentChallenge);
    }

    /// <summary>Three of the weakest shots the keys make, low and to the right: they leave blocks standing and end the game.</summary>
    private static void ThreeWeakKeyShots(DesktopRig rig, InputFrame idle)
    {
        var c = rig.Controller!;
        for (int shot = 1; shot <= 3; shot++)
        {
            for (int i = 0; i < 2000 && !(c.state == State.PreShot && c.shot == shot); i++) Keys(rig, idle, HostKeys.None);
            Assert.True(c.state == State.PreShot && c.shot == shot, $"shot {shot} never came");
            Keys(rig, idle, HostKeys.Down | HostKeys.Right, 70);
            Tap(rig, idle, HostKeys.Enter);
            Assert.Equal(shot + 1, c.shot);
        }
        for (int i = 0; i < 3000 && c.state != State.GameOver; i++) Keys(rig, idle, HostKeys.None);
        Assert.Equal(State.GameOver, c.state);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Enter")]
    public void A_game_played_with_keys_ends_and_a_break_card_is_closed_by_a_key(string key)
    {
        var closer = Enum.Parse<HostKeys>(key);
        using var rig = AtTitle(null, out var idle, out _, breakCards: true);
        ThreeWeakKeyShots(rig, idle);
        var c = rig.Controller!;
        for (int i = 0; i < 2000 && !TraceButtons.Find(rig, "ReplayButton", out _, out _); i++) Keys(rig, idle, HostKeys.None);
        for (int i = 0; i < 10 && Focus(rig) != "ReplayButton"; i++) Tap(rig, idle, HostKeys.Tab);
        Assert.Equal("ReplayButton", Focus(rig));
        Tap(rig, idle, HostKeys.Enter);
        for (int i = 0; i < 300 && rig.Ads.Card == Engine.Services.AdCard.None; i++) Keys(rig, idle, HostKeys.None);
        Assert.Equal(Engine.Services.AdCard.Interstitial, rig.Ads.Card);
        // Tab rings the card's close button; the chosen key closes the card.
        Tap(rig, idle, HostKeys.Tab);
        Assert.Equal(DesktopAds.CloseButtonName, Focus(rig));
        Keys(rig, idle, HostKeys.None, 30);
        Assert.Equal(Engine.Services.AdCard.Interstitial, rig.Ads.Card);
        Tap(rig, idle, closer);
        Assert.Equal(Engine.Services.AdCard.None, rig.Ads.Card);
        for (int i = 0; i < 600 && !(rig.Controller is { state: State.PreShot, shot: 1 }); i++) Keys(rig, idle, HostKeys.None);
        Assert.Equal((State.PreShot, 1), (rig.Controller!.state, rig.Controller.shot));
    }
}
