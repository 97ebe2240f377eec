using System.Globalization;
using Microsoft.Extensions.Logging;
using Volley.Engine.Storage;

// Opens the game's save in the folder given and writes progress the way the game does, one
// committed set at a time, printing "ack N" once every value of step N has been set:
//   write DIR        steps on from the stored "CoinsCount" + 1 until killed
//   time DIR N       N sets of "CoinsCount", then "us_per_write X" (the mean time of one set)
//   fill DIR N       steps 1..N, then one write larger than the disk allows, then steps
//                    N+1..N+5, then "saving True|False" and exit 0
// Step N stores N under "CoinsCount", "best", "FirstShots" and "GameChallenge" + (N % 48 + 1),
// and "step N" under "NextOpenTime".
if (args.Length < 2 || args[0] is not ("write" or "fill" or "time"))
{
    Console.Error.WriteLine("usage: Volley.StoreChild write DIR | time DIR N | fill DIR N");
    return 2;
}

var log = new StderrLog();
using var store = PersistentStores.Open(args[1], log);
var stdout = Console.Out;

void Step(int n)
{
    store.SetInt("CoinsCount", n);
    store.SetInt("best", n);
    store.SetInt("FirstShots", n);
    store.SetInt("GameChallenge" + (n % 48 + 1).ToString(CultureInfo.InvariantCulture), n);
    store.SetString("NextOpenTime", "step " + n.ToString(CultureInfo.InvariantCulture));
    stdout.WriteLine("ack " + n.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}

if (args[0] == "write")
{
    for (int n = store.GetInt("CoinsCount") + 1; ; n++) Step(n);
}

if (args[0] == "time")
{
    int count = int.Parse(args[2], CultureInfo.InvariantCulture);
    store.SetInt("CoinsCount", 0);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    for (int n = 1; n <= count; n++) store.SetInt("CoinsCount", n);
    stdout.WriteLine("us_per_write " + (clock.Elapsed.TotalMicroseconds / count).ToString("F1", CultureInfo.InvariantCulture));
    return 0;
}

int before = int.Parse(args[2], CultureInfo.InvariantCulture);
for (int n = 1; n <= before; n++) Step(n);
store.SetString("Filler", new string('x', 4 << 20));
for (int n = before + 1; n <= before + 5; n++) Step(n);
stdout.WriteLine("reads " + store.GetInt("CoinsCount").ToString(CultureInfo.InvariantCulture) + " " + store.GetString("NextOpenTime"));
stdout.WriteLine("saving " + (store is ISaveHealth { CanSave: true }).ToString(CultureInfo.InvariantCulture));
return 0;

/// <summary>Each log line to the error output at once, level first.</summary>
internal sealed class StderrLog : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        Console.Error.WriteLine((logLevel == LogLevel.Warning ? "warn: " : logLevel.ToString() + ": ") + formatter(state, exception));
    }
}
