using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Storage;
using Volley.Engine.UI;

namespace Volley.Game;

/// <summary>
/// The one thing the game tells the player about its save: when progress cannot be saved this
/// run (a save that can only be read, a disk that filled up), a banner fades in at the top,
/// stays a few seconds and fades out, once a run, whatever scene loads follow. It takes no
/// touches and runs on real time, so a pause or fast forward neither hides nor hurries it.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    [Authored] public float holdSeconds = 5f;
    [Authored] public float fadeSeconds = 0.35f;

    private Panel? panel;
    private float shownFor = -1f;

    /// <summary>Kept by the runtime once the banner has shown: it never shows again this run.</summary>
    private sealed class Told;

    /// <summary>True while the banner is on the way in, up or on the way out.</summary>
    public bool Showing => shownFor >= 0f;

    protected override void Start()
    {
        panel = GetComponent<Panel>();
        panel?.Hide();
    }

    protected override void Update()
    {
        if (panel is null) return;
        if (shownFor < 0f)
        {
            if (Store is not ISaveHealth { CanSave: false } || Runtime.GetSingleton<Told>() is not null) return;
            Runtime.SetSingleton(new Told());
            shownFor = 0f;
        }
        shownFor += Runtime.Clock.UnscaledDeltaTime;
        float total = holdSeconds + 2f * fadeSeconds;
        if (shownFor >= total)
        {
            panel.Hide();
            shownFor = -1f;
            Enabled = false;
            return;
        }
        float fadeIn = fadeSeconds > 0f ? shownFor / fadeSeconds : 1f;
        float fadeOut = fadeSeconds > 0f ? (total - shownFor) / fadeSeconds : 1f;
        panel.Alpha = Math.Clamp(Math.Min(fadeIn, fadeOut), 0f, 1f);
        panel.TakesTouches = false;
    }
}
