using System.Reflection;
using Volley.Engine.Audio;

namespace Volley.Engine.Content;

/// <summary>What a game tells the loader about itself: its scenes, its behaviours and its sounds.</summary>
public sealed record ContentOptions
{
    /// <summary>The scenes to read, each from its own files.</summary>
    public required IReadOnlyList<SceneSource> Scenes { get; init; }

    /// <summary>Assemblies whose components content may name as a behaviour "class".</summary>
    public required IReadOnlyList<Assembly> BehaviourAssemblies { get; init; }

    /// <summary>The sounds content may name ("clip:Name", an Audio component's "clip").</summary>
    public IReadOnlyDictionary<string, AudioClip> Clips { get; init; } = new Dictionary<string, AudioClip>();
}
