using Microsoft.Extensions.Logging;
using Volley.Engine;

namespace Volley.Desktop.Calibration;

/// <summary>
/// Opens the game's window on the calibration scene instead of the game. It takes the game's
/// own options (--fixed-step, --frames, --screenshot, --size, ...) and draws with
/// the game's own window host and renderers.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"calibration: {error}");
            return Desktop.Program.ExitBadOption;
        }
        using var logging = LoggerFactory.Create(b => b.AddSimpleConsole(c => c.SingleLine = true));
        var log = logging.CreateLogger("calibration");
        using var runtime = new Runtime(log: log, seed: options.Seed);
        runtime.Screen.Width = options.Width;
        runtime.Screen.Height = options.Height;
        CalibrationScene.Install(runtime);
        CalibrationScene.Start(runtime);
        using var window = new WindowHost(options, runtime, log, Path.Combine(AppContext.BaseDirectory, "content"));
        return window.Run();
    }
}
