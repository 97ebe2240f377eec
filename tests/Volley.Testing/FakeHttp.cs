/*
 * Logs each address, then answers before Download returns, passing null for failure.
 */
using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Testing;

/// <summary>Answers downloads from a table; unknown addresses fail.</summary>
public sealed class FakeHttp : ITextDownloader
{
    public Dictionary<string, string> Responses { get; } = [];
    public List<Uri> Requests { get; } = [];

    public void Download(Uri address, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(done);
        Requests.Add(address);
        // Keys must equal the Uri's own text, which ends a bare host with a slash.
        done(Responses.TryGetValue(address.ToString(), out var text) ? text : null);
    }
}
