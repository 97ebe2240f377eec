using Volley.Engine;

namespace Volley.Game;

/// <summary>The boot object: starts the services and opens the game scene.</summary>
public sealed class Starting : Behaviour
{
    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        ActivateSocial();
        Runtime.Services.Analytics.Initialise();
        if (CrossSceneData.theCrossSceneData is { } data) data.menuInsant = false;
        Runtime.LoadScene(VolleyGame.GameSceneName);
    }

    private void ActivateSocial()
    {
        var social = Runtime.Services.Social;
        if (social.IsInitialised) social.ActivateApp();
        else social.Initialise(social.ActivateApp);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ActivateSocial();
    }
}

/// <summary>Watches the back key; nothing is bound to it.</summary>
public sealed class AndroidBack : Behaviour
{
    public static AndroidBack? theAndroidBack => Runtime.Current?.GetSingleton<AndroidBack>();

    /// <summary>How many times the back key went down (for diagnostics).</summary>
    public int backPresses;

    protected override void Awake()
    {
        if (Runtime.GetSingleton<AndroidBack>() is not null)
        {
            DestroySelf();
            return;
        }
        Runtime.SetSingleton(this);
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (Runtime.GetSingleton<AndroidBack>() == this) Runtime.SetSingleton<AndroidBack>(null);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) backPresses++;
    }
}

/// <summary>One sound effect; it plays only while the stored "Sound" key holds 0.</summary>
public sealed class Sound : Behaviour
{
    public Engine.Audio.AudioSource? audioSource;

    protected override void Awake() => GameObject.DontDestroyOnLoad();

    protected override void Start() => audioSource = GetComponent<Engine.Audio.AudioSource>();

    private Engine.Audio.AudioSource? Source => audioSource ??= GetComponent<Engine.Audio.AudioSource>();

    public void Play()
    {
        if (Store.GetInt("Sound") == 0) Source?.Play();
    }

    public void PlayAtVolume(float volume)
    {
        if (Store.GetInt("Sound") != 0 || Source is null) return;
        Source.Volume = volume;
        Source.Play();
    }

    public void Stop() => Source?.Stop();
}

/// <summary>Reloads the game scene: going home and replaying.</summary>
public sealed class MenuTransitions : Behaviour
{
    public void LoadMenu(bool instant)
    {
        Time.TimeScale = 1f;
        var data = CrossSceneData.theCrossSceneData;
        if (data is not null)
        {
            data.menuInsant = instant;
            data.currentChallenge = 0;
        }
        Runtime.LoadScene(VolleyGame.GameSceneName);
    }

    public void Replay(bool instant)
    {
        Time.TimeScale = 1f;
        var data = CrossSceneData.theCrossSceneData;
        if (data is not null) data.menuInsant = instant;
        Ads.theAds?.ShowInterstitial();
        if (data is not null) data.currentChallenge = 0;
        Runtime.LoadScene(VolleyGame.GameSceneName);
    }
}

/// <summary>Puts the top of the play field at the screen's height-to-width ratio × 10 + 1.</summary>
public sealed class StartTop : Behaviour
{
    protected override void Start()
    {
        var p = Transform.Position;
        float y = (float)Runtime.Screen.Height / Runtime.Screen.Width * 10f + 1f;
        Transform.Position = new System.Numerics.Vector3(p.X, y, p.Z);
    }
}

/// <summary>Parks the right-hand canvas one screen width to the right of the visible one.</summary>
public sealed class RightCanvas : Behaviour
{
    /// <summary>The screen-filling canvas (or a rectangle) whose size is copied.</summary>
    public GameObject? rtReference;

    protected override void Start()
    {
        var own = GetComponent<Engine.UI.UiRect>();
        if (rtReference is null || own is null) return;
        float w, h;
        if (rtReference.GetComponent<Engine.UI.Canvas>() is { } canvas)
        {
            w = canvas.Width;
            h = canvas.Height;
        }
        else if (rtReference.GetComponent<Engine.UI.UiRect>() is { } rect)
        {
            var (_, size) = rect.GetCanvasRect();
            w = size.X;
            h = size.Y;
        }
        else return;
        Transform.LocalPosition = new System.Numerics.Vector3(w, 0, 0);
        own.Size = new System.Numerics.Vector2(w, h);
    }
}
