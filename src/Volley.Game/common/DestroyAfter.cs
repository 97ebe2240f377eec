using Volley.Engine;

namespace Volley.Game.Common;

/// <summary>Removes its object a set time after it appears: for short effects made at run time.</summary>
public sealed class DestroyAfter : Behaviour
{
    /// <summary>Scaled seconds the object lives.</summary>
    public float seconds = 1f;

    protected override void Start() => Runtime.Destroy(GameObject, seconds);
}
