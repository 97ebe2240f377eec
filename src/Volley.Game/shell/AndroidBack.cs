using Volley.Engine;
using Volley.Game.Common;

namespace Volley.Game.Shell;

/// <summary>Watches the back key; nothing is bound to it. Escape hiding the focus ring is no back key.</summary>
public sealed class AndroidBack : Behaviour
{
    public static AndroidBack? theAndroidBack => SingleInstance.Of<AndroidBack>();

    /// <summary>How many times the back key went down (for diagnostics).</summary>
    public int backPresses;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) backPresses++;
    }
}
