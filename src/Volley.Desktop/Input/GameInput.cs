using System.Numerics;
using Volley.Desktop.Services;
using Volley.Engine;
using Volley.Engine.Services;
using Volley.Game;
using Volley.Game.Shell;

namespace Volley.Desktop.Input;

/// <summary>
/// The one way a frame of input reaches the game, live or replayed: the window's shape, focus
/// and minimise, then either the advertisement card (which takes the mouse, keys and pad while
/// it is up) or the game's own input (a game pad's stick and buttons too) and one engine frame.
/// </summary>
internal sealed class GameInput
{
    private static readonly Key[] GameKeys = [Key.Escape, Key.Space, Key.Enter, Key.F, Key.P, Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab, Key.Shift];
    private static readonly HostKeys[] HostKeyOf = [HostKeys.Escape, HostKeys.Space, HostKeys.Enter, HostKeys.F, HostKeys.P,
        HostKeys.Left, HostKeys.Right, HostKeys.Up, HostKeys.Down, HostKeys.Tab, HostKeys.Shift];

    // The pad's buttons that reach the game as keys of their own (B and Start come as Escape and P).
    private static readonly Key[] PadKeys = [Key.PadA, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight];
    private static readonly PadButtons[] PadKeyOf = [PadButtons.A, PadButtons.Up, PadButtons.Down, PadButtons.Left, PadButtons.Right];

    /// <summary>Game time one frame advances by (before the time scale): the game runs in frames of exactly this length.</summary>
    public const float FrameTime = 1f / 60f;

    private readonly Runtime runtime;
    private readonly DesktopAds? ads;
    private readonly RecordedDownloads? downloads;
    private readonly CardInputGate gate = new();
    private readonly ViewPointer pointer = new();
    private bool focused = true;
    private bool minimised;
    private HostKeys keysBefore;
    private PadButtons padBefore;

    public GameInput(Runtime runtime, DesktopAds? ads, RecordedDownloads? downloads = null)
    {
        this.runtime = runtime;
        this.ads = ads;
        this.downloads = downloads;
    }

    /// <summary>Whether an advertisement card takes this frame's input (read before <see cref="Apply"/>).</summary>
    public bool CardUp => ads is { Card: not AdCard.None };

    /// <summary>Whether the last frame found the window minimised: nothing is drawn then.</summary>
    public bool Minimised => minimised;

    /// <summary>Feeds one frame to the game; true when the game ran a frame (no card up, not minimised).</summary>
    public bool Apply(in InputFrame frame)
    {
        var screen = runtime.Screen;
        screen.SetWindow(Math.Max(1, frame.Width), Math.Max(1, frame.Height));
        screen.Fullscreen = frame.Fullscreen;
        // The game, and a card over it, live in the view; the window's bars take nothing.
        int w = screen.Width, h = screen.Height;
        ads?.SetWindow(w, h);
        if (frame.Minimised != minimised)
        {
            minimised = frame.Minimised;
            runtime.SetApplicationPaused(minimised);
        }
        if (frame.Focused != focused)
        {
            // The window lost the mouse and keys (another window came over it, say): a drag
            // under way is let go without firing.
            focused = frame.Focused;
            runtime.SetApplicationFocus(focused);
        }
        if (frame.DownloadArrived) downloads?.Deliver(frame.Download);
        // Nothing to see and nothing to play while minimised: the game waits, paused where it could be.
        if (minimised) return false;

        bool left = (frame.Buttons & MouseButtons.Left) != 0;
        var mouse = new Vector2(frame.MouseX - screen.ViewX, frame.MouseY - screen.ViewY);
        // A game pad's B is the back key and its Start the pause key, as Escape and P are.
        var keys = frame.Keys;
        if ((frame.Pad & PadButtons.B) != 0) keys |= HostKeys.Escape;
        if ((frame.Pad & PadButtons.Start) != 0) keys |= HostKeys.P;
        var pressedKeys = keys & ~keysBefore;
        keysBefore = keys;
        var pressedPad = frame.Pad & ~padBefore;
        padBefore = frame.Pad;
        if (ads is { Card: not AdCard.None })
        {
            // The card takes the mouse, the keys, the pad and the wheel; the game hears none of them.
            // Escape or B closes it, and so does Enter or A, pressing its one control; Tab or the d-pad rings that control.
            FeedKeys(keys, frame.Pad, cardUp: true);
            if ((pressedKeys & HostKeys.Tab) != 0 || (pressedPad & (PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right)) != 0)
                KeyFocus.Of(runtime)?.ShowOnCard();
            if ((pressedKeys & (HostKeys.Escape | HostKeys.Enter)) != 0 || (pressedPad & PadButtons.A) != 0)
            {
                ads.Close();
                return false;
            }
            for (int i = 0; i < frame.ButtonEventCount; i++)
            {
                var e = frame.ButtonEventAt(i);
                if (e.Button == MouseButtons.Left) ads.CardButton(mouse, e.Down);
            }
            ads.CardFrame(mouse, left);
            return false;
        }
        var input = runtime.Input;
        // B is the back key even while the ring shows (where Escape would only hide the ring): the ring goes with it.
        if ((pressedPad & PadButtons.B) != 0) KeyFocus.Of(runtime)?.Hide();
        FeedKeys(keys, frame.Pad, cardUp: false);
        input.SetStick(frame.PadConnected ? new Vector2(frame.StickX, frame.StickY) : Vector2.Zero);
        input.AddScroll(frame.Wheel);
        // The mouse speaks from the view's top left; the game wants pixels from its bottom left. Each
        // press and release reaches the game in its order, so a click quicker than a frame is
        // a press and a release in the same frame.
        var at = new Vector2(mouse.X, h - mouse.Y);
        for (int i = 0; i < frame.ButtonEventCount; i++)
        {
            var e = frame.ButtonEventAt(i);
            if (e.Button == MouseButtons.Left) input.SetPointer(at, pointer.Held(e.Down, mouse, w, h));
        }
        input.SetPointer(at, pointer.Held(left, mouse, w, h));
        ads?.TrackPointer(left);
        ads?.DeliverPending();
        runtime.Step(FrameTime);
        return true;
    }

    private void FeedKeys(HostKeys keys, PadButtons pad, bool cardUp)
    {
        for (int i = 0; i < GameKeys.Length; i++)
        {
            bool forGame = gate.KeyForGame(GameKeys[i], (keys & HostKeyOf[i]) != 0, cardUp);
            if (!cardUp) runtime.Input.SetKey(GameKeys[i], forGame);
        }
        for (int i = 0; i < PadKeys.Length; i++)
        {
            bool forGame = gate.KeyForGame(PadKeys[i], (pad & PadKeyOf[i]) != 0, cardUp);
            if (!cardUp) runtime.Input.SetKey(PadKeys[i], forGame);
        }
    }
}
