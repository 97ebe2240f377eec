/*
 * Lets callers use a service without a null check: commands are ignored and queries answer false.
 * It holds no state, so one shared instance can fill every ServiceSet property.
 */
namespace Volley.Engine.Services;

/// <summary>Does nothing: the default for every service until a host plugs one in.</summary>
public sealed class NullServices : IAdvertising, ISocial, IAnalytics, IHaptics, ITextDownloader, IAudioBackend
{
    public static readonly NullServices Instance = new();
    public bool IsInitialised => false;
    public void SetKey(string key) { }
    /// <summary>
    /// One body serves both IAdvertising and IAnalytics.
    /// </summary>
    public void Initialise() { }
    public void SetEventReceiver(Action<string> receiver) { }
    public void PreloadInterstitial() { }
    public void LoadRewardedVideo() { }
    public void ShowInterstitial() { }
    public void ShowRewardedVideo() { }
    public void ShowBanner() { }
    public void HideBanner() { }
    /// <summary>
    /// The callback is dropped, never run, which agrees with IsInitialised staying false.
    /// </summary>
    public void Initialise(Action onInitialised) { }
    public void ActivateApp() { }
    public bool HasDevice => false;
    public void Impact(HapticImpact strength) { }
    /// <summary>
    /// Never calls done, not even with null, so work placed in the callback does not run.
    /// </summary>
    public void Download(Uri address, Action<string?> done) { }
    public void Play(Audio.AudioSource source) { }
    public void Stop(Audio.AudioSource source) { }
    public bool IsPlaying(Audio.AudioSource source) => false;
    public void SetMuted(bool muted) { }
}
