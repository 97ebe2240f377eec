using System.Globalization;

namespace Volley.Engine.Services;

/// <summary>
/// The device's local date and time and its culture: what a day streak is counted on. Hosts
/// use <see cref="SystemLocalClock"/>; tests set the time themselves.
/// </summary>
public interface ILocalClock
{
    /// <summary>The local date and time now.</summary>
    DateTime Now { get; }

    /// <summary>The culture the device writes and reads dates in.</summary>
    CultureInfo Culture { get; }
}
