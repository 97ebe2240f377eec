using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Volley.Engine.Physics;
using Volley.Engine.Services;
using Volley.Engine.Storage;
using Volley.Engine.UI;

namespace Volley.Engine;

/// <summary>
/// The engine: scenes of objects, the frame loop, time, physics, input, UI and services.
/// One frame, in order: main-thread callbacks; first-enable of new components; UI taps;
/// physics steps (each followed by its contact callbacks); per-frame calls; frame routines;
/// late per-frame calls; deferred destroys; a pending scene load.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    private readonly Dictionary<string, SceneDefinition> sceneDefinitions = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> singletons = [];
    // The components each per-frame pass calls: those switched on (their OnEnable called and no
    // OnDisable since), in the order they were added.
    private readonly PassList updaters = new();
    private readonly PassList fixedUpdaters = new();
    private readonly PassList lateUpdaters = new();
    private long componentsAdded;
    private readonly List<Component> pendingStart = [];
    private readonly List<Component> startBuffer = [];
    private readonly List<Routine> routines = [];
    private readonly List<GameObject> pendingDestroyObjects = [];
    private readonly List<Component> pendingDestroyComponents = [];
    private readonly List<(GameObject Target, double At)> timedDestroys = [];
    private readonly List<(GameObject Target, GameObject Holder)> pendingParks = [];
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private readonly List<Component> awakeBatch = [];
    private readonly List<Component> destroyComponentBuffer = [];
    private readonly List<GameObject> destroyObjectBuffer = [];
    private readonly Stack<GameObject> walkStack = new();
    private int batchDepth;
    private bool inFrame;
    private bool componentsRemoved;
    private string? pendingSceneLoad;

    private static readonly ConcurrentDictionary<(Type, string), bool> Overrides = new();

    public Runtime(IPersistentStore? store = null, ILogger? log = null, int? seed = null)
    {
        Store = store ?? new MemoryStore();
        Log = log ?? NullLogger.Instance;
        Random = new Rng(seed);
        Survivors = new Scene(this, "(survivors)");
        Physics = new PhysicsWorld(this);
        Physics3D = new PhysicsWorld3D(this);
        Ui = new UiSystem(this);
        MissingNames = new MissingNames(this);
        current = this;
    }

    /// <summary>The runtime of the calling thread: the last one created or stepped on it.</summary>
    public static Runtime? Current => current;

    public Clock Clock { get; } = new();

    /// <summary>How many times a transform has changed, to stamp each change (see <see cref="Transform.WorldStamp"/>).</summary>
    internal long TransformChanges;

    /// <summary>
    /// Goes up whenever an object is added to or taken from a scene's roots or a parent's
    /// children, or gains or loses a component; switching objects or components on and off
    /// leaves it. What walks the hierarchy every frame (the host's renderers) keeps what it
    /// found while this stays the same.
    /// </summary>
    public long HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;
    public Input Input { get; } = new();
    public Screen Screen { get; } = new();
    public Rng Random { get; }
    public IPersistentStore Store { get; private set; }
    public ILogger Log { get; }

    /// <summary>From now on every stored number the game reads lies in the range <paramref name="range"/> gives its key.</summary>
    public void LimitStoredNumbers(StoredRange range)
    {
        ArgumentNullException.ThrowIfNull(range);
        Store = new RangedStore(Store is RangedStore ranged ? ranged.Inner : Store, Log, range);
    }
    public ServiceSet Services { get; } = new();

    /// <summary>
    /// The game's sound switch at the engine's level: while set, no audio source starts and the
    /// audio backend keeps every sound silent.
    /// </summary>
    public bool AudioMuted
    {
        get => audioMuted;
        set
        {
            audioMuted = value;
            Services.Audio.SetMuted(value);
        }
    }

    private bool audioMuted;
    public PhysicsWorld Physics { get; }
    public PhysicsWorld3D Physics3D { get; }
    public UiSystem Ui { get; }

    /// <summary>Required names the scene lacks, each reported once.</summary>
    public MissingNames MissingNames { get; }

    /// <summary>When true a fault in a behaviour propagates (tests); otherwise it is logged and play goes on.</summary>
    public bool ThrowOnBehaviourError { get; set; }

    /// <summary>Behaviour faults logged so far.</summary>
    public int BehaviourErrors { get; private set; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene Survivors { get; }

    public Rendering.Camera? MainCamera { get; internal set; }

    /// <summary>
    /// The frame that work done now belongs to: the running frame, or between frames the one
    /// that last ended (−1 before the first). A routine started between frames takes its
    /// second step in the next frame.
    /// </summary>
    public int FrameStamp => inFrame ? Clock.FrameCount : Clock.FrameCount - 1;

    /// <summary>Raised after every frame, before the next one starts.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised when a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Collect the garbage once every scene has been built (the game turns this on). Building a
    /// scene leaves much that lives on beside much that is already garbage; left alone, the
    /// collector would sort them out in the middle of play, copying everything still alive into
    /// its older generations while the player watches (tens of milliseconds in one frame). Done
    /// here, in the frame the scene is built, the screen still shows the frame before and does not
    /// move, and play starts with nothing young left for the collector to promote. The collector
    /// moves what survives one generation up per collection, so this one pause collects twice:
    /// what the scene built ends in the oldest generation, which no collection in play walks.
    /// </summary>
    public bool CollectAfterSceneLoad { get; set; }

    /// <summary>How long the last collection after a scene load took, in milliseconds (0 when none ran).</summary>
    public double LastLoadCollectionMs { get; private set; }

    // ---- singletons ---------------------------------------------------------------------

    public T? GetSingleton<T>() where T : class => singletons.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void SetSingleton<T>(T? value) where T : class
    {
        if (value is null) singletons.Remove(typeof(T));
        else singletons[typeof(T)] = value;
    }

    // ---- scenes -------------------------------------------------------------------------

    public void RegisterScene(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        sceneDefinitions[definition.Name] = definition;
    }

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!sceneDefinitions.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        pendingSceneLoad = name;
    }

    /// <summary>A new empty scene made the active one, with nothing torn down or loaded: for content checks.</summary>
    internal Scene OpenSceneAsleep(string name)
    {
        var scene = new Scene(this, name);
        ActiveScene = scene;
        return scene;
    }

    /// <summary>Makes <paramref name="runtime"/> the calling thread's runtime again.</summary>
    internal static void MakeCurrent(Runtime? runtime) => current = runtime;

    /// <summary>Replaces the current scene now (used to open the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        current = this;
        if (!sceneDefinitions.TryGetValue(name, out var def)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        if (ActiveScene is not null)
        {
            var old = ActiveScene;
            // Teardown callbacks may add objects to the old scene; they go with it.
            while (old.Roots.Count > 0)
            {
                while (old.Roots.Count > 0) DestroyNow(old.Roots[^1]);
                ProcessDestroys();
            }
        }
        var scene = new Scene(this, name);
        ActiveScene = scene;
        BeginBatch();
        try
        {
            def.Build(scene);
        }
        finally
        {
            EndBatch();
        }
        // The load closes a frame: what the new scene's objects destroyed while waking (a second
        // single instance, say) goes now, before any of it starts.
        ProcessDestroys();
        SceneLoaded?.Invoke(scene);
        if (CollectAfterSceneLoad) CollectNow();
    }

    private void CollectNow()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < GC.MaxGeneration; i++) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        LastLoadCollectionMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    internal GameObject CreateObject(Scene scene, string name, GameObject? parent)
    {
        var o = new GameObject(this, name);
        if (parent is not null)
        {
            o.Scene = parent.Scene;
            o.SetParentRaw(parent);
            parent.AttachChildRaw(o);
        }
        else
        {
            o.Scene = scene;
            scene.AddRoot(o);
        }
        return o;
    }

    /// <summary>Creates an object in the active scene.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) =>
        CreateObject(parent?.Scene ?? ActiveScene ?? Survivors, name, parent);

    /// <summary>Makes a fresh copy of a template; its components wake once it is whole.</summary>
    public GameObject Instantiate(Template template, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        BeginBatch();
        try
        {
            var o = CreateObject(parent?.Scene ?? ActiveScene ?? Survivors, template.Name, parent);
            template.Build(o);
            return o;
        }
        finally
        {
            EndBatch();
        }
    }

    /// <summary>Components added inside a batch wake together when the outermost batch ends.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (batchDepth <= 0) throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--batchDepth > 0) return;
        // Waking may add more components (which then wake at once, outside the batch).
        var batch = awakeBatch.ToArray();
        awakeBatch.Clear();
        foreach (var c in batch)
            if (!c.IsDestroyed && c.Owner is { ActiveInHierarchy: true }) Wake(c);
    }

    internal void MarkSurvivor(GameObject o)
    {
        var root = o;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == Survivors) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(Survivors);
        Survivors.AddRoot(root);
    }

    // ---- lookup -------------------------------------------------------------------------

    /// <summary>The first active object with exactly this name, in the active scene or among the survivors.</summary>
    public GameObject? Find(string name)
    {
        if (ActiveScene is not null)
        {
            var f = FindIn(ActiveScene.Roots, name);
            if (f is not null) return f;
        }
        return FindIn(Survivors.Roots, name);
    }

    private static GameObject? FindIn(IReadOnlyList<GameObject> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            if (o.Name == name) return o;
            var f = FindIn(o.Children, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every object of the active scene and the survivors, depth first, active or not.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var list = new List<GameObject>();
        GetAllObjects(list);
        return list;
    }

    /// <summary>Adds every object of the survivors and the active scene, depth first, active or not, to <paramref name="into"/>.</summary>
    public void GetAllObjects(ICollection<GameObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var stack = walkStack;
        stack.Clear();
        if (ActiveScene is not null) PushRoots(stack, ActiveScene);
        PushRoots(stack, Survivors);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            into.Add(o);
            for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
    }

    private static void PushRoots(Stack<GameObject> stack, Scene scene)
    {
        for (int i = scene.Roots.Count - 1; i >= 0; i--) stack.Push(scene.Roots[i]);
    }

    // ---- lifecycle ----------------------------------------------------------------------

    private static bool Overrides_(Type t, string method)
    {
        return Overrides.GetOrAdd((t, method), static key =>
        {
            var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m is not null && m.DeclaringType != typeof(Component);
        });
    }

    private static readonly ConcurrentDictionary<Type, ContactCalls> ContactCallsByType = new();

    /// <summary>The contact callbacks a kind of component has code in: the others are not called.</summary>
    private static ContactCalls ContactCallsOf(Type t) => ContactCallsByType.GetOrAdd(t, static type =>
        (Overrides_(type, nameof(Component.OnCollisionEnter2D)) ? ContactCalls.CollisionEnter : 0)
        | (Overrides_(type, nameof(Component.OnCollisionExit2D)) ? ContactCalls.CollisionExit : 0)
        | (Overrides_(type, nameof(Component.OnTriggerEnter2D)) ? ContactCalls.TriggerEnter : 0)
        | (Overrides_(type, nameof(Component.OnTriggerExit2D)) ? ContactCalls.TriggerExit : 0));

    private static readonly ConcurrentDictionary<Type, FramePasses> PassesByType = new();

    /// <summary>The per-frame passes a kind of component has code for: the others never call it.</summary>
    private static FramePasses PassesOf(Type t) => PassesByType.GetOrAdd(t, static type =>
        (Overrides_(type, nameof(Component.Update)) ? FramePasses.Update : 0)
        | (Overrides_(type, nameof(Component.FixedUpdate)) ? FramePasses.FixedUpdate : 0)
        | (Overrides_(type, nameof(Component.LateUpdate)) ? FramePasses.LateUpdate : 0));

    // A component switched on joins the passes it has code for, one switched off leaves them;
    // so does one resting (see Component.Resting) while it rests.
    private void Enlist(Component c)
    {
        if (c.Passes == 0 || c.IsResting) return;
        if ((c.Passes & FramePasses.Update) != 0) updaters.Add(c);
        if ((c.Passes & FramePasses.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((c.Passes & FramePasses.LateUpdate) != 0) lateUpdaters.Add(c);
    }

    private void Delist(Component c)
    {
        if (c.Passes == 0) return;
        if ((c.Passes & FramePasses.Update) != 0) updaters.Remove(c);
        if ((c.Passes & FramePasses.FixedUpdate) != 0) fixedUpdaters.Remove(c);
        if ((c.Passes & FramePasses.LateUpdate) != 0) lateUpdaters.Remove(c);
    }

    internal void OnRestingChanged(Component c)
    {
        if (!c.EnabledCalled) return;
        if (c.IsResting) Delist(c);
        else Enlist(c);
    }

    internal void OnComponentAdded(Component c)
    {
        var t = c.GetType();
        c.Order = ++componentsAdded;
        c.Passes = PassesOf(t);
        c.Contacts = ContactCallsOf(t);
        if (batchDepth > 0) awakeBatch.Add(c);
        else if (c.Owner!.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake());
        }
        if (!c.IsDestroyed && c.Enabled && c.Owner is { ActiveInHierarchy: true } && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Enlist(c);
            Call(c, static x => x.OnEnable());
            if (!c.Started) pendingStart.Add(c);
        }
    }

    internal void OnActiveChanged(GameObject o, bool nowActive)
    {
        // Only the subtree whose effective activity changed is touched. Indexed loops: waking
        // may add components or children (those wake on their own as they are added).
        var components = o.Components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            // A callback above may have flipped the object back.
            if (o.ActiveInHierarchy != nowActive) return;
            if (nowActive)
            {
                if (batchDepth > 0 && !c.Awoken) continue;
                Wake(c);
            }
            else Disable(c);
        }
        n = o.ChildCount;
        for (int i = 0; i < n && i < o.ChildCount; i++)
        {
            var ch = o.GetChild(i);
            if (ch.ActiveSelf) OnActiveChanged(ch, nowActive);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Owner is null || c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.Awoken) return;
            Wake(c);
        }
        else Disable(c);
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Delist(c);
        if (c is Behaviour b) b.StopAllRoutines();
        Call(c, static x => x.OnDisable());
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        startBuffer.Clear();
        startBuffer.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBuffer)
        {
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            Call(c, static x => x.Start());
        }
        startBuffer.Clear();
    }

    private void Call(Component c, Action<Component> action) => Guard(c, action, c, GuardedCode.Callback);

    internal void DispatchCollision(Component target, Collision2D collision, bool enter)
    {
        if (!target.IsActiveAndEnabled) return;
        Guard((target, collision, enter), static s =>
        {
            if (s.enter) s.target.OnCollisionEnter2D(s.collision);
            else s.target.OnCollisionExit2D(s.collision);
        }, target, GuardedCode.Contact);
    }

    internal void DispatchTrigger(Component target, Collider2D other, bool enter)
    {
        if (!target.IsActiveAndEnabled) return;
        Guard((target, other, enter), static s =>
        {
            if (s.enter) s.target.OnTriggerEnter2D(s.other);
            else s.target.OnTriggerExit2D(s.other);
        }, target, GuardedCode.Trigger);
    }

    /// <summary>What kind of behaviour code a guarded call runs, for the line that reports its fault.</summary>
    private enum GuardedCode { Callback, Contact, Trigger, Routine }

    /// <summary>
    /// Runs one piece of behaviour code. A fault in it propagates when
    /// <see cref="ThrowOnBehaviourError"/> is set (tests); otherwise it is logged, counted in
    /// <see cref="BehaviourErrors"/> and play goes on with the next piece. The state travels by
    /// value and the bodies are static lambdas, so a guarded call allocates nothing.
    /// </summary>
    private void Guard<TState>(TState state, Action<TState> body, Component where, GuardedCode kind, string? routine = null)
    {
        if (ThrowOnBehaviourError)
        {
            body(state);
            return;
        }
        try
        {
            body(state);
        }
#pragma warning disable CA1031 // a fault in one behaviour must not stop the game
        catch (Exception e)
#pragma warning restore CA1031
        {
            Report(e, where, kind, routine);
        }
    }

    private void Report(Exception e, Component where, GuardedCode kind, string? routine = null)
    {
        BehaviourErrors++;
        string? name = where.Owner?.Name;
        switch (kind)
        {
            case GuardedCode.Contact: Log.LogError(e, "contact on \"{Name}\" failed", name); break;
            case GuardedCode.Trigger: Log.LogError(e, "trigger on \"{Name}\" failed", name); break;
            case GuardedCode.Routine: Log.LogError(e, "routine \"{Routine}\" on \"{Name}\" failed", routine, name); break;
            default: Log.LogError(e, "{Type} on \"{Name}\" failed", where.GetType().Name, name); break;
        }
    }

    // The per-frame passes call each behaviour directly, guarded as Guard guards it: a guarded
    // call through a delegate costs more than most of the calls it guards, once for every
    // behaviour in every frame.

    private void RunFixedUpdates()
    {
        var pass = fixedUpdaters;
        pass.Begin();
        while (pass.Next() is { } c)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                c.FixedUpdate();
            }
