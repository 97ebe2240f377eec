using Volley.Engine;
using Volley.Engine.Services;
using Volley.Engine.UI;

namespace Volley.Game.Shell;

/// <summary>
/// Playing without a mouse: Tab and Shift+Tab show a ring round one of the controls a player can
/// press now and move it between them in reading order (top to bottom, left to right in a row).
/// While the ring shows, Enter presses the control in it as a tap at its centre would, the arrow
/// keys move it (Down and Right forwards, Up and Left back) instead of aiming, and Escape hides it
/// instead of being the back key. Where Down would bring the ring round to the first control
/// again while a list in sight can scroll further down, it scrolls the list a notch instead, as
/// the wheel does, so that the controls further down come into reach (and Up the same way back).
/// A game pad works it too: its d-pad moves the ring as the arrows do, A presses as Enter does,
/// and the first press of either shows the ring (A only while no aim is held for it to fire).
/// A press of the mouse hides the ring. One for each game, across
/// its scenes; it hears the keys before any behaviour does.
/// </summary>
public sealed class KeyFocus : IKeyNavigation
{
    private readonly Runtime runtime;
    private readonly List<PressableControl> controls = new(32);
    private int[] order = new int[32];
    private int collectedAt = -1;
    private bool collectedInFrame;
    private bool collectedCardUp;
    private GameObject? focused;
    private string? focusedCardButton;

    private KeyFocus(Runtime runtime) => this.runtime = runtime;

