using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine.Services;

namespace Volley.Desktop.Services;

/// <summary>
/// The advertising service of the desktop: no network and nobody else's adverts. A rewarded
/// video is a card whose bar fills in five seconds. An interstitial closes the moment it is
/// shown, unless break cards were asked for: then it is a "break" card with a tip and the
/// best score. Either way the game hears it close, as it would from any service. Both are drawn by the window over the last frame of the
/// game, and while one is up the window does not run the game at all. Loads succeed at once,
/// and after each rewarded video the next is loaded, as a service that preloads would. The
/// event texts go back to the game between frames, from <see cref="DeliverPending"/>.
/// </summary>
internal sealed class DesktopAds : IAdvertising, IAdvertisingCards
{
    public const string CloseButtonName = "AdCloseButton";

    /// <summary>Game frames a rewarded video runs: five seconds at 60 frames a second.</summary>
    public const int RewardedFrames = 300;

    private readonly ILogger log;
    private readonly Func<int> storedBest;
    private readonly Queue<string> pending = new();
    private Action<string>? receiver;
    private bool interstitialLoaded;
    private bool rewardedLoaded;
    private bool wasHeld;
    private bool pressedOnClose;
    private int windowWidth = 1280;
    private int windowHeight = 720;

    /// <param name="noAds">No cards: a rewarded video is approved and an interstitial closed the moment they are shown.</param>
    /// <param name="storedBest">The best score, read when a break card opens.</param>
    /// <param name="breakCards">An interstitial shows as a break card that waits for its close button.</param>
    public DesktopAds(ILogger log, bool noAds, Func<int> storedBest, bool breakCards = false)
    {
        this.log = log;
        NoAds = noAds;
        BreakCards = breakCards && !noAds;
        this.storedBest = storedBest;
    }

    public bool NoAds { get; }

    /// <summary>An interstitial shows as a break card; otherwise it closes at once.</summary>
    public bool BreakCards { get; }

    public AdCard Card { get; private set; }

    /// <summary>Raised as a card opens, while the game's frame that asked for it is still on screen.</summary>
    public event Action? CardOpening;

    /// <summary>Game frames the card on screen has been up.</summary>
    public int CardFrames { get; private set; }

    /// <summary>The best score shown on the break card, as it stood when the card opened.</summary>
    public int Best { get; private set; }

    /// <summary>Which tip the break card shows: one more each break card.</summary>
    public int Breaks { get; private set; }

    /// <summary>Interstitials shown, whether as a break card or closed at once.</summary>
    public int Interstitials { get; private set; }

    /// <summary>How far the rewarded video has run, 0 to 1.</summary>
    public float Progress => Card == AdCard.Rewarded ? Math.Min(1f, CardFrames / (float)RewardedFrames) : 0f;

    /// <summary>Whole seconds left of the rewarded video, rounded up (5 when it starts).</summary>
    public int SecondsLeft => (RewardedFrames - CardFrames + 59) / 60;

    public AdCardLayout Layout => AdCardLayout.For(windowWidth, windowHeight);

    public void SetKey(string key)
    {
        // The desktop shows no adverts of anyone's, so the key opens nothing here; it is never written out.
        ArgumentNullException.ThrowIfNull(key);
    }

    public void Initialise()
    {
        if (NoAds) log.LogInformation("ads: desktop advertising ready, cards off");
        else if (BreakCards) log.LogInformation("ads: desktop advertising ready, break cards on");
        else log.LogInformation("ads: desktop advertising ready");
    }

    public void SetEventReceiver(Action<string> receiver) => this.receiver = receiver;

    public void PreloadInterstitial() => interstitialLoaded = true;

    public void LoadRewardedVideo()
    {
        rewardedLoaded = true;
        pending.Enqueue("LOADEDREWARDED");
    }

    public void ShowInterstitial()
    {
        // Nothing loaded, or a card already up: nothing shows, so nothing closes either.
        if (!interstitialLoaded || Card != AdCard.None) return;
        interstitialLoaded = false;
        Interstitials++;
        if (!BreakCards)
        {
            // Shown and closed in one: nobody advertises here, and a break would only interrupt.
            pending.Enqueue("HIDDENINTER");
            return;
        }
        Best = storedBest();
        Breaks++;
        Open(AdCard.Interstitial);
    }

    public void ShowRewardedVideo()
    {
        if (!rewardedLoaded || Card != AdCard.None) return;
        rewardedLoaded = false;
        if (NoAds)
        {
            RewardedOutcome("REWARDAPPROVED");
            return;
        }
        Open(AdCard.Rewarded);
    }

    /// <summary>A desktop banner shows nothing, but reports itself shown like any other.</summary>
    public void ShowBanner() => pending.Enqueue("DISPLAYEDBANNER");

    public void HideBanner() { }

    /// <summary>Hands the event texts waiting since the last frame to the game; call between frames.</summary>
    public void DeliverPending()
    {
        while (pending.TryDequeue(out var eventName)) receiver?.Invoke(eventName);
    }

    /// <summary>The window's size, for the card's layout.</summary>
    public void SetWindow(int width, int height)
    {
        windowWidth = Math.Max(1, width);
        windowHeight = Math.Max(1, height);
    }

    /// <summary>
    /// A press or release of the left button with a card up, at the mouse (pixels from the
    /// window's top left); several may come in one frame, in their order. A click is a press and
    /// a release both on the close button; a button already held when the card opened is no press.
    /// </summary>
    public void CardButton(Vector2 mouse, bool down)
    {
        bool pressed = down && !wasHeld;
        bool released = !down && wasHeld;
        wasHeld = down;
        if (Card == AdCard.None) return;
        var layout = Layout;
        if (pressed) pressedOnClose = layout.OnClose(mouse);
        if (released && pressedOnClose)
        {
            pressedOnClose = false;
            if (layout.OnClose(mouse)) Close();
        }
    }

    /// <summary>
    /// One game frame with a card up: the mouse (pixels from the window's top left) goes to the
    /// card alone, with the button <paramref name="held"/> as the frame ends, and a rewarded
    /// video runs one frame further.
    /// </summary>
    public void CardFrame(Vector2 mouse, bool held)
    {
        CardButton(mouse, held);
        if (Card == AdCard.Rewarded && ++CardFrames >= RewardedFrames) Finish();
        else if (Card == AdCard.Interstitial) CardFrames++;
    }

    /// <summary>Keeps track of the mouse while no card is up, so that a card sees only fresh presses.</summary>
    public void TrackPointer(bool held) => wasHeld = held;

    /// <summary>The close button: the card goes, and its one event follows.</summary>
    public void Close()
    {
        switch (Card)
        {
            case AdCard.Interstitial:
                Card = AdCard.None;
                pending.Enqueue("HIDDENINTER");
                break;
            case AdCard.Rewarded:
                Card = AdCard.None;
                RewardedOutcome("USERCLOSEDEARLY");
                break;
        }
    }

    private void Finish()
    {
        Card = AdCard.None;
        RewardedOutcome("REWARDAPPROVED");
    }

    private void Open(AdCard card)
    {
        CardOpening?.Invoke();
        Card = card;
        CardFrames = 0;
        pressedOnClose = false;
    }

    private void RewardedOutcome(string eventName)
    {
        pending.Enqueue(eventName);
        // The next video is loaded at once, so every game can offer its revive.
        LoadRewardedVideo();
    }

    public int CardButtonCount => Card == AdCard.None ? 0 : 1;

    public void GetCardButton(int index, out string name, out float x, out float y, out float width, out float height)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(index, 0);
        name = CloseButtonName;
        (x, y, width, height) = Layout.ClosePixels();
    }
}
