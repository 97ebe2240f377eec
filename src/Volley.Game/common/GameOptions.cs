namespace Volley.Game.Common;

/// <summary>Options a host passes when it sets the game up.</summary>
public sealed record GameOptions
{
    /// <summary>Folder holding the authored content (levels, layout, curves, colours).</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>A mission level to open on (1 to 48), or null for ordinary play.</summary>
    public int? Mission { get; init; }

    /// <summary>
    /// Build every scene and a copy of every template once, asleep, before anything plays: a
    /// content problem that a later load or the first volley would meet stops the start instead.
    /// </summary>
    public bool CheckEveryBuild { get; init; }

    /// <summary>The advertising service's key: handed to the service at start, never written anywhere.</summary>
    public string AdsKey { get; init; } = "";

    /// <summary>
    /// Reduced motion for this run whatever the save holds: the camera's shake and the drift
    /// and turn of the background cubes are not shown (the game plays exactly as it would).
    /// </summary>
    public bool ReduceMotion { get; init; }

    /// <summary>
    /// The full address of the remote settings file, fetched once at start; null fetches nothing.
    /// A setting of the machine, so it stays out of the printed form too.
    /// </summary>
    public Uri? SettingsAddress { get; init; }

    // The key and the address stay out of the printed form, so that logging the options never shows it.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("ContentDirectory = ").Append(ContentDirectory).Append(", Mission = ").Append(Mission)
            .Append(", ReduceMotion = ").Append(ReduceMotion);
        return true;
    }
}
