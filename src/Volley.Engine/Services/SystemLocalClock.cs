/*
 * Answers ILocalClock straight from the system, keeping no state.
 */
using System.Globalization;

namespace Volley.Engine.Services;

/// <summary>The machine's own clock and culture.</summary>
public sealed class SystemLocalClock : ILocalClock
{
    public static readonly SystemLocalClock Instance = new();

    public DateTime Now => DateTime.Now;

    /// <summary>
    /// Read afresh on each call from the calling thread's current culture.
    /// </summary>
    public CultureInfo Culture => CultureInfo.CurrentCulture;
}
