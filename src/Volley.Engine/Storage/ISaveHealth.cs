namespace Volley.Engine.Storage;

/// <summary>
/// Whether the run's progress reaches the disk. A save that opened read-only, a locked or
/// unusable save, or a disk that filled up mid-run keeps the run's changes in memory only; the
/// game tells the player once.
/// </summary>
public interface ISaveHealth
{
    /// <summary>False once progress made from now on will not outlive the run.</summary>
    bool CanSave { get; }
}
