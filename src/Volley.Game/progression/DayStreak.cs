using System.Globalization;
using Volley.Engine.Services;
using Volley.Engine.Storage;
using Volley.Game.Common;

namespace Volley.Game.Progression;

/// <summary>
/// The rule of the day streak. Each counted start stores "NextOpenTime" one day ahead; a later
/// start is counted once that time has passed by at least a whole hour. Under 28 whole hours
/// past, the streak grows by one day; from 28 on, it starts again at 1. So a start at least 25
/// and less than 52 hours after the last counted one extends the streak.
/// </summary>
public static class DayStreak
{
    /// <summary>A counted start puts the next one this many hours ahead.</summary>
    public const int HoursToNextDay = 24;

    /// <summary>Whole hours past the next-open time from which the streak is broken.</summary>
    public const int BrokenAfterHours = 28;

    /// <summary>
    /// A stored time further ahead of the clock than this is not believed: no counted start stores
    /// more than a day ahead, so it was written by a clock once set far forward. It reads as
    /// unreadable (long past), so the streak restarts now instead of standing still until then.
    /// </summary>
    public const int FurthestAheadHours = 48;

    /// <summary>What a start does to the streak.</summary>
    public enum Change
    {
        /// <summary>The next-open time has not passed by a whole hour: nothing changes.</summary>
        None,

        /// <summary>One more day in a row.</summary>
        Extend,

        /// <summary>Too long away: the streak starts again at 1.</summary>
        Restart,
    }

    /// <summary>The invariant round-trip form ("2026-12-31T23:00:00.0000000"): the same in every culture.</summary>
    public static string Write(DateTime time) =>
        DateTime.SpecifyKind(time, DateTimeKind.Unspecified).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// The stored next-open time: the round-trip form, or else the device culture's own date and
    /// time form. Anything unreadable, or further than <see cref="FurthestAheadHours"/> ahead of
    /// <paramref name="now"/>, is the earliest date there is.
    /// </summary>
    public static DateTime Read(string text, DateTime now, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(culture);
        if (!DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)
            && !DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out time))
            return DateTime.MinValue;
        if (time.Kind == DateTimeKind.Utc) time = time.ToLocalTime();
        if ((time - now).TotalHours > FurthestAheadHours) return DateTime.MinValue;
        return time;
    }

    /// <summary>
    /// Whole hours from <paramref name="next"/> to <paramref name="now"/>, cut toward zero: 30
    /// minutes past is 0, 29.5 hours past is 29, a time not reached yet is 0 or less.
    /// </summary>
    public static long WholeHoursPast(DateTime next, DateTime now) => (long)(now - next).TotalHours;

    /// <summary>
    /// <paramref name="hours"/> after <paramref name="time"/>, or the last moment there is when that
    /// lies beyond it: a clock set to the last day of the calendar still gets a next-open time.
    /// </summary>
    public static DateTime HoursAfter(DateTime time, int hours) =>
        time > DateTime.MaxValue.AddHours(-hours) ? DateTime.MaxValue : time.AddHours(hours);

    public static Change Step(DateTime next, DateTime now)
    {
        long h = WholeHoursPast(next, now);
        if (h <= 0) return Change.None;
        return h < BrokenAfterHours ? Change.Extend : Change.Restart;
    }

    /// <summary>
    /// The streak at a start of the game scene: the stored one (at least 1), one day longer or
    /// back to 1 when the next-open time has passed by a whole hour, and then the next-open time
    /// a day from now. The very first start only stores the next-open time.
    /// </summary>
    public static int Update(IPersistentStore store, ILocalClock clock)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(clock);
        var now = clock.Now;
        int days = Math.Max(1, store.GetInt(StoreKeys.DaysInARow));
        var stored = store.GetString(StoreKeys.NextOpenTime);
        if (stored.Length > 0)
        {
            var change = Step(Read(stored, now, clock.Culture), now);
            if (change == Change.None) return days;
            days = change == Change.Extend ? Counts.Add(days, 1) : 1;
            store.SetInt(StoreKeys.DaysInARow, days);
        }
        store.SetString(StoreKeys.NextOpenTime, Write(HoursAfter(now, HoursToNextDay)));
        return days;
    }
}