    /// <summary>Gives the runtime its focus ring (once).</summary>
    public static KeyFocus Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSingleton<KeyFocus>() is { } existing) return existing;
        var focus = new KeyFocus(runtime);
        runtime.SetSingleton(focus);
        runtime.Ui.Navigation = focus;
        return focus;
    }

    /// <summary>The runtime's focus ring, if the game installed one.</summary>
    public static KeyFocus? Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSingleton<KeyFocus>();
    }

    /// <summary>Whether the ring shows (it may show round nothing while the control it was on is out of reach).</summary>
    public bool RingShown { get; private set; }

    public void Navigate()
    {
        var input = runtime.Input;
        if (input.PointerDown) Hide();
        bool tab = input.TakeKeyDown(Key.Tab);
        // A game pad's first use shows the ring: its d-pad, or A while no aim is held for A to fire.
        bool padShows = !RingShown && (PadMovePressed(input) || (input.GetKeyDown(Key.PadA) && runtime.Find("Touches")?.GetComponent<IKeyAim>() is not { KeyDragUnderWay: true }));
        if (!RingShown && !tab && !padShows) return;
        Collect(inFrame: true);
        if (tab)
        {
            RingShown = true;
            Step(input.GetKey(Key.Shift) ? -1 : 1);
        }
        if (padShows)
        {
            // Round the control it was on last, else the first; the press itself does no more.
            RingShown = true;
            if (IndexOfFocused() < 0) Step(1);
            _ = input.TakeKeyDown(Key.PadA) | input.TakeKeyDown(Key.PadUp) | input.TakeKeyDown(Key.PadDown)
                | input.TakeKeyDown(Key.PadLeft) | input.TakeKeyDown(Key.PadRight);
            return;
        }
        if (!RingShown) return;
        if (input.TakeKeyDown(Key.Escape))
        {
            Hide();
            return;
        }
        // The pad's d-pad moves it as the arrows do, and its A presses as Enter does.
        bool down = input.TakeKeyDown(Key.Down) | input.TakeKeyDown(Key.PadDown), up = input.TakeKeyDown(Key.Up) | input.TakeKeyDown(Key.PadUp);
        bool forward = down | input.TakeKeyDown(Key.Right) | input.TakeKeyDown(Key.PadRight);
        bool back = up | input.TakeKeyDown(Key.Left) | input.TakeKeyDown(Key.PadLeft);
        if (forward != back && !((down || up) && ScrolledAtEnd(forward))) Step(forward ? 1 : -1);
        bool press = input.TakeKeyDown(Key.Enter) | input.TakeKeyDown(Key.PadA);
        if (press && focused is not null && IndexOfFocused() >= 0) runtime.Ui.PressAsTapped(focused);
    }

    private static bool PadMovePressed(Input input) =>
        input.GetKeyDown(Key.PadUp) || input.GetKeyDown(Key.PadDown) || input.GetKeyDown(Key.PadLeft) || input.GetKeyDown(Key.PadRight);

    /// <summary>Hides the ring; the focus is kept for when it shows again.</summary>
    public void Hide() => RingShown = false;

    /// <summary>The name of the control in the ring, or null while the ring is hidden or round nothing.</summary>
    public string? FocusName
    {
        get
        {
            if (!RingShown) return null;
            Collect(inFrame: false);
            int i = IndexOfFocused();
            return i < 0 ? null : controls[i].Name;
        }
    }

    /// <summary>The ring's control in window pixels from the top left; false while the ring is hidden or round nothing.</summary>
    public bool TryGetRing(out float x, out float y, out float w, out float h)
    {
        x = y = w = h = 0f;
        if (!RingShown) return false;
        Collect(inFrame: false);
        int i = IndexOfFocused();
        if (i < 0) return false;
        var c = controls[i];
        (x, y, w, h) = (c.X, c.Y, c.W, c.H);
        return true;
    }

    /// <summary>Puts the ring on an advertisement card's own control (the card takes the keys while it is up).</summary>
    public void ShowOnCard()
    {
        RingShown = true;
        Collect(inFrame: false, force: true);
        if (controls.Count > 0) Focus(controls[order[0]]);
    }

    /// <summary>Moves the focus <paramref name="by"/> places in reading order, wrapping round; from nothing, to the first or the last.</summary>
    private void Step(int by)
    {
        int n = controls.Count;
        if (n == 0) return;
        int at = -1;
        int focusedIndex = IndexOfFocused();
        for (int k = 0; k < n; k++)
            if (order[k] == focusedIndex) at = k;
        int next = at < 0 ? (by > 0 ? 0 : n - 1) : ((at + by) % n + n) % n;
        Focus(controls[order[next]]);
    }

    /// <summary>
    /// At the last control (going forward) or the first (going back), or with no control in
    /// reach at all, a list in sight that can scroll that way scrolls a notch instead of the ring
    /// coming round; true when it did. A ring round nothing goes to a control first.
    /// </summary>
    private bool ScrolledAtEnd(bool forward)
    {
        int n = controls.Count, focusedIndex = IndexOfFocused();
        bool atEnd = n == 0 || (focusedIndex >= 0 && order[forward ? n - 1 : 0] == focusedIndex);
        if (!atEnd || runtime.Ui.ListInSight() is not { } list) return false;
        float before = list.Scroll;
        list.Scroll = before + (forward ? list.WheelStep : -list.WheelStep);
        return list.Scroll != before;
    }

    private void Focus(in PressableControl c)
    {
        focused = c.Control;
        focusedCardButton = c.Control is null ? c.Name : null;
    }

    private int IndexOfFocused()
    {
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (focused is not null ? c.Control == focused : c.Control is null && c.Name == focusedCardButton) return i;
        }
        return -1;
    }

    /// <summary>
    /// The controls as they stand: collected afresh inside a frame, and once after each frame
    /// for the trace and the drawing (the frame's updates may have opened or closed screens).
    /// </summary>
    private void Collect(bool inFrame, bool force = false)
    {
        int frame = runtime.Clock.FrameCount;
        bool cardUp = CardUp;
        if (!force && !inFrame && collectedAt == frame && !collectedInFrame && collectedCardUp == cardUp) return;
        collectedAt = frame;
        collectedInFrame = inFrame;
        collectedCardUp = cardUp;
        CanvasProbe.CollectPressable(runtime, controls);
        if (order.Length < controls.Count) order = new int[controls.Count * 2];
        SortReadingOrder();
    }

    /// <summary>Top to bottom; controls whose middles lie within half the smaller one's height of each other form a row, read left to right.</summary>
    private void SortReadingOrder()
    {
        int n = controls.Count;
        for (int i = 0; i < n; i++)
        {
            int v = order[i] = i;
            int j = i - 1;
            while (j >= 0 && ReadsBefore(controls[v], controls[order[j]]))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
    }

    internal static bool ReadsBefore(in PressableControl a, in PressableControl b)
    {
        float ay = a.Y + a.H * 0.5f, by = b.Y + b.H * 0.5f;
        if (MathF.Abs(ay - by) > MathF.Min(a.H, b.H) * 0.5f) return ay < by;
        return a.X < b.X;
    }

    /// <summary>Whether an advertisement card takes the keys now.</summary>
    internal bool CardUp => runtime.Services.Ads is IAdvertisingCards { Card: not AdCard.None };
}
