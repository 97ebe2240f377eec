/*
 * Checks DayStreak.Update, which compares the clock with the stored next-open time, then extends,
 * restarts or leaves the streak and returns it. The tests put DaysInARow and NextOpenTime into an
 * in-memory store, set a fake clock, call Update and read both keys back. Fixed rows pin the hour
 * borders, other tests vary the culture and the ends of the calendar, and a seeded random run
 * compares long chains of starts with the rule worked out separately.
 */
using System.Globalization;
using Volley.Engine.Storage;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

public class DayStreakTests(ITestOutputHelper output)
{
    /// <summary>
    /// The After rows store this as the next-open time and count their hours from it, negative
    /// hours being starts that come too early.
    /// </summary>
    private static readonly DateTime Next = new(2026, 6, 15, 9, 0, 0);

    // One start a row: its name, the stored next-open time (a text), the clock, and what a streak of 3 becomes.
    private static (string, string, DateTime, int) After(string name, double hours, int days) => (name, DayStreak.Write(Next), Next.AddHours(hours), days);

    public static TheoryData<string, string, DateTime, int> Rows()
    {
        var data = new TheoryData<string, string, DateTime, int>();
        foreach (var (name, stored, now, days) in RowList()) data.Add(name, stored, now, days);
        return data;
    }

    /// <summary>
    /// Hours past are cut to whole ones: 59 minutes is 0 and changes nothing, 27.5 is 27 and
    /// extends, 28 restarts. Ahead of the clock, 48 hours is still believed and 49 is not. In the
    /// leap year, 28 February 20:00 to 1 March 00:00 is 28 hours, not 4.
    /// </summary>
    private static (string, string, DateTime, int)[] RowList() =>
    [
        After("30 minutes past", 0.5, 3),
        After("59 minutes past", 59 / 60.0, 3),
        After("1 hour past", 1, 4),
        After("27.5 hours past", 27.5, 4),
        After("28 hours past", 28, 1),
        After("29.5 hours past", 29.5, 1),
        After("3 days past", 72, 1),
        After("4 years past", 4 * 365.25 * 24, 1),
        After("20 hours after the last counted start", -4, 3),
        After("clock turned back a day", -24, 3),
        After("next-open time 48 hours ahead", -48, 3),
        After("next-open time 49 hours ahead", -49, 1),
        After("next-open time 10 years ahead", -10 * 365.25 * 24, 1),
        ("unreadable text", "soon", Next, 1),
        ("text of another kind", "12345", Next, 1),
        ("across New Year", DayStreak.Write(new DateTime(2026, 12, 31, 22, 0, 0)), new DateTime(2027, 1, 1, 3, 0, 0), 4),
        ("over the leap day, 27 hours", DayStreak.Write(new DateTime(2028, 2, 28, 20, 0, 0)), new DateTime(2028, 2, 29, 23, 0, 0), 4),
        ("over the leap day, 28 hours", DayStreak.Write(new DateTime(2028, 2, 28, 20, 0, 0)), new DateTime(2028, 3, 1, 0, 0, 0), 1),
    ];

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_start_extends_restarts_or_leaves_the_streak_by_whole_hours_past_the_next_open_time(string name, string stored, DateTime now, int days)
    {
        // The name only labels the row in the test results.
        _ = name;
        using var store = new MemoryStore();
        // From 3 the outcomes cannot be confused: 4 is extended, 1 restarted, 3 left alone. The
        // expected next-open time further down relies on this.
        store.SetInt("DaysInARow", 3);
        store.SetString("NextOpenTime", stored);
        var clock = new FakeLocalClock { Now = now };

        Assert.Equal(days, DayStreak.Update(store, clock));
        Assert.Equal(days, store.GetInt("DaysInARow"));
        // A counted start puts the next-open time a day from now; any other start leaves it.
        string expected = days == 3 ? stored : DayStreak.Write(now.AddHours(24));
        Assert.Equal(expected, store.GetString("NextOpenTime"));
    }

    /// <summary>
    /// The Saudi and Thai cultures use calendars with other year numbers, so a time written in the
    /// device's culture would not show 2027.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void The_time_is_written_the_same_in_every_culture_and_survives_a_change_of_culture(string culture)
    {
        using var store = new MemoryStore();
        var clock = new FakeLocalClock { Now = new DateTime(2026, 12, 31, 23, 30, 0), Culture = new CultureInfo(culture) };
        DayStreak.Update(store, clock);
        Assert.Equal("2027-01-01T23:30:00.0000000", store.GetString("NextOpenTime"));

        // The player changes the device's language between two days.
        clock.Culture = new CultureInfo(culture == "en-US" ? "de-DE" : "en-US");
        clock.Advance(TimeSpan.FromHours(26));
        // 26 hours on is 2 past the next-open time, so the streak grows to 2. A text that could
        // not be read after the change of language would have restarted it at 1.
        Assert.Equal(2, DayStreak.Update(store, clock));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("en-GB")]
    public void A_time_stored_in_the_device_cultures_own_form_is_read_in_that_culture(string culture)
    {
        var c = new CultureInfo(culture);
        using var store = new MemoryStore();
        store.SetInt("DaysInARow", 2);
        store.SetString("NextOpenTime", new DateTime(2026, 3, 4, 18, 0, 0).ToString("G", c)); // 4 March, not 3 April
        var clock = new FakeLocalClock { Now = new DateTime(2026, 3, 5, 2, 0, 0), Culture = c };
        // Read rightly, the start is 8 hours past the stored time and extends the streak. With day
        // and month swapped, 3 April would lie about a month ahead, beyond the 48-hour bound, and
        // the result would be 1.
        Assert.Equal(3, DayStreak.Update(store, clock));
    }

