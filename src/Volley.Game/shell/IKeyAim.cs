namespace Volley.Game.Shell;

/// <summary>
/// The aim the keyboard or the pad's stick holds, on the object "Touches": while it is held,
/// the pad's A lets it go instead of showing the focus ring.
/// </summary>
internal interface IKeyAim
{
    bool KeyDragUnderWay { get; }
}
