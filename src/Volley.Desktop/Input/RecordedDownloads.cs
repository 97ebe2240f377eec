using Volley.Engine.Services;

namespace Volley.Desktop.Input;

/// <summary>
/// Downloads as frames of input: an answer from the network is held until the next frame is
/// filled, recorded with it and handed to the game before that frame runs, so a replay gives
/// the game the same text at the same frame without asking the network at all.
/// </summary>
internal sealed class RecordedDownloads : ITextDownloader
{
    private readonly ITextDownloader? network;
    private readonly Queue<Action<string?>> waiting = new();
    private readonly Queue<string?> answered = new();

    /// <param name="network">Where downloads really go; null in a replay, whose answers come from its file.</param>
    public RecordedDownloads(ITextDownloader? network) => this.network = network;

    public void Download(Uri address, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(done);
        waiting.Enqueue(done);
        // The network's answer comes back on the main thread, between frames.
        network?.Download(address, answered.Enqueue);
    }

    /// <summary>An answer that came back since the last frame, for the frame being filled.</summary>
    public bool TryTakeAnswer(out string? text) => answered.TryDequeue(out text);

    /// <summary>Hands an answer to the oldest download still waiting for one.</summary>
    public void Deliver(string? text)
    {
        if (waiting.TryDequeue(out var done)) done(text);
    }
}
