using System.Numerics;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>An aim as the controller takes it: radians from +x and a strength from 0.65 to 3.</summary>
internal readonly record struct Aim(float Angle, float Mag);

/// <summary>
/// A game played by a script: each time the player could shoot with the field at rest (no
/// ball left, no block moving or exploding) it drags the next aim of its list. It presses fast
/// forward when the button comes up, so that balls rolling out of play do not hold it up.
/// The same seed and the same aims play the same game, which lets a search try aims on
/// fresh copies of a game before the real run.
/// </summary>
internal sealed class ScriptedPlay : IDisposable
{
    private readonly IReadOnlyList<Aim> aims;
    private int shotsAtLayout;
    private bool inPlay;

    private ScriptedPlay(int seed, IReadOnlyList<Aim> aims, string? content)
    {
        this.aims = aims;
        Host = TestContent.Host(content ?? PlayContent.Directory, seed: seed);
        C = Host.Controller();
        Log = new Timeline(Host, C);
        fastForward = C.canvasContainer!.FindDescendant("FastForwardButton")!;
        fastForwardPanel = fastForward.GetComponent<Panel>()!;
    }

    private readonly Engine.GameObject fastForward;
    private readonly Panel fastForwardPanel;

    public HeadlessHost Host { get; }
    public GameController C { get; }
    public Timeline Log { get; }

    /// <summary>Aims taken so far.</summary>
    public int Shots { get; private set; }

    /// <summary>For each cleared layout, the volleys it took and the frame it was cleared on.</summary>
    public List<(int Volleys, int Frame)> Clears { get; } = [];

    /// <summary>Frames on which fast forward was pressed.</summary>
    public List<int> FastForwards { get; } = [];

    public bool Ended => C.state == State.GameOver;

    /// <summary>The sum of the numbers left on the blocks in play.</summary>
    public int HitsLeft => C.Blocks().Where(b => !b.exploded).Sum(b => b.count);

    /// <summary>
    /// Plays until <paramref name="clears"/> layouts are cleared and the next shot could be
    /// taken, until the aims run out at a moment to shoot, or until the game ends.
    /// </summary>
    public static ScriptedPlay Run(int seed, IReadOnlyList<Aim> aims, int clears, int maxFrames = 60_000, string? content = null)
    {
        var play = new ScriptedPlay(seed, aims, content);
        play.PlayOn(clears, maxFrames);
        return play;
    }

    private void PlayOn(int clears, int maxFrames)
    {
        int limit = Host.Frame + maxFrames;
        while (Host.Frame < limit && !Ended)
        {
            Frame(() => Host.Step());
            if (fastForwardPanel.Alpha > 0.99f && fastForwardPanel.TakesTouches) PressFastForward();
            if (!ReadyToShoot()) continue;
            if (Clears.Count >= clears || Shots >= aims.Count) return;
            Shoot(aims[Shots]);
        }
        if (!Ended) throw new Xunit.Sdk.XunitException($"the game stalled in {C.state} after {maxFrames} frames: "
            + $"{C.ballsContainer!.ChildCount} balls ({Describe(C.ballsContainer)}), blocks moving {!C.NoBlocksMoving()}, "
            + $"exploding {C.Blocks().Count(b => b.exploded)}, blocks {Describe(C.level1)} / {Describe(C.level2)}");
    }

    /// <summary>Runs one frame of input (or none) and writes down what it did.</summary>
    private void Frame(Action frame)
    {
        frame();
        Log.Look();
        bool playing = C.state is State.PreShot or State.Shooting or State.PostShot;
        if (inPlay && C.state == State.GettingReady)
        {
            Clears.Add((shotsAtLayout, Host.Frame));
            shotsAtLayout = 0;
        }
        inPlay = playing;
    }

    private void PressFastForward()
    {
        FastForwards.Add(Host.Frame);
        var rect = fastForward.GetComponent<UiRect>()!;
        var canvas = fastForward.GetComponentInParent<Canvas>()!;
        var at = rect.GetCanvasRect().Center * canvas.ScaleFactor;
        Frame(() => Host.PointerDown(at));
        Frame(() => Host.PointerUp(at));
    }

    private bool ReadyToShoot() =>
        C.state == State.PreShot && C.NoBalls() && C.NoBlocksMoving() && !C.Blocks().Any(b => b.exploded);

    /// <summary>
    /// Drags as a player would, in screen pixels through the real touch input: press left of
    /// the middle, pull the other way from the aim, hold still for the smoothing to catch up,
    /// release.
    /// </summary>
    private void Shoot(Aim aim)
    {
        Shots++;
        shotsAtLayout++;
        var screen = Host.Runtime.Screen;
        var press = new Vector2(0.3f * screen.Width, 0.45f * screen.Height);
        var release = press - new Vector2(MathF.Cos(aim.Angle), MathF.Sin(aim.Angle)) * (aim.Mag / Touches.MagPerPixel);
        Frame(() => Host.PointerDown(press));
        for (int i = 1; i <= 8; i++) Frame(() => Host.PointerMove(Vector2.Lerp(press, release, i / 8f)));
        for (int i = 0; i < 3; i++) Frame(() => Host.PointerMove(release));
        Frame(() => Host.PointerUp(release));
        if (C.state != State.Shooting) throw new Xunit.Sdk.XunitException($"the drag for {aim} fired nothing ({C.state})");
    }

    private static string Describe(Engine.GameObject? parent)
    {
        if (parent is null) return "none";
        var parts = new List<string>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var o = parent.GetChild(i);
            var v = o.GetComponent<Engine.Physics.Rigidbody2D>()?.Velocity ?? default;
            parts.Add(FormattableString.Invariant($"{o.Name} at {o.Transform.Position.X:F2},{o.Transform.Position.Y:F2} v {v.X:F2},{v.Y:F2}"));
        }
        return string.Join("; ", parts);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Picks aims one shot at a time: each candidate is tried on a fresh copy of the game
    /// played with the aims chosen so far, and the one that clears most, or leaves the least
    /// to hit, is kept. <paramref name="forced"/> may name the aim for a shot instead, by the
    /// layout (counted from 0) and the volleys already fired at it.
    /// </summary>
    public static List<Aim> Search(int seed, IReadOnlyList<Aim> candidates, int clears, int maxShots, Func<int, int, Aim?>? forced = null,
        string? content = null)
    {
        var chosen = new List<Aim>();
        while (chosen.Count < maxShots)
        {
            if (forced is not null)
            {
                using var now = Run(seed, chosen, clears, content: content);
                if (now.Clears.Count >= clears) return chosen;
                if (forced(now.Clears.Count, now.shotsAtLayout) is { } aim)
                {
                    chosen.Add(aim);
                    continue;
                }
            }
            (Aim Aim, int Clears, bool Ended, int Left)? best = null;
            foreach (var candidate in candidates)
            {
                using var trial = Run(seed, [.. chosen, candidate], clears, content: content);
                var score = (candidate, trial.Clears.Count, trial.Ended, trial.HitsLeft);
                if (best is null || Better(score, best.Value)) best = score;
                if (trial.Clears.Count >= clears) break;
            }
            chosen.Add(best!.Value.Aim);
            if (best.Value.Clears >= clears) return chosen;
        }
        throw new Xunit.Sdk.XunitException($"no {maxShots} aims found that clear {clears} layouts");
    }

    private static bool Better((Aim, int Clears, bool Ended, int Left) a, (Aim, int Clears, bool Ended, int Left) b)
    {
        if (a.Clears != b.Clears) return a.Clears > b.Clears;
        if (a.Ended != b.Ended) return !a.Ended;
        return a.Left < b.Left;
    }
}
