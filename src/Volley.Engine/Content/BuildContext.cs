/*
 * Carries what a build must put off: builders add lookups to Deferred, and Finish runs them once
 * all objects exist, then marks the survivors.
 */
namespace Volley.Engine.Content;

/// <summary>State of one build: references to resolve once the whole tree exists.</summary>
internal sealed class BuildContext
{
    public BuildContext(ContentLibrary library, GameObject root)
    {
        Library = library;
        Root = root;
    }

    public ContentLibrary Library { get; }
    public GameObject Root { get; set; }
    public List<Action> Deferred { get; } = [];
    public List<GameObject> Survivors { get; } = [];

    /// <summary>
    /// Looks near the asker first: the scope and its descendants, then its parent's, and so on up;
    /// only then across the whole runtime.
    /// </summary>
    public GameObject? FindByName(string name, GameObject? scope)
    {
        for (var s = scope; s is not null; s = s.Parent)
        {
            if (s.Name == name) return s;
            var f = s.FindDescendant(name);
            if (f is not null) return f;
        }
        return Root.Runtime.Find(name) ?? FindAnywhere(Root.Runtime, name);
    }

    private static GameObject? FindAnywhere(Runtime runtime, string name)
    {
        foreach (var o in runtime.AllObjects())
            if (o.Name == name && !o.IsDestroying) return o;
        return null;
    }

    public void Finish()
    {
        // Actions run in the order queued. One that added to Deferred would make this loop throw.
        foreach (var d in Deferred) d();
        Deferred.Clear();
        foreach (var s in Survivors) s.DontDestroyOnLoad();
    }
}
