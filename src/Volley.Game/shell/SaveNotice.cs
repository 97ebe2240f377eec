using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Game.Common;

namespace Volley.Game.Shell;

/// <summary>
/// The one thing the game tells the player about its save: when progress cannot be saved (a save
/// that can only be read, a disk that filled up, a lock another program has kept for long), a
/// banner fades in at the top, stays a few seconds and fades out, once for each stretch of time
/// saving is impossible, whatever scene loads follow; it fades out at once when saving works
/// again. It takes no touches and runs on real time, so a pause or fast forward neither hides nor
/// hurries it.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    [Authored] public float holdSeconds = 5f;
    [Authored] public float fadeSeconds = 0.35f;

    private Panel? panel;
    private float shownFor = -1f;

    /// <summary>Kept by the runtime once the banner has shown, until saving works again: it shows once a stretch.</summary>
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
        bool impossible = Store is ISaveHealth { CanSave: false };
        float total = holdSeconds + 2f * fadeSeconds;
        if (shownFor < 0f)
        {
            if (!impossible)
            {
                // Saving works (again): the next time it cannot, the player is told anew.
                if (Runtime.GetSingleton<Told>() is not null) Runtime.SetSingleton<Told>(null);
                return;
            }
            if (Runtime.GetSingleton<Told>() is not null) return;
            Runtime.SetSingleton(new Told());
            shownFor = 0f;
        }
        else if (!impossible && shownFor < total - fadeSeconds)
        {
            // Saving works again while the banner is up: it fades out from where it stands.
            shownFor = total - fadeSeconds * Math.Clamp(panel.Alpha, 0f, 1f);
        }
        shownFor += Runtime.Clock.UnscaledDeltaTime;
        if (shownFor >= total)
        {
            panel.Hide();
            shownFor = -1f;
            return;
        }
        float fadeIn = Fade.Over(shownFor, fadeSeconds);
        float fadeOut = Fade.Over(total - shownFor, fadeSeconds);
        panel.Alpha = Math.Clamp(Math.Min(fadeIn, fadeOut), 0f, 1f);
        panel.TakesTouches = false;
    }
}
