/*
 * Gathers the replaceable services in one object, each with a default, so a host sets only those
 * it provides.
 */
namespace Volley.Engine.Services;

/// <summary>The services a runtime talks to; the host fills them in.</summary>
public sealed class ServiceSet
{
    public IAdvertising Ads { get; set; } = NullServices.Instance;
    public ISocial Social { get; set; } = NullServices.Instance;
    public IAnalytics Analytics { get; set; } = NullServices.Instance;
    public IHaptics Haptics { get; set; } = NullServices.Instance;
    public ITextDownloader Http { get; set; } = NullServices.Instance;
    public IAudioBackend Audio { get; set; } = NullServices.Instance;
    /// <summary>
    /// Unlike the others, this default does real work: dates come from the machine without a host's
    /// help.
    /// </summary>
    public ILocalClock LocalClock { get; set; } = SystemLocalClock.Instance;
}
