using System.Diagnostics;
using System.Globalization;

namespace Volley.Desktop;

/// <summary>
/// Where a start's time goes: with the environment variable <see cref="Variable"/> set, each step
/// of the start is noted as the main thread passes it, and once the first frame of the game scene
/// is presented the steps are written to standard error in the order they were passed, one line
/// each ("volley: start-up: STEP MS ms (at MS)"), followed by the work done on other threads with
/// how long the main thread waited for it. Unset, nothing is noted and nothing is written.
/// </summary>
internal static class StartupTimes
{
    /// <summary>
    /// The switch: "1" times the start from the moment the process began (as the system counts it,
    /// to a hundredth of a second); a number of nanoseconds on the monotonic clock (what a script
    /// read as it started the game) times it from there exactly.
    /// </summary>
    public const string Variable = "VOLLEY_STARTUP_TIMES";

    /// <summary>With this variable set as well, every method compiled at run time during the start is named, with the step it fell in.</summary>
    public const string CompiledVariable = "VOLLEY_STARTUP_COMPILED";

    private const int MostSteps = 32;
    private static CompiledMethods? compiled;

    private static readonly Step[] Steps = new Step[MostSteps];
    private static int count;
    private static long origin;
    private static long last;
    private static bool written;
    private static double compiledBefore;

    private readonly record struct Step(string Name, long At, long Ticks, bool Elsewhere, long Compiled, double CompilingMs);

    /// <summary>Whether this start is being timed.</summary>
    public static bool On { get; private set; }

    /// <summary>Reads the switch; the first step, "runtime", runs from the process's start to here.</summary>
    public static void Begin()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value)) return;
        long now = Stopwatch.GetTimestamp();
        if (value != "1" && long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long launchedNs))
            origin = (long)(launchedNs * (Stopwatch.Frequency / 1e9));
        else
            origin = now - ProcessAge();
        On = true;
        last = origin;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(CompiledVariable))) compiled = new CompiledMethods();
        Mark("runtime");
    }

    /// <summary>The main thread has just finished <paramref name="step"/>.</summary>
    public static void Mark(string step)
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        lock (Steps)
        {
            double compiling = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            if (count < MostSteps) Steps[count++] = new Step(step, now - origin, now - last, false, System.Runtime.JitInfo.GetCompiledMethodCount(), compiling - compiledBefore);
            compiledBefore = compiling;
        }
        compiled?.Step(step);
        last = now;
    }

    /// <summary>Work elsewhere, or a part of a step, took <paramref name="ticks"/> (written after the main thread's steps, in the order noted).</summary>
    public static void Elsewhere(string work, long ticks)
    {
        if (!On) return;
        lock (Steps)
        {
            if (count < MostSteps) Steps[count++] = new Step(work, 0, ticks, true, 0, 0);
        }
    }

    /// <summary>Times <paramref name="work"/> and notes it under <paramref name="name"/> once it is done.</summary>
    public static T Timed<T>(string name, Func<T> work)
    {
        if (!On) return work();
        long start = Stopwatch.GetTimestamp();
        try
        {
            return work();
        }
        finally
        {
            Elsewhere(name, Stopwatch.GetTimestamp() - start);
        }
    }

    /// <summary>Writes the steps once, main thread's first; nothing when the start is not timed.</summary>
    public static void Write(TextWriter to)
    {
        if (!On || written) return;
        written = true;
        lock (Steps)
        {
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < count; i++)
                {
                    var s = Steps[i];
                    if (s.Elsewhere != (pass == 1)) continue;
                    to.WriteLine(s.Elsewhere
                        ? string.Create(CultureInfo.InvariantCulture, $"volley: start-up: {s.Name} {Ms(s.Ticks):F1} ms (beside the steps)")
                        : string.Create(CultureInfo.InvariantCulture, $"volley: start-up: {s.Name} {Ms(s.Ticks):F1} ms (at {Ms(s.At):F1}, {s.Compiled} methods compiled so far, {s.CompilingMs:F1} ms of it compiling)"));
                }
        }
        compiled?.Write(to);
        to.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"volley: start-up: compiled at run time {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F1} ms (all threads)"));
        to.Flush();
    }

    /// <summary>The runtime's own events of methods it compiles, caught in the process.</summary>
    private sealed class CompiledMethods : System.Diagnostics.Tracing.EventListener
    {
        private readonly List<string> names = [];
        private string step = "runtime";

        public void Step(string done)
        {
            lock (names) step = done;
        }

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource eventSource)
        {
            // The runtime's keyword for its compiler's events.
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(eventSource, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs eventData)
        {
            if (eventData.EventName != "MethodJittingStarted_V1" || eventData.Payload is null || eventData.PayloadNames is null) return;
            string ns = "", name = "";
            for (int i = 0; i < eventData.PayloadNames.Count; i++)
            {
                if (eventData.PayloadNames[i] == "MethodNamespace") ns = eventData.Payload[i] as string ?? "";
                else if (eventData.PayloadNames[i] == "MethodName") name = eventData.Payload[i] as string ?? "";
            }
            lock (names) names.Add("after " + step + ": " + ns + "::" + name + " [thread " + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture) + "]");
        }

        public void Write(TextWriter to)
        {
            lock (names)
                foreach (var n in names) to.WriteLine("volley: start-up: compiled " + n);
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>How long ago the process started, in stopwatch ticks (the system's start time is counted in hundredths).</summary>
    private static long ProcessAge()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            return (long)(age.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
