/*
 * Checks required and optional name lookups on a small scene, in normal and in strict mode. Run
 * builds the scene, lets a Seeker do one lookup per frame and hands back the runtime, the seeker
 * and the log. Tests then compare three records: how often the seeker got null, which lines were
 * logged, and which names MissingNames reported. Strict mode is ThrowOnBehaviourError, under which
 * a missing required name makes Step throw.
 */
using Microsoft.Extensions.Logging;
using Volley.Engine.Rendering;

namespace Volley.Engine.Tests;

/// <summary>
/// Lookups by a name from content say whether the name is required. A missing required name
/// is logged once, with who wanted it, and fails under strict mode; an optional one says nothing.
/// </summary>
public sealed class NameLookupTests
{
    /// <summary>Looks up one name each frame, the way its <see cref="Kind"/> says.</summary>
    private sealed class Seeker : Behaviour
    {
        /// <summary>
        /// Must be one of the strings in the switch below; the tests pass it as inline data.
        /// </summary>
        public string Kind = "";
        public string Wanted = "";
        /// <summary>
        /// Frames in which the lookup gave null. With one lookup per frame, this also shows how
        /// many lookups missed.
        /// </summary>
        public int Nulls;

        protected internal override void Update()
        {
            object? found = Kind switch
            {
                "required" => Required(Wanted),
                "required camera" => Required<Camera>(Wanted),
                "optional" => Optional(Wanted),
                "optional camera" => Optional<Camera>(Wanted),
                "required child" => GameObject.RequiredChild(Wanted),
                "required descendant" => GameObject.RequiredDescendant(Wanted),
                "required descendant camera" => GameObject.RequiredDescendant<Camera>(Wanted),
                "optional descendant" => GameObject.OptionalDescendant(Wanted),
                _ => throw new InvalidOperationException(Kind),
            };
            if (found is null) Nulls++;
        }
    }

    /// <summary>A scene: the seeker with a child "Lens" (no camera on it) and a grandchild "Eye" (a camera); "Light" beside it.</summary>
    private static (Runtime Runtime, Seeker Seeker, LineLogger Log) Run(string kind, string wanted, bool strict, int frames = 5)
    {
        var log = new LineLogger();
        var rt = new Runtime(log: log) { ThrowOnBehaviourError = strict };
        Seeker? seeker = null;
        rt.RegisterScene(new SceneDefinition("S", s =>
        {
            var o = s.Create("Seeker");
            var lens = s.Create("Lens", o);
            s.Create("Eye", lens).AddComponent<Camera>();
            s.Create("Light");
            // The lookup runs in Update, so a fault comes from stepping and not from loading the
            // scene.
            seeker = o.AddComponent(new Seeker { Kind = kind, Wanted = wanted });
        }));
        rt.LoadSceneNow("S");
        for (int i = 0; i < frames; i++) rt.Step(1f / 60f);
        return (rt, seeker!, log);
    }

    /// <summary>
    /// Keeps warnings and leaves out other levels, so the caller can compare the exact texts.
    /// </summary>
    private static List<string> Warnings(LineLogger log) =>
        log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    [Theory]
    // a lookup, a name that is there
    [InlineData("required", "Light")]
    [InlineData("required camera", "Eye")]
    [InlineData("required child", "Lens")]
    [InlineData("required descendant", "Eye")]
    [InlineData("required descendant camera", "Eye")]
    [InlineData("optional", "Light")]
    [InlineData("optional camera", "Eye")]
    [InlineData("optional descendant", "Eye")]
    public void A_name_that_is_there_is_found_and_nothing_is_said_even_under_strict_mode(string kind, string wanted)
    {
        // Both modes must behave the same when the name exists, since strictness concerns missing
        // names.
        foreach (bool strict in new[] { false, true })
        {
            var (rt, seeker, log) = Run(kind, wanted, strict);
            using (rt)
            {
                Assert.Equal(0, seeker.Nulls);
                Assert.Empty(log.Lines);
                Assert.Empty(rt.MissingNames.Reported);
            }
        }
    }

