using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Volley.Desktop.Logging;

/// <summary>The game's log: everything from debug up to its file, information and above to the console, one line each.</summary>
internal static class GameLogging
{
    public static ILoggerFactory Create(FileLoggerProvider fileLog) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(LogLevel.Debug);
        b.AddSimpleConsole(c =>
        {
            c.SingleLine = true;
            c.IncludeScopes = false;
        });
        b.AddFilter<ConsoleLoggerProvider>(null, LogLevel.Information);
        b.AddProvider(fileLog);
    });
}
