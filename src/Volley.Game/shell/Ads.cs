using Volley.Engine;

namespace Volley.Game;

/// <summary>
/// The advertising object of the run. For now it forwards interstitial requests to the
/// advertising service and answers whether one is due; the 30-second timer that makes one
/// due, rewarded videos and banners come with the advertising work. Until then no
/// interstitial is ever due between rounds.
/// </summary>
public sealed class Ads : Behaviour
{
    public static Ads? theAds => Runtime.Current?.GetSingleton<Ads>();

    protected override void Awake()
    {
        if (Runtime.GetSingleton<Ads>() is not null)
        {
            DestroySelf();
            return;
        }
        Runtime.SetSingleton(this);
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (Runtime.GetSingleton<Ads>() == this) Runtime.SetSingleton<Ads>(null);
    }

    /// <summary>True once the interstitial timer has run out; nothing sets it until the timer lands.</summary>
    public bool timeToShowInterstitial;

    /// <summary>Whether an interstitial is due; the between-rounds check asks this.</summary>
    public bool IsTimeToShowInterstitial() => timeToShowInterstitial;

    /// <summary>Shows an interstitial only if one is due.</summary>
    public void ShowInterstitialIfReady()
    {
        if (timeToShowInterstitial) ShowInterstitial();
    }

    /// <summary>True while the advertising service has a rewarded video loaded.</summary>
    public bool rewardedReady;

    /// <summary>Whether a rewarded video can be shown now; the game-over sequence asks before it offers a revive.</summary>
    public bool IsRewardedVideoReady() => rewardedReady;

    /// <summary>Shows the loaded rewarded video to pay for a revive.</summary>
    public void RewardedVideoForRevive() => Runtime.Services.Ads.ShowRewardedVideo();

    /// <summary>Asks the advertising service to show its loaded interstitial, without the timer.</summary>
    public void ShowInterstitial() => Runtime.Services.Ads.ShowInterstitial();
}
