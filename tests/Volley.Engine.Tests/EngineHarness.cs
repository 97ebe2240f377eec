namespace Volley.Engine.Tests;

/// <summary>
/// A runtime with one scene built from a lambda, stepped in frames of exactly 1/60 s.
/// Behaviour faults throw, so a broken callback fails the test that caused it.
/// </summary>
internal sealed class EngineHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public EngineHarness(Action<Scene>? build = null, string sceneName = "Test")
    {
        Runtime = new Runtime(seed: 7) { ThrowOnBehaviourError = true };
        if (build is not null)
        {
            AddScene(sceneName, build);
            Runtime.LoadSceneNow(sceneName);
        }
    }

    public Runtime Runtime { get; }

    public void AddScene(string name, Action<Scene> build) => Runtime.RegisterScene(new SceneDefinition(name, build));

    /// <summary>Runs this many frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Runtime.Step(Frame);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    public GameObject Find(string name) =>
        Runtime.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object \"{name}\"");

    public void Dispose() => Runtime.Dispose();
}

/// <summary>A shared, ordered record of what behaviours did, for asserting on order.</summary>
internal sealed class Journal
{
    private readonly List<string> entries = [];

    public IReadOnlyList<string> Entries => entries;

    public void Add(string entry) => entries.Add(entry);

    public int IndexOf(string entry)
    {
        int i = entries.IndexOf(entry);
        Assert.True(i >= 0, $"\"{entry}\" never happened; journal: {string.Join(", ", entries)}");
        return i;
    }

    public int Count(string entry) => entries.Count(e => e == entry);
}

/// <summary>Writes each lifecycle call to a journal as "Name.Call".</summary>
internal sealed class LifecycleProbe : Behaviour
{
    public Journal Journal { get; set; } = new();

    /// <summary>Runs inside Awake, for checks that the rest of the scene already exists.</summary>
    public Action<LifecycleProbe>? OnAwake { get; set; }

    protected internal override void Awake()
    {
        Journal.Add(Name + ".Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Journal.Add(Name + ".OnEnable");
    protected internal override void Start() => Journal.Add(Name + ".Start");
    protected internal override void Update() => Journal.Add(Name + ".Update");
    protected internal override void OnDisable() => Journal.Add(Name + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Name + ".OnDestroy");
}

/// <summary>A behaviour whose callbacks are lambdas, for scripting a frame from a test.</summary>
internal sealed class Hook : Behaviour
{
    public Action<Hook>? OnAwake { get; set; }
    public Action<Hook>? OnStart { get; set; }
    public Action<Hook>? OnUpdate { get; set; }
    public Action<Hook>? OnLateUpdate { get; set; }

    protected internal override void Awake() => OnAwake?.Invoke(this);
    protected internal override void Start() => OnStart?.Invoke(this);
    protected internal override void Update() => OnUpdate?.Invoke(this);
    protected internal override void LateUpdate() => OnLateUpdate?.Invoke(this);

    public Routine Run(string name, IEnumerator<Wait> body) => StartRoutine(name, body);
}
