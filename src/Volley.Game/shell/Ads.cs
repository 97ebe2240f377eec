using Volley.Engine;

namespace Volley.Game;

/// <summary>
/// The advertising object of the run. For now it forwards interstitial requests to the
/// advertising service; the timer, rewarded videos and banners come with the advertising work.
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

    /// <summary>Asks the advertising service to show its loaded interstitial, without the timer.</summary>
    public void ShowInterstitial() => Runtime.Services.Ads.ShowInterstitial();
}
