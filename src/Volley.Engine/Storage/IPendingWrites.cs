namespace Volley.Engine.Storage;

/// <summary>
/// A store that may hold changes its file has not taken yet (another program kept it locked):
/// the runtime offers it a moment once a frame to try them again, which never waits.
/// </summary>
public interface IPendingWrites
{
    /// <summary>Tries to write what is pending, without waiting for any lock.</summary>
    void WritePending();
}
