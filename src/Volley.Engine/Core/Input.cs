using System.Numerics;

namespace Volley.Engine;

/// <summary>
/// Pointer and key state for the current frame, fed by the host before each frame. Screen
/// coordinates are pixels with the origin at the bottom left.
/// </summary>
public sealed class Input
{
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysHeld = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in pixels, origin bottom left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary button is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary button went up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Notches the mouse wheel turned this frame: above 0 away from the player (up), below 0 toward.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>A game pad's left stick, each axis -1 to 1, right and up above 0 (zero with no pad).</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Sets the stick for the coming frame.</summary>
    public void SetStick(Vector2 stick) => Stick = stick;

    /// <summary>Adds wheel notches for the coming frame.</summary>
    public void AddScroll(float notches) => ScrollDelta += notches;

    public bool GetKeyDown(Key key) => keysDown[(int)key];
    public bool GetKey(Key key) => keysHeld[(int)key];

    /// <summary>
    /// Sets the pointer for the coming frame; down/up edges are derived from the held flag and
    /// kept until the frame has run, so several calls between two frames (a move while held, or
    /// a press and release together) lose no edge.
    /// </summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/> for whoever asks first: later readers
    /// see no press (the key stays held). True when there was a press to take.
    /// </summary>
    public bool TakeKeyDown(Key key)
    {
        if (!keysDown[(int)key]) return false;
        keysDown[(int)key] = false;
        return true;
    }

    public void SetKey(Key key, bool held)
    {
        if (held && !keysHeld[(int)key]) keysDown[(int)key] = true;
        keysHeld[(int)key] = held;
    }

    /// <summary>Clears the per-frame edges after a frame has run.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0f;
        Array.Clear(keysDown);
    }
}
