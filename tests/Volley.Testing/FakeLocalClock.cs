using System.Globalization;
using Volley.Engine.Services;

namespace Volley.Testing;

/// <summary>A local clock the test sets; it stands still between settings.</summary>
public sealed class FakeLocalClock : ILocalClock
{
    /// <summary>Where every host's clock starts: a plain weekday afternoon.</summary>
    public static readonly DateTime Start = new(2026, 3, 10, 15, 0, 0, DateTimeKind.Unspecified);

    public DateTime Now { get; set; } = Start;

    public CultureInfo Culture { get; set; } = CultureInfo.InvariantCulture;

    public void Advance(TimeSpan by) => Now += by;
}
