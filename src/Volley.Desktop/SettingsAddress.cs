namespace Volley.Desktop;

/// <summary>
/// The address of the remote settings file, as the player's machine gives it: the whole address
/// of the file, over HTTPS. Plain HTTP is taken only to this machine itself (a loopback
/// address), where a test serves the file.
/// </summary>
internal static class SettingsAddress
{
    public const string Option = "--settings-url";
    public const string Variable = "VOLLEY_SETTINGS_URL";

    /// <summary>The address, or false with one line that names <paramref name="source"/> and what is wrong.</summary>
    public static bool TryParse(string text, string source, out Uri? address, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        address = null;
        error = "";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            error = $"{source}: expected the full address of the settings file (https://...), got \"{OneLine(text)}\"";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            address = uri;
            return true;
        }
        error = uri.Scheme == Uri.UriSchemeHttp
            ? $"{source}: only https:// addresses are taken (http:// only to this machine), got \"{OneLine(text)}\""
            : $"{source}: only https:// addresses are taken, got \"{OneLine(text)}\"";
        return false;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
