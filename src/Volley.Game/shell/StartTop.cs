using Volley.Engine;

namespace Volley.Game.Shell;

/// <summary>
/// Puts the top of the play field at the screen's height-to-width ratio × 10 + 1: when it
/// first wakes, and again whenever the window changes size, so the ceiling that turns the
/// balls back always sits at the top edge of the window as it is.
/// </summary>
public sealed class StartTop : Behaviour
{
    private int placedFor = -1;

    protected override void Start() => Place();

    protected override void Update()
    {
        if (placedFor != Runtime.Screen.Changes) Place();
    }

    /// <summary>The field's top for a screen of this size in pixels.</summary>
    public static float TopFor(int width, int height) => (float)height / width * 10f + 1f;

    private void Place()
    {
        placedFor = Runtime.Screen.Changes;
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, TopFor(Runtime.Screen.Width, Runtime.Screen.Height), p.Z);
    }
}
