using Volley.Engine;

namespace Volley.Game;

/// <summary>Puts the top of the play field at the screen's height-to-width ratio × 10 + 1.</summary>
public sealed class StartTop : Behaviour
{
    protected override void Start()
    {
        var p = Transform.Position;
        float y = (float)Runtime.Screen.Height / Runtime.Screen.Width * 10f + 1f;
        Transform.Position = new System.Numerics.Vector3(p.X, y, p.Z);
    }
}