    [Theory]
    // a lookup, the name it misses, the one warning it logs
    [InlineData("required", "Shadow", "no object named \"Shadow\" (Seeker on \"Seeker\" needs it)")]
    [InlineData("required camera", "Light", "\"Light\" has no Camera (Seeker on \"Seeker\" needs it)")]
    [InlineData("required child", "Eye", "no object named \"Eye\" under \"Seeker\"")]
    [InlineData("required descendant", "Shadow", "no object named \"Shadow\" under \"Seeker\"")]
    [InlineData("required descendant camera", "Lens", "\"Lens\" has no Camera")]
    public void A_missing_required_name_is_logged_once_however_often_it_is_looked_up(string kind, string wanted, string warning)
    {
        var (rt, seeker, log) = Run(kind, wanted, strict: false, frames: 30);
        // All 30 frames returned null, yet one warning was logged, so the repeats really happened
        // and were kept quiet.
        Assert.Equal(30, seeker.Nulls);
        Assert.Equal([warning], Warnings(log));
        Assert.Equal([wanted], rt.MissingNames.Reported);
        // Outside strict mode a missing name is a warning and not a behaviour fault, so the error
        // count stays at zero.
        Assert.Equal(0, rt.BehaviourErrors);
        rt.Dispose();
    }

    [Theory]
    [InlineData("required", "Shadow")]
    [InlineData("required camera", "Light")]
    [InlineData("required child", "Eye")]
    [InlineData("required descendant camera", "Lens")]
    public void Under_strict_mode_a_missing_required_name_fails(string kind, string wanted)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Run(kind, wanted, strict: true));
        // The quoted name shows that the failure is about the lookup. The seeker's own exception
        // for an unknown kind has the same type but holds no such name.
        Assert.Contains($"\"{wanted}\"", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("optional", "Shadow")]
    [InlineData("optional camera", "Light")]
    [InlineData("optional descendant", "Shadow")]
    public void A_missing_optional_name_gives_null_and_says_nothing_even_under_strict_mode(string kind, string wanted)
    {
        var (rt, seeker, log) = Run(kind, wanted, strict: true);
        // One null for each of the five default frames: strict mode threw nothing, or Run would
        // not have returned.
        Assert.Equal(5, seeker.Nulls);
        Assert.Empty(log.Lines);
        Assert.Empty(rt.MissingNames.Reported);
        rt.Dispose();
    }

    [Fact]
    public void A_name_left_out_on_purpose_is_not_reported_and_others_still_are()
    {
        var log = new LineLogger();
        using var rt = new Runtime(log: log) { ThrowOnBehaviourError = true };
        // Set before the scene runs, so the first lookup of the name already counts as deliberate.
        rt.MissingNames.LeaveOut("Shadow");
        Seeker? shadow = null, ghost = null;
        rt.RegisterScene(new SceneDefinition("S", s =>
        {
            shadow = s.Create("A").AddComponent(new Seeker { Kind = "required", Wanted = "Shadow" });
            ghost = s.Create("B").AddComponent(new Seeker { Kind = "required", Wanted = "Ghost" });
            // Kept off for the first frame so that the two names are tested apart. If both ran at
            // once, a throw could not be pinned on "Ghost".
            ghost.Enabled = false;
        }));
        rt.LoadSceneNow("S");
        rt.Step(1f / 60f);
        // The name left out still gives null; it is the report and the strict failure that are
        // dropped.
        Assert.Equal(1, shadow!.Nulls);
        ghost!.Enabled = true;
        Assert.Throws<InvalidOperationException>(() => rt.Step(1f / 60f));
    }

    [Fact]
    public void Looking_up_a_missing_required_name_again_allocates_nothing()
    {
        // The 60 frames before measuring take in the first miss, which writes the warning and so
        // allocates.
        var (rt, seeker, _) = Run("required", "Shadow", strict: false, frames: 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) rt.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 60 + 120 = 180, so each measured frame did look the name up and miss.
        Assert.Equal(180, seeker.Nulls);
        Assert.Equal(0, allocated);
        rt.Dispose();
    }
}
