namespace Volley.Engine.Services;

/// <summary>
/// The advertising SDK: interstitials, rewarded videos and banners. Events come back as
/// texts through the receiver set with <see cref="SetEventReceiver"/>, on the main thread.
/// </summary>
public interface IAdvertising
{
    void SetKey(string key);
    void Initialise();
    void SetEventReceiver(Action<string> receiver);
    void PreloadInterstitial();
    void LoadRewardedVideo();
    void ShowInterstitial();
    void ShowRewardedVideo();
    void ShowBanner();
    void HideBanner();
}
