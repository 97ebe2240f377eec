using Volley.Engine;

namespace Volley.Game.Common;

/// <summary>
/// Behaviours that live once a run and survive scene changes: the first copy to wake becomes the
/// live one and its object stays across loads; a later copy removes itself (its object stays).
/// Everything else reaches the live one through its class's own field, which reads <see cref="Of{T}"/>.
/// </summary>
public static class SingleInstance
{
    /// <summary>The live <typeparamref name="T"/> of the calling thread's runtime, or null before one wakes.</summary>
    public static T? Of<T>() where T : Behaviour => Runtime.Current is { } runtime ? Of<T>(runtime) : null;

    /// <summary>The live <typeparamref name="T"/> of <paramref name="runtime"/>, or null before one wakes.</summary>
    public static T? Of<T>(Runtime runtime) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSingleton<T>();
    }

    /// <summary>
    /// On waking: <paramref name="candidate"/> becomes the live one and keeps its object across
    /// scene loads, or, with one already live, removes itself. True when it became the live one.
    /// </summary>
    public static bool Claim<T>(T candidate) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var runtime = candidate.Runtime;
        if (runtime.GetSingleton<T>() is not null)
        {
            candidate.DestroySelf();
            return false;
        }
        runtime.SetSingleton(candidate);
        candidate.GameObject.DontDestroyOnLoad();
        return true;
    }

    /// <summary>Whether <paramref name="behaviour"/> is the live one.</summary>
    public static bool IsLive<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        return ReferenceEquals(behaviour.Runtime.GetSingleton<T>(), behaviour);
    }

    /// <summary>On destruction: the live one leaves its place empty; a copy that removed itself changes nothing.</summary>
    public static void Release<T>(T behaviour) where T : Behaviour
    {
        if (IsLive(behaviour)) behaviour.Runtime.SetSingleton<T>(null);
    }
}
