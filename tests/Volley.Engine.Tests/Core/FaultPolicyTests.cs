/*
 * Checks what the runtime does when a behaviour throws, under both settings of
 * ThrowOnBehaviourError. Field builds a scene where a ball carrying a Broken behaviour falls
 * through a trigger onto the ground, and Where picks the callback that throws. With the setting
 * off, each fault must be counted and logged while the Steady behaviour keeps updating. With it
 * on, the exception must come out of Step with nothing logged or counted. LineLogger records the
 * log lines that both kinds of test inspect.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine.Physics;

namespace Volley.Engine.Tests;

/// <summary>Keeps the lines logged, with their exceptions.</summary>
internal sealed class LineLogger : ILogger
{
    public List<(LogLevel Level, string Text, Exception? Error)> Lines { get; } = [];

    /// <summary>
    /// Scopes are not recorded, and a null scope is allowed by the interface.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// Accepts all levels, so an unexpected line of any level shows up in the counts.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// The text is formatted at once, so the tests compare the finished message and not the state
    /// it was made from.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add((logLevel, formatter(state, exception), exception));
}

/// <summary>A behaviour broken in one place: its update, its contact, its trigger or its routine.</summary>
internal sealed class Broken : Behaviour
{
    /// <summary>
    /// One of "update", "contact", "trigger" or "routine". Any other value, such as the empty
    /// default, breaks nothing.
    /// </summary>
    public string Where { get; set; } = "";

    protected internal override void Start()
    {
        if (Where == "routine") StartRoutine("BrokenRoutine", BrokenRoutine());
    }

    protected internal override void Update()
    {
        if (Where == "update") throw new InvalidOperationException("broken update");
    }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        if (Where == "contact") throw new InvalidOperationException("broken contact");
    }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (Where == "trigger") throw new InvalidOperationException("broken trigger");
    }

    private static IEnumerator<Wait> BrokenRoutine()
    {
        // Waits one frame first, so the throw happens when the runtime resumes the routine and not
        // inside StartRoutine during Start. An iterator that has thrown is finished, which is why
        // this fault is met once.
        yield return default;
        throw new InvalidOperationException("broken routine");
    }
}

/// <summary>Counts its updates: the rest of the game, which must keep going.</summary>
internal sealed class Steady : Behaviour
{
    public int Updates { get; private set; }

    protected internal override void Update() => Updates++;
}

public sealed class FaultPolicyTests
{
    /// <summary>
    /// Must be long enough for the ball to reach both the strip and the ground, or the contact and
    /// trigger cases would see no fault.
    /// </summary>
    private const int Frames = 60;

    // A ball that falls through a trigger strip onto the ground; the broken behaviour rides on
    // the ball, and a steady one on the ground is updated after it in every frame.
    private static Runtime Field(string where, bool throws, LineLogger log)
    {
        var runtime = new Runtime(log: log, seed: 1) { ThrowOnBehaviourError = throws };
        runtime.RegisterScene(new SceneDefinition("Field", s =>
        {
            var ball = s.Create("Probe");
            // The ball's lower edge starts at 1.5 - 0.2 = 1.3, above the strip around y = 1 and
            // the ground around y = 0, so it meets the trigger first and the ground after it.
            ball.Transform.Position = new Vector3(0, 1.5f, 0);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent(new CircleCollider2D { Radius = 0.2f });
            ball.AddComponent(new Broken { Where = where });

            var strip = s.Create("Strip");
            strip.Transform.Position = new Vector3(0, 1f, 0);
            strip.AddComponent(new BoxCollider2D { Size = new Vector2(2, 0.1f), IsTrigger = true });

            var ground = s.Create("Ground");
            ground.AddComponent(new BoxCollider2D { Size = new Vector2(10, 1) });
            // Created after the ball, so a throw in the ball's update that cut the frame short
            // would cost this behaviour an update.
            ground.AddComponent<Steady>();
        }));
        runtime.LoadSceneNow("Field");
        return runtime;
    }

    public static TheoryData<string, int, string> Faults => new()
    {
        // where the fault is, how many times it is met in 60 frames, the line that reports it
        { "update", Frames, "Broken on \"Probe\" failed" },
        { "contact", 1, "contact on \"Probe\" failed" },
        { "trigger", 1, "trigger on \"Probe\" failed" },
        { "routine", 1, "routine \"BrokenRoutine\" on \"Probe\" failed" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Outside_tests_a_fault_is_logged_and_counted_and_play_goes_on(string where, int times, string line)
    {
        var log = new LineLogger();
        using var runtime = Field(where, throws: false, log);
        for (int i = 0; i < Frames; i++) runtime.Step(1f / 60f);

        Assert.Equal(times, runtime.BehaviourErrors);
        // One line per counted fault, so a fault that repeats is logged each time and not just the
        // first.
        Assert.Equal(times, log.Lines.Count);
        Assert.All(log.Lines, l =>
        {
            Assert.Equal(LogLevel.Error, l.Level);
            Assert.Equal(line, l.Text);
            // The original exception must reach the logger with the line, not only its text.
            Assert.Equal("broken " + where, l.Error?.Message);
        });
        // A full 60 updates prove that no frame was cut short by the fault.
        Assert.Equal(Frames, runtime.Find("Ground")!.GetComponent<Steady>()!.Updates);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("contact")]
    [InlineData("trigger")]
    [InlineData("routine")]
    public void Under_tests_a_fault_propagates_and_nothing_is_logged(string where)
    {
        var log = new LineLogger();
        using var runtime = Field(where, throws: true, log);
        var fault = Assert.Throws<InvalidOperationException>(() =>
        {
            // The whole loop sits inside the assertion because the faulty frame differs by case:
            // the update throws in the first frame, the contact only once the ball has landed.
            for (int i = 0; i < Frames; i++) runtime.Step(1f / 60f);
        });

        Assert.Equal("broken " + where, fault.Message);
        Assert.Equal(0, runtime.BehaviourErrors);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_healthy_field_logs_nothing()
    {
        var log = new LineLogger();
        // With an empty Where nothing throws, which shows that the lines in the other tests come
        // from the fault and not from the scene itself.
        using var runtime = Field("", throws: false, log);
        for (int i = 0; i < Frames; i++) runtime.Step(1f / 60f);
        Assert.Equal(0, runtime.BehaviourErrors);
        Assert.Empty(log.Lines);
    }
}
