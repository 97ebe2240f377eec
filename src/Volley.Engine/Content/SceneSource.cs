namespace Volley.Engine.Content;

/// <summary>
/// A scene built from content: its name, its main file and an optional folder whose files
/// (read in name order) add to it. Paths are relative to the content folder.
/// </summary>
public sealed record SceneSource(string Name, string File, string? Folder = null);
