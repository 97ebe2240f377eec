/*
 * Checks finding objects by name and swapping scenes on a running engine. Each test gives
 * EngineHarness a scene as a lambda, or registers several by name, then loads, steps whole frames
 * and asks the runtime what can still be found. LoadSceneNow is used to put a scene in place
 * before the first step, LoadScene to ask for a change that a following step carries through.
 * Objects marked with DontDestroyOnLoad move to the Survivors scene and must outlast the change.
 * The journal and the MusicPlayer counters show which callbacks ran, so the tests can also tell
 * that nothing ran twice.
 */
namespace Volley.Engine.Tests;

public sealed class SceneTests
{
    /// <summary>Near-misses first, so a prefix, substring or case-blind match would pick the wrong one.</summary>
    private static void BuildChecks(Scene s)
    {
        s.Create("Check70");
        s.Create("check7");
        s.Create("Check");
        s.Create("Check7");
        var row = s.Create("Row");
        s.Create("Check70", row);
        s.Create("check7", row);
        // Layer 1 marks this copy, so the child lookup test can tell it from the root object of
        // the same name.
        s.Create("Check7", row).Layer = 1;
        var hidden = s.Create("Hidden");
        s.Create("Check9", hidden);
        // Check9 itself stays switched on; only its parent is off. A lookup that read just the
        // object's own flag would wrongly find it.
        hidden.SetActive(false);
        s.Create("Check8").SetActive(false);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(70, true)]
    [InlineData(77, false)]
    [InlineData(8, false)] // inactive
    [InlineData(9, false)] // under an inactive parent
    public void GlobalLookupMatchesTheExactNameOfAnActiveObject(int number, bool found)
    {
        using var h = new EngineHarness(BuildChecks);

        var o = h.Runtime.Find("Check" + number);

        if (!found) Assert.Null(o);
        else
        {
            Assert.NotNull(o);
            Assert.Equal("Check" + number, o.Name);
            Assert.Null(o.Parent); // roots come before the row's children
        }
    }

    [Fact]
    public void ChildLookupMatchesTheExactNameAmongOneParentsChildren()
    {
        using var h = new EngineHarness(BuildChecks);
        var row = h.Find("Row");

        // Adding the number builds a new string at run time, so a lookup that compared references
        // instead of characters would fail here.
        var child = row.FindChild("Check" + 7);

        Assert.NotNull(child);
        Assert.Equal("Check7", child.Name);
        Assert.Same(row, child.Parent);
        Assert.Equal(1, child.Layer);
        Assert.Null(row.FindChild("Check"));
        // The row holds both "check7" and "Check7", so a match that ignored case would return one
        // of them.
        Assert.Null(row.FindChild("CHECK7"));
        // Children are found whether active or not.
        Assert.NotNull(h.Runtime.ActiveScene!.Roots.Single(r => r.Name == "Hidden").FindChild("Check9"));
    }

    [Fact]
    public void GlobalLookupReachesTheSurvivors()
    {
        using var h = new EngineHarness(s => s.Create("Local"));
        h.AddScene("Next", s => s.Create("Next"));
        var keeper = h.Runtime.CreateObject("Keeper");
        keeper.DontDestroyOnLoad();
        h.Runtime.LoadScene("Next");
        // Gives the requested load a frame to finish in before the lookups.
        h.Step(1);

        Assert.Same(keeper, h.Runtime.Find("Keeper"));
        Assert.NotNull(h.Runtime.Find("Next"));
        Assert.Null(h.Runtime.Find("Local"));
    }

