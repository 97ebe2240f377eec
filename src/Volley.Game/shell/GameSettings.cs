using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Game.Common;

namespace Volley.Game.Shell;

/// <summary>
/// Fetches the remote settings file once per run, at start, and hands its text to
/// <see cref="ProcessJSON"/>. The address is a setting of the machine (none: nothing is fetched);
/// the text is written to the log as "json text:" and the text, and nothing else depends on it.
/// </summary>
public sealed class GameSettings : Behaviour
{
    public static GameSettings? theGameSettings => SingleInstance.Of<GameSettings>();

    protected override void Awake()
    {
        // A later copy removes itself: the file is fetched once per run.
        SingleInstance.Claim(this);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    protected override void Start()
    {
        if (SingleInstance.IsLive(this)) StartRoutine("StartRoutine", StartRoutine());
    }

    /// <summary>The settings processor: it receives the downloaded text and changes nothing.</summary>
    public void ProcessJSON(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
    }

    private IEnumerator<Wait> StartRoutine()
    {
        Store.SetInt(StoreKeys.Character0Unlocked, 1);
        if (Store.GetInt(StoreKeys.RateClicked) == 1) Store.SetInt(StoreKeys.Character1Unlocked, 1);

        if (Runtime.GetSingleton<GameOptions>()?.SettingsAddress is not { } address) yield break;
        bool done = false;
        string? text = null;
        Runtime.Services.Http.Download(address, body =>
        {
            text = body;
            done = true;
        });
        while (!done) yield return default;

        // A failed download (no network, no answer in time, an error status, a body too large) is dropped.
        if (text is null) yield break;
        if (Runtime.Log.IsEnabled(LogLevel.Information)) Runtime.Log.LogInformation("json text:{Text}", LogText.OneLine(text, LogText.MaxBytes));
        if (text.Length > 0) ProcessJSON(text);
    }
}
