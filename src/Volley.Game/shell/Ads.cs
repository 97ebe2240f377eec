using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Game.Common;
using Volley.Game.Core;

namespace Volley.Game.Shell;

/// <summary>
/// The advertising object of the run. It starts the advertising service, keeps an interstitial
/// and a rewarded video loaded, decides when an interstitial may be shown (30 seconds of game
/// time between two), shows the rewarded video that pays for a revive and tells the game
/// controller how it ended, and shows and removes a banner. The service answers with event
/// texts, delivered between frames to <see cref="onAdEventReceived"/>.
/// </summary>
public sealed class Ads : Behaviour
{
    /// <summary>The object the service delivers its event texts to.</summary>
    public const string ReceiverName = "Ads";

    public const string StartAdTimerRoutine = "StartAdTimer";
    public const string ShowBannerRoutineName = "ShowBannerRoutine";

    /// <summary>Seconds of game time from one interstitial to the next being due; the scene object may set another.</summary>
    [Authored] public float timeBetweenInterstitials = 30f;

    /// <summary>True once the timer has run out; cleared when an interstitial closes.</summary>
    public bool timeToShowInterstitial;

    /// <summary>True while the service has a rewarded video loaded.</summary>
    public bool rewardedReady;

    /// <summary>True once the service reports a banner on screen; cleared by <see cref="RemoveBanner"/>.</summary>
    public bool showingBanner;

    public RewardedVideoTypes rewardedVideoType = RewardedVideoTypes.Revive;

    /// <summary>Set at the first start of the application; nothing reads it afterwards.</summary>
    public bool firstPlayAds;

    /// <summary>
    /// True from the moment a rewarded video is asked to show until its outcome arrives. An
    /// outcome with no video showing is not acted on: it would revive a game in the middle of play.
    /// </summary>
    public bool rewardedShowing;

    private Action<string>? receiver;

    public static Ads? theAds => SingleInstance.Of<Ads>();

    private Engine.Services.IAdvertising Sdk => Runtime.Services.Ads;

    protected override void Awake()
    {
        // A later copy removes itself before its start steps; the first keeps its timer.
        SingleInstance.Claim(this);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    protected override void Start()
    {
        if (!SingleInstance.IsLive(this)) return;
        if (Store.GetInt(StoreKeys.FirstPlayAds) == 0)
        {
            firstPlayAds = true;
            Store.SetInt(StoreKeys.FirstPlayAds, 1);
        }
        // The key is a setting of the build or the machine; it goes to the service and nowhere else.
        Sdk.SetKey(Runtime.GetSingleton<GameOptions>()?.AdsKey ?? "");
        Sdk.Initialise();
        receiver = Deliver;
        Sdk.SetEventReceiver(receiver);
        Sdk.PreloadInterstitial();
        Sdk.LoadRewardedVideo();
        StartRoutine(StartAdTimerRoutine, StartAdTimer());
    }

    /// <summary>The service's events go to the object named "Ads", as they would to a scene object.</summary>
    private void Deliver(string eventName)
    {
        var target = Runtime.Find(ReceiverName)?.GetComponent<Ads>() ?? this;
        target.onAdEventReceived(eventName);
    }

    private IEnumerator<Wait> StartAdTimer()
    {
        // Game time: the count stands still while the game is paused and runs fast in fast forward.
        yield return Wait.Seconds(timeBetweenInterstitials);
        timeToShowInterstitial = true;
    }

    private void RestartAdTimer()
    {
        StopRoutine(StartAdTimerRoutine);
        StartRoutine(StartAdTimerRoutine, StartAdTimer());
    }

    public bool IsRewardedVideoReady() => rewardedReady;

    /// <summary>Shows the rewarded video for a revive; the controller hears how it ended.</summary>
    public void RewardedVideoForRevive()
    {
        rewardedVideoType = RewardedVideoTypes.Revive;
        rewardedShowing = true;
        Sdk.ShowRewardedVideo();
    }

    /// <summary>Tells the game controller how the revive video ended, and uses the video up.</summary>
    public void RewardedVideoCallback(bool completed)
    {
        rewardedShowing = false;
        if (rewardedVideoType == RewardedVideoTypes.Revive && Required<GameController>("GameController") is { } controller)
        {
            if (completed) controller.Revive();
            else controller.ReviveUnfinished();
        }
        rewardedReady = false;
    }

    public bool IsTimeToShowInterstitial() => timeToShowInterstitial;

    public void ShowInterstitialIfReady()
    {
        if (timeToShowInterstitial) ShowInterstitial();
    }

    /// <summary>Asks the service to show its loaded interstitial, whether or not one is due.</summary>
    public void ShowInterstitial() => Sdk.ShowInterstitial();

    /// <summary>The first game has started: the count starts again from nothing.</summary>
    public void FirstGameStarted() => RestartAdTimer();

    /// <summary>An interstitial has closed: the next is loaded and due 30 seconds from now.</summary>
    public void InterstitialCallback()
    {
        timeToShowInterstitial = false;
        Sdk.PreloadInterstitial();
        RestartAdTimer();
    }

    public void ShowBanner()
    {
        StartRoutine(ShowBannerRoutineName, ShowBannerRoutine());
    }

    private IEnumerator<Wait> ShowBannerRoutine()
    {
        yield return Wait.Seconds(1f);
        if (!showingBanner) Sdk.ShowBanner();
    }

    public void RemoveBanner()
    {
        if (!showingBanner) return;
        Sdk.HideBanner();
        showingBanner = false;
    }

    /// <summary>The service's event texts, compared exactly; any other text is ignored.</summary>
    public void onAdEventReceived(string eventName)
    {
        switch (eventName)
        {
            case "REWARDAPPROVED": RewardedOutcome(eventName, true); break;
            case "REWARDREJECTED":
            case "REWARDTIMEOUT":
            case "USERCLOSEDEARLY": RewardedOutcome(eventName, false); break;
            case "LOADEDREWARDED": rewardedReady = true; break;
            case "LOADREWARDEDFAILED": Sdk.LoadRewardedVideo(); break;
            case "HIDDENINTER": InterstitialCallback(); break;
            case "LOADINTERFAILED": Sdk.PreloadInterstitial(); break;
            case "DISPLAYEDBANNER": showingBanner = true; break;
        }
    }

    private void RewardedOutcome(string eventName, bool completed)
    {
        if (!rewardedShowing)
        {
            Runtime.Log.LogWarning("ads: \"{Event}\" arrived while no rewarded video was showing; ignored", eventName);
            return;
        }
        RewardedVideoCallback(completed);
    }
}