    [Fact]
    public void The_streak_rule_holds_under_any_clock_however_it_jumps()
    {
        // Rule: a start changes the streak only once the stored next-open time has passed by a whole
        // hour, then by one day up (under 28 hours) or back to 1; the next-open time it leaves is
        // never more than a day ahead of the clock, so no later start is frozen out; nothing throws.
        double[] jumps = [-87600, -8760, -500, -49, -48, -25, -24, -1, -0.5, 0, 0.5, 1, 5, 24, 24.5, 25, 27.99, 28, 51.9, 52, 100, 8760, 87600];
        int longest = 0, worstSeed = -1;
        double tightest = double.MaxValue;
        for (int seed = 0; seed < 300; seed++)
        {
            // Seeding by the loop number makes a failure repeatable from the seed in its message.
            var rng = new Random(seed);
            using var store = new MemoryStore();
            var clock = new FakeLocalClock { Now = new DateTime(2026, 1, 1).AddHours(rng.Next(0, 24 * 365)) };
            // This first start writes the next-open time that the loop parses before its own
            // update.
            int days = DayStreak.Update(store, clock);
            for (int start = 0; start < 60; start++)
            {
                // One start in four takes a listed jump, the others move from 6 hours back to 54
                // on. After a counted start the next-open time is 24 hours off, so 25 to just
                // under 52 hours extend the streak, and the range reaches past both borders.
                double hours = rng.Next(4) == 0 ? jumps[rng.Next(jumps.Length)] : rng.NextDouble() * 60 - 6;
                clock.Now = clock.Now.AddHours(hours);
                var before = DateTime.ParseExact(store.GetString("NextOpenTime"), "o", CultureInfo.InvariantCulture);
                // Worked out before Update, which may overwrite the stored time. The cast cuts
                // towards zero, so half an hour past or half an hour early both give 0.
                long past = (long)(clock.Now - before).TotalHours;
                bool believed = (before - clock.Now).TotalHours <= DayStreak.FurthestAheadHours;

                int now = DayStreak.Update(store, clock);

                // Disbelief is tested first, because a time too far ahead also gives a negative
                // number of hours past and would otherwise look like a start that changes nothing.
                int expected = !believed ? 1 : past <= 0 ? days : past < 28 ? days + 1 : 1;
                Assert.True(expected == now, $"seed {seed}, start {start}: {past} h past, believed {believed}: {days} -> {now}, expected {expected}");
                var after = DateTime.ParseExact(store.GetString("NextOpenTime"), "o", CultureInfo.InvariantCulture);
                double ahead = (after - clock.Now).TotalHours;
                Assert.True(ahead <= DayStreak.FurthestAheadHours, $"seed {seed}, start {start}: next-open time {ahead} h ahead");
                // A changed number proves that the start was counted. A restart from 1 to 1 looks
                // like no change, so there only the bound above applies.
                if (now != days) Assert.Equal(24, ahead, 6);
                tightest = Math.Min(tightest, DayStreak.FurthestAheadHours - ahead);
                days = now;
                if (days > longest) (longest, worstSeed) = (days, seed);
            }
        }
        output.WriteLine($"longest streak {longest} (seed {worstSeed}); closest a kept next-open time came to the 48-hour bound: {tightest:0.##} h");
    }

    /// <summary>
    /// Pairs of clock and stored next-open time; an empty text means that no time is stored at all.
    /// </summary>
    public static TheoryData<string, string> EdgeClocks => new()
    {
        { "9999-12-31T23:59:59", "" },
        { "9999-12-31T23:59:59", "9999-12-30T22:00:00.0000000" },
        { "9999-12-31T23:59:59", "9999-12-31T23:59:59.9999999" },
        { "9999-12-31T00:00:01", "9999-12-30T00:00:00.0000000" },
        { "9999-12-31T23:59:59", "soon" },
        { "9999-12-31T23:59:59", "0001-01-01T00:00:00.0000000" },
        { "0001-01-01T00:00:00", "" },
        { "0001-01-01T00:00:00", "9999-12-31T23:59:59.9999999" },
        { "0001-01-01T00:00:00", "0001-01-01T00:00:00.0000000" },
    };

    [Theory]
    [MemberData(nameof(EdgeClocks))]
    public void A_clock_at_either_end_of_the_calendar_never_throws_and_leaves_a_readable_next_open_time(string clockText, string stored)
    {
        var now = DateTime.ParseExact(clockText, "s", CultureInfo.InvariantCulture);
        using var store = new MemoryStore();
        store.SetInt("DaysInARow", 3);
        if (stored.Length > 0) store.SetString("NextOpenTime", stored);

        int days = DayStreak.Update(store, new FakeLocalClock { Now = now });

        Assert.InRange(days, 1, 4);
        Assert.Equal(days == 3 ? 3 : days, store.GetInt("DaysInARow"));
        var next = DateTime.ParseExact(store.GetString("NextOpenTime"), "o", CultureInfo.InvariantCulture);
        // Usually the new time is 24 hours ahead, but at the end of the calendar less than a
        // second is left, so the range begins at 0. A streak left at 3 keeps its old stored time,
        // which may lie outside the range.
        if (days != 3 || stored.Length == 0) Assert.InRange((next - now).TotalHours, 0, DayStreak.HoursToNextDay);
        // And the next start, a day and a bit later where the calendar still runs, is just as quiet.
        var later = now < DateTime.MaxValue.AddHours(-26) ? now.AddHours(26) : now;
        // The clock is moved on only where 26 hours still fit before DateTime.MaxValue, since
        // AddHours would throw. The first start gives at most 4, so the second gives at most 5.
        Assert.InRange(DayStreak.Update(store, new FakeLocalClock { Now = later }), 1, 5);
    }
}
