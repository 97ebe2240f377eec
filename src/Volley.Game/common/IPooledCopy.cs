namespace Volley.Game.Common;

/// <summary>
/// A behaviour on a pooled copy that finds what it plays once, when the pool makes the copy
/// (parked and not yet started), so a copy shown for the first time in play builds nothing.
/// </summary>
internal interface IPooledCopy
{
    void Gather();
}
