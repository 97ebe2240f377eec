/*
 * Stands in for the platform services behind the engine's interfaces, keeping in memory what the
 * game asked for so that it can be read back. Requests go into lists and counters in call order.
 * Answers come back on the caller's own stack: an advertising event when Deliver is called, a
 * download before Download returns, and the social callback either within Initialise or later
 * through CompleteInitialisation. The classes share no state, and nothing resets the records, so a
 * fresh count needs a new instance.
 */
using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Game.Hosting;

/// <summary>An advertising service that records what the game asked of it.</summary>
public sealed class FakeAds : IAdvertising
{
    private Action<string>? receiver;

    /// <summary>
    /// Holds method names without arguments, in call order; SetKey's argument is kept apart in Key,
    /// where a later call overwrites it.
    /// </summary>
    public List<string> Calls { get; } = [];
    public string? Key { get; private set; }

    public void SetKey(string key) { Key = key; Calls.Add("SetKey"); }
    public void Initialise() => Calls.Add("Initialise");
    public void SetEventReceiver(Action<string> receiver) { this.receiver = receiver; Calls.Add("SetEventReceiver"); }
    public void PreloadInterstitial() => Calls.Add("PreloadInterstitial");
    public void LoadRewardedVideo() => Calls.Add("LoadRewardedVideo");
    public void ShowInterstitial() => Calls.Add("ShowInterstitial");
    public void ShowRewardedVideo() => Calls.Add("ShowRewardedVideo");
    public void ShowBanner() => Calls.Add("ShowBanner");
    public void HideBanner() => Calls.Add("HideBanner");

    /// <summary>Delivers an event text as the advertising SDK would.</summary>
    public void Deliver(string eventName) => receiver?.Invoke(eventName);

    public int Count(string call) => Calls.Count(c => c == call);
}

public sealed class FakeSocial : ISocial
{
    private Action? pending;

    /// <summary>When true, Initialise completes at once; otherwise call <see cref="CompleteInitialisation"/>.</summary>
    public bool CompleteAtOnce { get; set; } = true;

    public bool IsInitialised { get; set; }
    public int Initialisations { get; private set; }
    public int Activations { get; private set; }

    /// <summary>
    /// One callback is held at a time: a second call before completion replaces the first, which
    /// then never runs, though both are counted.
    /// </summary>
    public void Initialise(Action onInitialised)
    {
        Initialisations++;
        pending = onInitialised;
        if (CompleteAtOnce) CompleteInitialisation();
    }

    public void CompleteInitialisation()
    {
        IsInitialised = true;
        // Cleared before the call, so a callback that calls Initialise again does not have its new
        // pending action wiped, and completing twice runs it once.
        var p = pending;
        pending = null;
        p?.Invoke();
    }

    public void ActivateApp() => Activations++;
}

public sealed class FakeAnalytics : IAnalytics
{
    public int Initialisations { get; private set; }
    public void Initialise() => Initialisations++;
}

public sealed class FakeHaptics : IHaptics
{
    public List<HapticImpact> Impacts { get; } = [];
    public void Impact(HapticImpact strength) => Impacts.Add(strength);
}

/// <summary>Answers downloads from a table; unknown addresses fail.</summary>
public sealed class FakeHttp : ITextDownloader
{
    /// <summary>
    /// Keys must match the text Uri.ToString() gives, which may differ from the string the Uri was
    /// built from, such as a slash added after a bare host.
    /// </summary>
    public Dictionary<string, string> Responses { get; } = [];
    public List<Uri> Requests { get; } = [];

    public void Download(Uri address, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(done);
        Requests.Add(address);
        done(Responses.TryGetValue(address.ToString(), out var text) ? text : null);
    }
}

/// <summary>Records plays and stops; a sound "plays" until stopped.</summary>
public sealed class FakeAudio : IAudioBackend
{
    /// <summary>
    /// A set, so a source played twice gives two entries in Played but needs one Stop to fall
    /// silent.
    /// </summary>
    private readonly HashSet<AudioSource> playing = [];

    public List<(string Clip, float Volume)> Played { get; } = [];
    public int Stops { get; private set; }

    public void Play(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Played.Add((source.Clip?.Name ?? "", source.Volume));
        playing.Add(source);
    }

    public void Stop(AudioSource source)
    {
        // Counts the request even when the source was not playing.
        Stops++;
        playing.Remove(source);
    }

    public bool IsPlaying(AudioSource source) => playing.Contains(source);
}
