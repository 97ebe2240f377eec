namespace Volley.Engine;

/// <summary>How a scene is made: its name and the builder that fills it.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
