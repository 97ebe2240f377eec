using Volley.Engine.Audio;
using Volley.Engine.Rendering;

namespace Volley.Engine.Content;

/// <summary>
/// The authored content, loaded and checked once at start from the content folder: the
/// game's scenes (each a file plus an optional folder of files), templates/**/*.json (one
/// template a file, named after the file), materials.json (shared materials) and curves.json
/// (easing curves). The game names its scenes, its behaviour assemblies and its sounds.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, ObjectDescription> templateSpecs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ObjectDescription>> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Curve> curves = new(StringComparer.Ordinal);
    private readonly IReadOnlyDictionary<string, AudioClip> clips;
    private readonly BehaviourFactory behaviours;

    private ContentLibrary(string directory, ContentOptions options)
    {
        Directory = directory;
        clips = options.Clips;
        behaviours = new BehaviourFactory(options.BehaviourAssemblies);
    }

    public string Directory { get; }
    public IReadOnlyDictionary<string, ObjectDescription> TemplateSpecs => templateSpecs;

    /// <summary>Loads and checks every content file; throws <see cref="ContentException"/> naming the bad file.</summary>
    public static ContentLibrary Load(string directory, ContentOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!System.IO.Directory.Exists(directory))
            throw new ContentException(directory, "the content folder is missing");
        var lib = new ContentLibrary(directory, options);
        lib.LoadMaterials();
        lib.LoadCurves();
        lib.LoadTemplates();
        foreach (var scene in options.Scenes) lib.LoadScene(scene.Name, scene.File, scene.Folder);
        lib.CheckUses();
        lib.BindButtonActions();
        return lib;
    }

    private void LoadMaterials()
    {
        var root = JsonNode.ReadFile(Directory, "materials.json");
        foreach (var (name, m) in root.Properties())
        {
            var mat = new Material(m.Str("shader", "Unlit"));
            bool coloured = m.TryGet("color", out var color);
            if (coloured) mat.Color = color.AsColor();
            if (m.TryGet("colors", out var cs))
                foreach (var (k, v) in cs.Properties()) mat.SetColor(k, v.AsColor());
            m.RejectUnreadKeys("a material");
            // Every material says its colour: one left out would draw white without a word.
            if (!coloured) throw m.Error("missing \"color\"");
            materials[name] = mat;
        }
    }

    private void LoadCurves()
    {
        var root = JsonNode.ReadFile(Directory, "curves.json");
        foreach (var (name, keys) in root.Properties())
        {
            var list = new List<CurveKey>();
            foreach (var k in keys.Items())
            {
                int n = k.ArrayLength;
                if (n is not (2 or 4)) throw k.Error("a key is [time, value] or [time, value, in, out]");
                var f = k.Items().Select(x => x.AsFloat()).ToArray();
                list.Add(n == 2 ? new CurveKey(f[0], f[1]) : new CurveKey(f[0], f[1], f[2], f[3]));
            }
            if (list.Count == 0) throw keys.Error("a curve needs at least one key");
            // Two keys at one time would give the curve two values there.
            for (int i = 1; i < list.Count; i++)
                for (int j = 0; j < i; j++)
                    if (list[i].Time == list[j].Time)
                        throw keys.Error($"keys {j} and {i} are both at time {JsonNode.Invariant(list[i].Time)}; a curve has one key at a time");
            curves[name] = new Curve(list);
        }
    }

    private void LoadTemplates()
    {
        var dir = Path.Combine(Directory, "templates");
        if (!System.IO.Directory.Exists(dir)) throw new ContentException("content/templates", "the folder is missing");
        foreach (var file in System.IO.Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Directory, file);
            var node = JsonNode.ReadFile(Directory, rel);
            var desc = ObjectDescription.Parse(node, behaviours);
            var name = Path.GetFileNameWithoutExtension(file);
            if (templateSpecs.ContainsKey(name)) throw new ContentException(node.File, $"a second template named \"{name}\"");
            templateSpecs[name] = desc;
        }
    }

    /// <summary>A scene is one file, plus every file of an optional folder, in name order.</summary>
    private void LoadScene(string sceneName, string file, string? folder = null)
    {
        var files = new List<string> { file };
        var dir = folder is null ? null : Path.Combine(Directory, folder);
        if (dir is not null && System.IO.Directory.Exists(dir))
            files.AddRange(System.IO.Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).Select(f => Path.GetRelativePath(Directory, f)));
        var list = new List<ObjectDescription>();
        foreach (var f in files)
        {
            var root = JsonNode.ReadFile(Directory, f);
            foreach (var o in root["objects"].Items()) list.Add(ObjectDescription.Parse(o, behaviours));
            root.RejectUnreadKeys("a scene file");
        }
        scenes[sceneName] = list;
    }

    /// <summary>
    /// The most objects one copy of a template, or one object of a scene file, may build, its
    /// "use" bases and children counted: the largest the game has builds a few hundred, and a
    /// chain of templates that each use the one before twice would otherwise double at each link.
    /// </summary>
    public const int MostObjectsInOneCopy = 20_000;

    // Each template is resolved once: its "use" chain followed and checked, and the number of
    // objects one copy builds kept, so a long or branching chain costs one pass over each file.
    private void CheckUses()
    {
        var built = new Dictionary<string, int>(StringComparer.Ordinal);
        var resolving = new HashSet<string>(StringComparer.Ordinal);

        int TemplateObjects(string name, ObjectDescription usedBy)
        {
            if (built.TryGetValue(name, out int known)) return known;
            if (!templateSpecs.TryGetValue(name, out var template)) throw new ContentException(usedBy.Source, $"\"use\": no template named \"{name}\"");
            if (!resolving.Add(name)) throw new ContentException(usedBy.Source, $"\"use\": template \"{name}\" uses itself");
            int n = Objects(template);
            resolving.Remove(name);
            built[name] = n;
            return n;
        }

        int Objects(ObjectDescription s)
        {
            long n = s.Use is { } u ? TemplateObjects(u, s) : 1;
            foreach (var c in s.Children) n += Objects(c);
            if (n > MostObjectsInOneCopy)
                throw new ContentException(s.Source, $"\"{s.Name}\" would build {n.ToString(System.Globalization.CultureInfo.InvariantCulture)} objects with its \"use\" templates and children; one copy builds at most {MostObjectsInOneCopy.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return (int)n;
        }

        foreach (var (name, s) in templateSpecs)
        {
            resolving.Add(name);
            if (!built.ContainsKey(name)) built[name] = Objects(s);
            resolving.Remove(name);
        }
        foreach (var list in scenes.Values)
            foreach (var s in list) Objects(s);
    }

    /// <summary>
    /// Binds every button action of the scenes and templates to an operation of a behaviour
    /// that content puts on an object of the name the action gives (a template's behaviours
    /// count for every object built on it). Throws <see cref="ContentException"/> naming the
    /// file and the button.
    /// </summary>
    private void BindButtonActions()
    {
        var classesOn = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        void AddClasses(List<Type> into, ObjectDescription d)
        {
            if (d.Use is { } u && templateSpecs.TryGetValue(u, out var b)) AddClasses(into, b);
            foreach (var name in d.BehaviourClasses)
                if (behaviours.ClassNamed(name) is { } t && !into.Contains(t)) into.Add(t);
        }
        void Index(ObjectDescription d)
        {
            if (!classesOn.TryGetValue(d.Name, out var list)) classesOn[d.Name] = list = [];
            AddClasses(list, d);
            foreach (var c in d.Children) Index(c);
        }
        void Bind(ObjectDescription d)
        {
            foreach (var a in d.ButtonActions) a.Bind(classesOn.GetValueOrDefault(a.ObjectName));
            foreach (var c in d.Children) Bind(c);
        }
        foreach (var t in templateSpecs.Values) Index(t);
        foreach (var list in scenes.Values)
            foreach (var d in list) Index(d);
        foreach (var t in templateSpecs.Values) Bind(t);
        foreach (var list in scenes.Values)
            foreach (var d in list) Bind(d);
    }

    /// <summary>Every button action of the content, bound: the object each names and the operation it runs.</summary>
    public IReadOnlyList<(string Action, System.Reflection.MethodInfo Operation)> BoundButtonActions()
    {
        var found = new List<(string, System.Reflection.MethodInfo)>();
        void Walk(ObjectDescription d)
        {
            foreach (var a in d.ButtonActions) found.Add(($"{a.ObjectName}.{a.Operation}", a.Method!));
            foreach (var c in d.Children) Walk(c);
        }
        foreach (var t in templateSpecs.Values) Walk(t);
        foreach (var list in scenes.Values)
            foreach (var d in list) Walk(d);
        return found;
    }

    internal ObjectDescription GetTemplateSpec(string name, string requestedBy) =>
        templateSpecs.TryGetValue(name, out var s) ? s : throw new ContentException(requestedBy, $"no template named \"{name}\"");

    /// <summary>The template of that name; the same instance every time.</summary>
    public Template GetTemplate(string name, string requestedBy = "content")
    {
        if (templates.TryGetValue(name, out var t)) return t;
        var desc = GetTemplateSpec(name, requestedBy);
        t = new Template(desc.Name, root => BuildObject(desc, root)) { RootPlacement = desc.Placement };
        templates[name] = t;
        return t;
    }

    public bool HasTemplate(string name) => templateSpecs.ContainsKey(name);

    /// <summary>The shared material of that name; a name it lacks is the fault of <paramref name="requestedBy"/>, the file that names it.</summary>
    public Material SharedMaterial(string name, string requestedBy = "content") =>
        materials.TryGetValue(name, out var m) ? m : throw new ContentException(requestedBy, $"no material named \"{name}\" in content/materials.json");

    /// <summary>
    /// Builds every scene, in the order given, and a copy of every template, the way a load
    /// does but in a runtime of its own where nothing wakes: each reference to an object,
    /// template, material, curve or sound is resolved, so content a load would stop on stops
    /// the start instead, naming the file. Throws <see cref="ContentException"/>.
    /// </summary>
    public void CheckBuilds(IReadOnlyList<string> sceneNames)
    {
        ArgumentNullException.ThrowIfNull(sceneNames);
        var keep = Runtime.Current;
        var scratch = new Runtime();
        try
        {
            // The batch is never closed: no behaviour wakes, starts or touches a service.
            scratch.BeginBatch();
            foreach (var name in sceneNames) BuildScene(name, scratch.OpenSceneAsleep(name));
            foreach (var name in templateSpecs.Keys) scratch.Instantiate(GetTemplate(name, $"content/templates ({name})"));
        }
        finally
        {
            scratch.Dispose();
            Runtime.MakeCurrent(keep);
        }
    }

    public Curve GetCurve(string name, string requestedBy = "content") =>
        curves.TryGetValue(name, out var c) ? c : throw new ContentException(requestedBy, $"no curve named \"{name}\" in content/curves.json");

    public AudioClip Clip(string name) =>
        clips.TryGetValue(name, out var c) ? c : throw new ContentException("content", $"no sound named \"{name}\"");

    /// <summary>The authored objects at the top of the named scene's files, in file order.</summary>
    public IReadOnlyList<ObjectDescription> SceneObjects(string sceneName) =>
        scenes.TryGetValue(sceneName, out var list) ? list : throw new ArgumentException($"no scene named \"{sceneName}\" in the content", nameof(sceneName));

    /// <summary>
    /// Builds one authored object into <paramref name="target"/> on its own, its references
    /// resolved among what it builds and the objects already loaded.
    /// </summary>
    public void BuildObject(ObjectDescription description, GameObject target)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(target);
        var ctx = new BuildContext(this, target);
        description.BuildInto(target, ctx);
        ctx.Finish();
    }

    /// <summary>Builds the named scene's authored objects into <paramref name="scene"/>.</summary>
    public void BuildScene(string sceneName, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var descs = SceneObjects(sceneName);
        var built = new List<(ObjectDescription, GameObject)>();
        BuildContext? ctx = null;
        foreach (var s in descs)
        {
            var o = scene.Create(s.Name);
            ctx ??= new BuildContext(this, o);
            ctx.Root = o;
            built.Add((s, o));
        }
        if (ctx is null) return;
        foreach (var (s, o) in built)
        {
            ctx.Root = o;
            s.BuildInto(o, ctx);
        }
        foreach (var (s, o) in built)
        {
            if (s.Parent is not { } path) continue;
            var parent = FindPath(scene, path) ?? throw new ContentException(s.Source, $"\"{s.Name}\": no object \"{path}\" to go under");
            o.SetParent(parent);
        }
        ctx.Finish();
    }

    /// <summary>"A/B/C": C under B under A, where A is any object of the scene.</summary>
    private static GameObject? FindPath(Scene scene, string path)
    {
        var parts = path.Split('/');
        GameObject? current = null;
        foreach (var r in scene.Roots)
        {
            current = r.Name == parts[0] ? r : r.FindDescendant(parts[0]);
            if (current is not null) break;
        }
        for (int i = 1; i < parts.Length && current is not null; i++) current = current.FindDescendant(parts[i]);
        return current;
    }
}