#pragma warning disable CA1031 // a fault in one behaviour must not stop the game
            catch (Exception e) when (!ThrowOnBehaviourError)
#pragma warning restore CA1031
            {
                Report(e, c, GuardedCode.Callback);
            }
        }
    }

    private void RunUpdates()
    {
        var pass = updaters;
        pass.Begin();
        while (pass.Next() is { } c)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                c.Update();
            }
#pragma warning disable CA1031 // a fault in one behaviour must not stop the game
            catch (Exception e) when (!ThrowOnBehaviourError)
#pragma warning restore CA1031
            {
                Report(e, c, GuardedCode.Callback);
            }
        }
    }

    private void RunLateUpdates()
    {
        var pass = lateUpdaters;
        pass.Begin();
        while (pass.Next() is { } c)
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                c.LateUpdate();
            }
#pragma warning disable CA1031 // a fault in one behaviour must not stop the game
            catch (Exception e) when (!ThrowOnBehaviourError)
#pragma warning restore CA1031
            {
                Report(e, c, GuardedCode.Callback);
            }
        }
    }

    // ---- destroy ------------------------------------------------------------------------

    /// <summary>Destroys the object with its children at the end of the frame.</summary>
    public void Destroy(GameObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (o.IsDestroying || o.IsDestroyed) return;
        o.IsDestroying = true;
        pendingDestroyObjects.Add(o);
    }

    /// <summary>
    /// Takes the object out of play at the end of the frame, where a destroyed one would go, but
    /// keeps it for reuse: it is switched off and moved under <paramref name="holder"/>. Until
    /// then it stays where it is, so whatever counts its siblings this frame still counts it.
    /// An object destroyed meanwhile, or whose holder is going, is destroyed instead.
    /// </summary>
    public void Park(GameObject o, GameObject holder)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(holder);
        if (o.IsDestroying || o.IsDestroyed) return;
        pendingParks.Add((o, holder));
    }

    /// <summary>Destroys the object once this many seconds of scaled time have passed.</summary>
    public void Destroy(GameObject o, float delaySeconds) => timedDestroys.Add((o, Clock.Time + delaySeconds));

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.IsDestroying || c.IsDestroyed) return;
        c.IsDestroying = true;
        pendingDestroyComponents.Add(c);
    }

    private void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroying = true;
        // Teardown callbacks may add children; they go too.
        while (o.ChildCount > 0)
        {
            var child = o.GetChild(o.ChildCount - 1);
            if (child.IsDestroyed) o.DetachChildRaw(child);
            else DestroyNow(child);
        }
        var components = o.Components;
        for (int i = 0; i < components.Count; i++) DestroyComponentNow(components[i], detach: false);
        if (o.Parent is { } p) p.DetachChildRaw(o);
        else o.Scene.RemoveRoot(o);
        o.IsDestroyed = true;
        o.IsDestroying = true;
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c.Owner is { ActiveInHierarchy: true }) Disable(c);
        if (c.Awoken) Call(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        componentsRemoved = true;
        if (detach) c.Owner?.RemoveComponentRaw(c);
    }

    private void ProcessDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
            {
                if (Clock.Time + 1e-6 >= timedDestroys[i].At)
                {
                    Destroy(timedDestroys[i].Target);
                    timedDestroys.RemoveAt(i);
                }
            }
        }
        for (int i = 0; i < pendingParks.Count; i++)
        {
            var (o, holder) = pendingParks[i];
            if (o.IsDestroying || o.IsDestroyed) continue;
            if (holder.IsDestroying || holder.IsDestroyed)
            {
                Destroy(o);
                continue;
            }
            o.SetActive(false);
            o.SetParent(holder);
        }
        pendingParks.Clear();
        // Destroy callbacks may destroy more; loop until nothing is left.
        while (pendingDestroyComponents.Count > 0 || pendingDestroyObjects.Count > 0)
        {
            if (pendingDestroyComponents.Count > 0)
            {
                destroyComponentBuffer.AddRange(pendingDestroyComponents);
                pendingDestroyComponents.Clear();
                foreach (var c in destroyComponentBuffer) DestroyComponentNow(c, detach: true);
                destroyComponentBuffer.Clear();
            }
            if (pendingDestroyObjects.Count > 0)
            {
                destroyObjectBuffer.AddRange(pendingDestroyObjects);
                pendingDestroyObjects.Clear();
                foreach (var o in destroyObjectBuffer) DestroyNow(o);
                destroyObjectBuffer.Clear();
            }
        }
        if (componentsRemoved)
        {
            componentsRemoved = false;
            updaters.RemoveDestroyed();
            fixedUpdaters.RemoveDestroyed();
            lateUpdaters.RemoveDestroyed();
            pendingStart.RemoveAll(static c => c.IsDestroyed);
        }
    }

    // ---- routines -----------------------------------------------------------------------

    internal void AddRoutine(Routine r) => routines.Add(r);

    private void StepRoutines()
    {
        // Routines started during this pass run their first step at once and wait for the next frame.
        int n = routines.Count;
        int frame = Clock.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.LastStepFrame == frame) continue;
            if (!r.Owner.IsActiveAndEnabled)
            {
                r.Stop();
                continue;
            }
            if (!r.Ready(Clock)) continue;
            Guard((r, Clock, frame), static s => s.r.Step(s.Clock, s.frame), r.Owner, GuardedCode.Routine, r.Name);
        }
        bool anyDone = false;
        foreach (var r in routines)
            if (r.IsDone) { anyDone = true; break; }
        if (anyDone)
        {
            routines.RemoveAll(static r =>
            {
                if (!r.IsDone) return false;
                r.Owner.PruneRoutines();
                return true;
            });
        }
    }

    // ---- frame --------------------------------------------------------------------------

    /// <summary>Queues work for the main thread; it runs at the start of the next frame.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>Tells every behaviour that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused) =>
        TellEveryComponent(paused ? static x => x.OnApplicationPause(true) : static x => x.OnApplicationPause(false));

    /// <summary>Tells every behaviour that the window gained or lost the keyboard and mouse.</summary>
    public void SetApplicationFocus(bool focused) =>
        TellEveryComponent(focused ? static x => x.OnApplicationFocus(true) : static x => x.OnApplicationFocus(false));

    private void TellEveryComponent(Action<Component> call)
    {
        var objects = new List<GameObject>();
        GetAllObjects(objects);
        foreach (var o in objects)
            foreach (var c in o.Components.ToArray())
                if (c.IsActiveAndEnabled) Call(c, call);
    }

    /// <summary>Runs one frame that took <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(float unscaledDelta)
    {
        current = this;
        if (inFrame) throw new InvalidOperationException("Step called from inside a frame");
        inFrame = true;
        try
        {
            RunFrame(unscaledDelta);
        }
        finally
        {
            inFrame = false;
        }
        FrameEnded?.Invoke();
    }

    private void RunFrame(float unscaledDelta)
    {
        Clock.BeginFrame(unscaledDelta);
        while (mainThreadQueue.TryDequeue(out var a)) a();
        RunPendingStarts();
        Ui.DispatchPointer();
        RunPendingStarts();

        int steps = 0;
        while (Clock.PhysicsAccumulator + 1e-7 >= Clock.FixedStep)
        {
            Clock.PhysicsAccumulator -= Clock.FixedStep;
            if (++steps > 16)
            {
                Clock.PhysicsAccumulator = 0;
                break;
            }
            RunFixedUpdates();
            Physics.Step(Clock.FixedStep);
            Physics3D.Step(Clock.FixedStep);
            RunPendingStarts();
        }
        if (Clock.PhysicsAccumulator < 0) Clock.PhysicsAccumulator = 0;

        RunUpdates();
        StepRoutines();
        RunPendingStarts();
        RunLateUpdates();
        ProcessDestroys();
        if (pendingSceneLoad is { } next)
        {
            pendingSceneLoad = null;
            LoadSceneNow(next);
        }
        // Changes a lock on the save held back get another try; this never waits.
        (Store as IPendingWrites)?.WritePending();
        Input.EndFrame();
        Clock.EndFrame();
    }

    public void Dispose()
    {
        Store.Dispose();
        if (current == this) current = null;
    }
}
