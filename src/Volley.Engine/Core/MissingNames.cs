using Microsoft.Extensions.Logging;

namespace Volley.Engine;

/// <summary>
/// Objects that behaviours look up by a name from content, and that the content lacks. A lookup
/// says whether its name is required (<see cref="Component.Required(string)"/>,
/// <see cref="GameObject.RequiredChild(string)"/>, …) or may be absent on purpose (the
/// Optional forms). A required name that is missing, or whose object lacks the component asked
/// for, is logged once as a warning naming who wanted it; later misses of the same name say
/// nothing more and cost nothing. Under strict mode (<see cref="Runtime.ThrowOnBehaviourError"/>,
/// as the tests run) every miss throws instead, so the test that meets it fails.
/// </summary>
public sealed class MissingNames
{
    private readonly Runtime runtime;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly HashSet<string> leftOut = new(StringComparer.Ordinal);

    internal MissingNames(Runtime runtime) => this.runtime = runtime;

    /// <summary>The required names reported so far, each once.</summary>
    public IReadOnlyCollection<string> Reported => reported;

    /// <summary>
    /// Says that the scenes of this runtime leave these names out on purpose (a test's scene
    /// of only the pieces it tries, say): a required lookup of one of them gives null, unreported.
    /// </summary>
    public void LeaveOut(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (var n in names) leftOut.Add(n);
    }

    /// <summary>
    /// <paramref name="found"/> if it is there; otherwise reports <paramref name="name"/> as
    /// missing (looked for under <paramref name="within"/>, or in the whole scene) and gives null.
    /// </summary>
    internal GameObject? Check(GameObject? found, string name, GameObject? within, Component? asker)
    {
        if (found is null) Report(name, within, asker, null);
        return found;
    }

    /// <summary>The <typeparamref name="T"/> of the object found, or null after reporting what is missing.</summary>
    internal T? Check<T>(GameObject? found, string name, GameObject? within, Component? asker) where T : class
    {
        if (found is null)
        {
            Report(name, within, asker, null);
            return null;
        }
        var component = found.GetComponent<T>();
        if (component is null) Report(name, within, asker, typeof(T));
        return component;
    }

    /// <summary>Reports that the object named <paramref name="name"/> has no <paramref name="lacking"/>.</summary>
    internal void ReportLacking(string name, Type lacking) => Report(name, null, null, lacking);

    private void Report(string name, GameObject? within, Component? asker, Type? lacking)
    {
        if (leftOut.Contains(name) || (!runtime.ThrowOnBehaviourError && reported.Contains(name))) return;
        var what = lacking is null
            ? $"no object named \"{name}\"" + (within is null ? "" : $" under \"{within.Name}\"")
            : $"\"{name}\" has no {lacking.Name}";
        var who = asker is null ? "" : $" ({asker.GetType().Name} on \"{asker.Owner?.Name}\" needs it)";
        if (runtime.ThrowOnBehaviourError) throw new InvalidOperationException(what + who);
        reported.Add(name);
        runtime.Log.LogWarning("{Missing}{Asker}", what, who);
    }
}
