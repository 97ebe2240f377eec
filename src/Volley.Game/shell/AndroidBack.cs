using Volley.Engine;

namespace Volley.Game.Shell;

/// <summary>Watches the back key; nothing is bound to it. Escape hiding the focus ring is no back key.</summary>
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
