namespace Volley.Desktop.Input;

/// <summary>
/// The mouse button presses and releases that reached the window, in the order they came,
/// waiting for the game frames that take them. A frame takes them from the front as long as
/// the game can tell them apart within one frame: a press, its release, or both (a click too
/// quick for a frame); a second press of the same button, or a press after that button's
/// release, waits for the next frame, and everything after it waits with it, so the order
/// holds. A press of a button already held, or a release of one not held, changes nothing and
/// is dropped.
/// </summary>
internal sealed class ButtonQueue
{
    // A player presses a few buttons a second; far more than the game could ever have waiting.
    private const int Capacity = 64;

    private readonly ButtonEvent[] events = new ButtonEvent[Capacity];
    private int head;
    private int count;
    private MouseButtons held;

    /// <summary>Buttons held after every event taken so far.</summary>
    public MouseButtons Held => held;

    /// <summary>Events waiting for a frame.</summary>
    public int Count => count;

    /// <summary>Buttons held once every waiting event is taken too.</summary>
    public MouseButtons HeldAfterAll
    {
        get
        {
            var state = held;
            for (int i = 0; i < count; i++)
            {
                var e = events[(head + i) % Capacity];
                state = e.Down ? state | e.Button : state & ~e.Button;
            }
            return state;
        }
    }

    /// <summary>Adds a press or release as it reached the window; when the queue is full the oldest waiting one goes.</summary>
    public void Add(MouseButtons button, bool down)
    {
        if (count == Capacity)
        {
            head = (head + 1) % Capacity;
            count--;
        }
        events[(head + count) % Capacity] = new ButtonEvent(button, down);
        count++;
    }

    /// <summary>Adds the presses and releases that lead from the buttons held once everything waiting is taken to <paramref name="now"/>.</summary>
    public void AddChangesTo(MouseButtons now)
    {
        var before = HeldAfterAll;
        for (int b = 1; b <= (int)MouseButtons.Middle; b <<= 1)
        {
            var button = (MouseButtons)b;
            bool was = (before & button) != 0, isNow = (now & button) != 0;
            if (was != isNow) Add(button, isNow);
        }
    }

    /// <summary>
    /// Where the presses and releases come from beneath the window library: the library's own
    /// view of the buttons held, <paramref name="library"/>, read each drawn frame, with the
    /// buttons the raw events of that frame were about, <paramref name="touched"/>. Should the
    /// two disagree about a button for <see cref="FramesToTrustTheLibrary"/> drawn frames in a
    /// row with no raw event about it (raw events that never came: an input device or server
    /// that sends none), the library is believed and the change it shows is added.
    /// </summary>
    public void CheckAgainst(MouseButtons library, MouseButtons touched)
    {
        var raw = HeldAfterAll;
        for (int i = 0; i < disagreeing.Length; i++)
        {
            var b = (MouseButtons)(1 << i);
            if ((touched & b) != 0 || (raw & b) == (library & b))
            {
                disagreeing[i] = 0;
                continue;
            }
            if (++disagreeing[i] < FramesToTrustTheLibrary) continue;
            disagreeing[i] = 0;
            Add(b, (library & b) != 0);
        }
    }

    /// <summary>Drawn frames in a row the library must hold a button otherwise than the raw events say before it is believed.</summary>
    public const int FramesToTrustTheLibrary = 3;

    private readonly int[] disagreeing = new int[3];

    /// <summary>Moves the events this frame takes into <paramref name="frame"/> and sets its buttons held.</summary>
    public void TakeInto(ref InputFrame frame)
    {
        frame.Buttons = held;
        MouseButtons pressed = MouseButtons.None, released = MouseButtons.None;
        while (count > 0)
        {
            var e = events[head];
            bool isHeld = (held & e.Button) != 0;
            if (e.Down == isHeld)
            {
                // Nothing changes: a press of a button held, a release of one let go.
                Drop();
                continue;
            }
            if (e.Down && ((pressed | released) & e.Button) != 0) break;
            if (!frame.AddButtonEvent(e.Button, e.Down)) break;
            if (e.Down) pressed |= e.Button;
            else released |= e.Button;
            held = frame.Buttons;
            Drop();
        }
    }

    private void Drop()
    {
        head = (head + 1) % Capacity;
        count--;
    }
}
