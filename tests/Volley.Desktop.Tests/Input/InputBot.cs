using System.Numerics;
using Volley.Desktop.Input;
using Volley.Engine;
using Volley.Engine.Services;
using Volley.Engine.UI;
using Volley.Game;

namespace Volley.Desktop.Tests;

/// <summary>
/// A seeded player that makes frames of window input as a person would: it aims and fires
/// whenever the game waits for a shot, presses fast forward, closes or sits through the
/// advertisement cards, takes a revive or replays at game over, and now and then pauses and
/// resumes with P, turns the wheel, loses the focus for a moment, resizes the window or
/// minimises it. It looks at the game only to choose; what it does reaches the game as input.
/// </summary>
internal sealed class InputBot
{
    private readonly Random random;
    private readonly Queue<InputFrame> planned = new();
    private InputFrame current;

    public InputBot(int seed, int width, int height)
    {
        random = new Random(seed);
        current = InputFrame.Start(width, height, fullscreen: false);
        current.MouseX = width / 2f;
        current.MouseY = height / 2f;
    }

    /// <summary>The next frame's input, chosen from the game as it stands.</summary>
    public InputFrame Next(DesktopRig rig)
    {
        if (planned.Count == 0) Plan(rig);
        current = planned.Count > 0 ? planned.Dequeue() : Idle();
        return current;
    }

    private InputFrame Idle()
    {
        var f = current;
        f.Wheel = 0f;
        f.ToggleFullscreen = false;
        f.DownloadArrived = false;
        return f;
    }

    private void Plan(DesktopRig rig)
    {
        int w = rig.Runtime.Screen.Width, h = rig.Runtime.Screen.Height;
        if (rig.Ads.Card != AdCard.None)
        {
            // Sit through a video now and then (a revive), else close the card.
            if (rig.Ads.Card == AdCard.Rewarded && random.Next(8) != 0) return;
            rig.Ads.GetCardButton(0, out _, out float x, out float y, out float bw, out float bh);
            Click(x + bw / 2, y + bh / 2);
            return;
        }
        var c = rig.Controller;
        if (c is null) return;
        if (c.paused && Tappable(rig, "ResumeButton", out var resume) && random.Next(30) == 0)
        {
            Click(resume.X, resume.Y);
            return;
        }
        if (Tappable(rig, "AddBallsButton", out var more))
        {
            Click(more.X, more.Y);
            return;
        }
        if (Tappable(rig, "FastForwardButton", out var ff))
        {
            Click(ff.X, ff.Y);
            return;
        }
        int roll = random.Next(1000);
        if (roll < 3)
        {
            // P pauses where the game can be paused; a second P resumes.
            Keys(HostKeys.P, 2);
            Hold(random.Next(5, 40));
            Keys(HostKeys.P, 2);
            return;
        }
        if (roll < 5)
        {
            var f = Idle();
            f.Focused = false;
            Repeat(f, random.Next(1, 20));
            f.Focused = true;
            planned.Enqueue(f);
            return;
        }
        if (roll < 6)
        {
            var f = Idle();
            f.Minimised = true;
            Repeat(f, random.Next(1, 30));
            f.Minimised = false;
            planned.Enqueue(f);
            return;
        }
        if (roll < 8)
        {
            var f = Idle();
            (f.Width, f.Height) = random.Next(3) switch { 0 => (1280, 720), 1 => (1024, 768), _ => (1600, 900) };
            planned.Enqueue(f);
            return;
        }
        if (roll < 12)
        {
            var f = Idle();
            f.Wheel = random.Next(2) == 0 ? 1f : -1f;
            planned.Enqueue(f);
            return;
        }
        switch (c.state)
        {
            case State.PreShot when !c.paused && !c.showingRightMenu:
                Aim(w, h);
                break;
            case State.GameOver:
                string button = random.Next(8) != 0 ? "ReviveButton" : "ReplayButton";
                if (Tappable(rig, button, out var at)) Click(at.X, at.Y);
                else if (Tappable(rig, "ReplayButton", out at)) Click(at.X, at.Y);
                break;
        }
    }

    /// <summary>A drag that pulls back from a point in the play field and lets go: the cannon fires the other way.</summary>
    private void Aim(int w, int h)
    {
        // Mostly towards the blocks on the right, now and then anywhere the cannon can aim.
        float angle = random.Next(4) == 0
            ? (float)(-Math.PI / 4 + 0.05 + random.NextDouble() * (Math.PI * 1.25 - 0.1))
            : (float)(-0.5 + random.NextDouble() * 1.4);
        float mag = 0.9f + (float)random.NextDouble() * 2.1f;
        float pull = mag / 0.017f;
        var from = new Vector2(0.35f * w, 0.5f * h);
        // Screen y grows downwards here: a pull down (towards the bottom) aims up.
        var to = from + new Vector2(-MathF.Cos(angle), MathF.Sin(angle)) * pull;
        var f = Idle();
        f.MouseX = from.X;
        f.MouseY = from.Y;
        planned.Enqueue(f);
        f.Buttons |= MouseButtons.Left;
        planned.Enqueue(f);
        int steps = random.Next(4, 12);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            f.MouseX = p.X;
            f.MouseY = p.Y;
            planned.Enqueue(f);
        }
        planned.Enqueue(f);
        f.Buttons &= ~MouseButtons.Left;
        planned.Enqueue(f);
    }

    private void Click(float x, float y)
    {
        var f = Idle();
        f.MouseX = x;
        f.MouseY = y;
        planned.Enqueue(f);
        f.Buttons |= MouseButtons.Left;
        planned.Enqueue(f);
        f.Buttons &= ~MouseButtons.Left;
        planned.Enqueue(f);
        Hold(2);
    }

    private void Keys(HostKeys key, int frames)
    {
        var f = Idle();
        f.Keys |= key;
        Repeat(f, frames);
        f.Keys &= ~key;
        planned.Enqueue(f);
    }

    private void Hold(int frames) => Repeat(planned.Count > 0 ? planned.Last() : Idle(), frames);

    private void Repeat(InputFrame f, int frames)
    {
        f.Wheel = 0f;
        for (int i = 0; i < frames; i++) planned.Enqueue(f);
    }

    /// <summary>Where a shown control that takes taps is, in window pixels from the top left.</summary>
    private static bool Tappable(DesktopRig rig, string name, out Vector2 at)
    {
        at = default;
        var o = rig.Runtime.Find(name);
        if (o is null || !o.ActiveInHierarchy) return false;
        if (o.GetComponent<Panel>() is { } panel && (panel.Alpha < 0.99f || !panel.TakesTouches)) return false;
        var rect = o.GetComponent<UiRect>();
        var canvas = o.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null) return false;
        var (center, _) = rect.GetCanvasRect();
        var screen = center * canvas.ScaleFactor;
        at = new Vector2(screen.X, rig.Runtime.Screen.Height - screen.Y);
        return screen.X >= 0 && screen.Y >= 0 && screen.X < rig.Runtime.Screen.Width && screen.Y < rig.Runtime.Screen.Height;
    }
}
