/*
 * Requests only append their method name to one ordered list, with the key and the event receiver
 * kept besides, so no advertisement event arrives until a test calls Deliver.
 */
using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Testing;

/// <summary>An advertising service that records what the game asked of it.</summary>
public sealed class FakeAds : IAdvertising
{
    private Action<string>? receiver;

    public List<string> Calls { get; } = [];
    public string? Key { get; private set; }

    public void SetKey(string key) { Key = key; Calls.Add("SetKey"); }
    public void Initialise() => Calls.Add("Initialise");
    /// <summary>
    /// A later receiver replaces the earlier one, and until one is set Deliver drops its event
    /// silently.
    /// </summary>
    public void SetEventReceiver(Action<string> receiver) { this.receiver = receiver; Calls.Add("SetEventReceiver"); }
    public void PreloadInterstitial() => Calls.Add("PreloadInterstitial");
    public void LoadRewardedVideo() => Calls.Add("LoadRewardedVideo");
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");
    public void ShowBanner() => Calls.Add("ShowBanner");
    public void HideBanner() => Calls.Add("HideBanner");

    /// <summary>Delivers an event text as the advertising SDK would.</summary>
    public void Deliver(string eventName) => receiver?.Invoke(eventName);

    /// <summary>
    /// Compares exact method names: after ShowBanner, HideBanner, ShowBanner, the count for
    /// "ShowBanner" is 2.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}