    [Fact]
    public void LoadingASceneKeepsSurvivorsAndDestroysTheRestAtTheEndOfTheFrame()
    {
        // One journal serves the probes of both scenes. Entries are told apart by object name, so
        // the names must stay unique for the counts below to mean anything.
        var journal = new Journal();
        var during = new List<string>();
        using var h = new EngineHarness();
        h.AddScene("One", s =>
        {
            var keeper = s.Create("Keeper");
            keeper.AddComponent(new LifecycleProbe { Journal = journal, OnAwake = p => p.GameObject.DontDestroyOnLoad() });
            // This child never asks to survive; it must be carried along by its parent.
            s.Create("KeeperChild", keeper).AddComponent(new LifecycleProbe { Journal = journal });
            s.Create("Temp").AddComponent(new LifecycleProbe { Journal = journal });
            s.Create("Loader").AddComponent<Hook>().OnUpdate = x =>
            {
                if (x.Time.FrameCount == 2) x.Runtime.LoadScene("Two");
            };
            s.Create("Late").AddComponent<Hook>().OnLateUpdate = x =>
            {
                // Runs later in the same frame as the load request. If Temp were already gone the
                // entry would read "Temp " with nothing after it, so the exact text shows that the
                // old scene lives until the frame is over.
                if (x.Time.FrameCount == 2) during.Add($"Temp {x.Optional("Temp")?.Name}");
            };
        });
        h.AddScene("Two", s => s.Create("Fresh").AddComponent(new LifecycleProbe { Journal = journal }));
        h.Runtime.LoadSceneNow("One");
        var keeper = h.Find("Keeper");

        h.Step(3);
        // The frame counted 2 is behind us by now, so the swap is done. The two steps that follow
        // must add exactly two updates: a pause or a double update of the survivor would change
        // the sum.
        int keeperUpdates = journal.Count("Keeper.Update");
        h.Step(2);

        Assert.Equal(["Temp Temp"], during);
        Assert.Equal("Two", h.Runtime.ActiveScene!.Name);
        Assert.Same(keeper, h.Runtime.Find("Keeper"));
        Assert.NotNull(h.Runtime.Find("KeeperChild"));
        Assert.Same(h.Runtime.Survivors, keeper.Scene);
        Assert.Null(h.Runtime.Find("Temp"));
        Assert.Null(h.Runtime.Find("Loader"));
        Assert.NotNull(h.Runtime.Find("Fresh"));
        Assert.Equal(1, journal.Count("Temp.OnDestroy"));
        Assert.Equal(0, journal.Count("Keeper.OnDestroy"));
        Assert.Equal(0, journal.Count("KeeperChild.OnDestroy"));
        Assert.Equal(1, journal.Count("Keeper.Awake"));
        Assert.Equal(keeperUpdates + 2, journal.Count("Keeper.Update"));
        Assert.Equal(1, journal.Count("Fresh.Start"));
    }

    /// <summary>The single-instance pattern: the first copy registers and survives; later copies remove themselves.</summary>
    private sealed class MusicPlayer : Behaviour
    {
        public bool HasStarted { get; private set; }
        public int Updates { get; private set; }
        public bool IsDuplicate { get; private set; }

        protected internal override void Awake()
        {
            var existing = Runtime.GetSingleton<MusicPlayer>();
            if (existing is not null && existing != this)
            {
                IsDuplicate = true;
                // The copy has to return before the lines below, or it would replace the
                // registered player and mark itself as a survivor too.
                DestroySelf();
                return;
            }
            Runtime.SetSingleton(this);
            GameObject.DontDestroyOnLoad();
        }

        protected internal override void Start() => HasStarted = true;
        protected internal override void Update() => Updates++;

        protected internal override void OnDestroy()
        {
            // Only the registered player clears the slot. Without this test, the removal of a
            // duplicate would empty it while the first player is still alive.
            if (Runtime.GetSingleton<MusicPlayer>() == this) Runtime.SetSingleton<MusicPlayer>(null);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondSingleInstanceRemovesItself(bool loadInsideAFrame)
    {
        // Collects the player from each run of the builder, duplicates included: one first load
        // and two more make three.
        var made = new List<MusicPlayer>();
        using var h = new EngineHarness();
        h.AddScene("Menu", s => made.Add(s.Create("Music").AddComponent<MusicPlayer>()));
        h.Runtime.LoadSceneNow("Menu");
        h.Step(2);

        for (int load = 0; load < 2; load++)
        {
            if (loadInsideAFrame)
            {
                h.Runtime.LoadScene("Menu");
                h.Step(1);
            }
            else h.Runtime.LoadSceneNow("Menu");
            // Gives a copy that failed to remove itself two frames in which its Start and Update
            // would show.
            h.Step(2);
        }

        Assert.Equal(3, made.Count);
        var first = made[0];
        Assert.Same(first, h.Runtime.GetSingleton<MusicPlayer>());
        Assert.True(first.IsActiveAndEnabled);
        var live = h.Runtime.AllObjects().Select(o => o.GetComponent<MusicPlayer>()).OfType<MusicPlayer>();
        Assert.Equal([first], live);
        foreach (var copy in made.Skip(1))
        {
            Assert.True(copy.IsDuplicate);
            Assert.False(copy.HasStarted);
            Assert.Equal(0, copy.Updates);
        }
        // Two updates come before the loop. Each load then adds two, or three when it takes a step
        // of its own: 2 + 2 * 3 = 8 against 2 + 2 * 2 = 6.
        Assert.Equal(loadInsideAFrame ? 8 : 6, first.Updates);
    }
}
