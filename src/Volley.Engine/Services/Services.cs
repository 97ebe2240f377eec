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

/// <summary>The social SDK: initialised at start and told of app activations.</summary>
public interface ISocial
{
    bool IsInitialised { get; }
    void Initialise(Action onInitialised);
    void ActivateApp();
}

/// <summary>The analytics SDK: only initialised.</summary>
public interface IAnalytics
{
    void Initialise();
}

public enum HapticImpact { Light, Medium, Heavy }

/// <summary>Haptic feedback: one impact per call.</summary>
public interface IHaptics
{
    void Impact(HapticImpact strength);
}

/// <summary>Downloads one text; the callback runs on the main thread, with null on failure.</summary>
public interface ITextDownloader
{
    void Download(Uri address, Action<string?> done);
}

/// <summary>Plays audio sources.</summary>
public interface IAudioBackend
{
    void Play(Audio.AudioSource source);
    void Stop(Audio.AudioSource source);
    bool IsPlaying(Audio.AudioSource source);
}

/// <summary>Does nothing: the default for every service until a host plugs one in.</summary>
public sealed class NullServices : IAdvertising, ISocial, IAnalytics, IHaptics, ITextDownloader, IAudioBackend
{
    public static readonly NullServices Instance = new();
    public bool IsInitialised => false;
    public void SetKey(string key) { }
    public void Initialise() { }
    public void SetEventReceiver(Action<string> receiver) { }
    public void PreloadInterstitial() { }
    public void LoadRewardedVideo() { }
    public void ShowInterstitial() { }
    public void ShowRewardedVideo() { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void Initialise(Action onInitialised) { }
    public void ActivateApp() { }
    public void Impact(HapticImpact strength) { }
    public void Download(Uri address, Action<string?> done) { }
    public void Play(Audio.AudioSource source) { }
    public void Stop(Audio.AudioSource source) { }
    public bool IsPlaying(Audio.AudioSource source) => false;
}

/// <summary>The services a runtime talks to; the host fills them in.</summary>
public sealed class ServiceSet
{
    public IAdvertising Ads { get; set; } = NullServices.Instance;
    public ISocial Social { get; set; } = NullServices.Instance;
    public IAnalytics Analytics { get; set; } = NullServices.Instance;
    public IHaptics Haptics { get; set; } = NullServices.Instance;
    public ITextDownloader Http { get; set; } = NullServices.Instance;
    public IAudioBackend Audio { get; set; } = NullServices.Instance;
}
