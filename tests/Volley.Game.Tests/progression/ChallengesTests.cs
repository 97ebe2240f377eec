/*
 * Checks how missions are counted, completed, paid and shown, by driving a Challenges component in
 * a headless game over an in-memory store. A typical test fills the store, builds a MissionsRig on
 * it, calls a check method or ends a game, then compares stored values, coins, banner and row
 * texts. The store must be filled before the rig is built, because rows and day streak are worked
 * out as the scene starts. It also outlives the scene: Reload starts the next one on the same
 * data, which is how a second payment would show.
 */
using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Engine.UI;

namespace Volley.Game.Tests;

public class ChallengesTests
{
    /// <summary>Missions met by a counter raised during play: first-shot clears and games played.</summary>
    public static TheoryData<int> CountedMissions()
    {
        // Missions 1 to 5 hang on zones and 11 to 15 on the day streak, so raising a counter
        // cannot meet them and they are left out.
        var data = new TheoryData<int>();
        for (int n = 6; n <= 10; n++) data.Add(n);
        for (int n = 16; n <= 20; n++) data.Add(n);
        return data;
    }

    /// <summary>
    /// Anything other than FirstShots is raised as a game played, here and in CounterKey, so both
    /// are only right for the counted missions.
    /// </summary>
    private static void Raise(Challenges missions, MissionKind kind)
    {
        if (kind == MissionKind.FirstShots) missions.CheckAnotherFirstShot();
        else missions.CheckAnotherGamePlayed();
    }

    private static string CounterKey(MissionKind kind) => kind == MissionKind.FirstShots ? "FirstShots" : "GamesPlayed";

    /// <summary>The missions of the same kind below n, stored as completed, so that only n is in play.</summary>
    private static MemoryStore WithEasierDone(int n, int counter)
    {
        var m = Mission.All[n];
        var store = new MemoryStore();
        store.SetInt(CounterKey(m.Kind), counter);
        // The preset counter can already stand past an easier target: for mission 17, target 20,
        // it is 18, well over the 5 of mission 16. Left open, mission 16 could be paid as well and
        // spoil the exact coin sums.
        for (int k = 1; k < n; k++)
            if (Mission.All[k].Kind == m.Kind) store.SetInt(StoreKeys.Challenge(k), 1);
        return store;
    }

    [Theory]
    [MemberData(nameof(CountedMissions))]
    public void A_counted_mission_completes_exactly_at_its_target_and_pays_once(int n)
    {
        var m = Mission.All[n];
        // Starting two below the target makes the first raise a near miss and the second the hit:
        // mission 6, target 2, starts at 0 and goes to 1, then 2.
        using var rig = new MissionsRig(WithEasierDone(n, m.Target - 2));
        var missions = rig.Missions;
        // Taken once the rig is built, so that coins paid by the start itself would not be
        // mistaken for this mission's.
        int coins = rig.Coins;

        Raise(missions, m.Kind); // one short of the target
        Assert.False(missions.IsCompleted(n));
        Assert.Equal(coins, rig.Coins);
        Assert.False(rig.BannerFlashing);

        Raise(missions, m.Kind); // the target
        Assert.Equal(m.Target, rig.Store.GetInt(CounterKey(m.Kind)));
        Assert.Equal(1, rig.Store.GetInt(StoreKeys.Challenge(n)));
        Assert.Equal(coins + m.Coins, rig.Coins);
        Assert.Equal(coins + m.Coins, rig.Store.GetInt("CoinsCount"));
        Assert.Equal("MISSION #" + NumberText.Of(n) + " COMPLETED!", rig.Banner);
        Assert.True(rig.BannerFlashing);

        // Over the target, in this game and in the next scene: nothing more.
        Raise(missions, m.Kind);
        rig.Reload();
        // The component is fetched from the rig again because the reload began a new scene. This
        // raise takes the counter to two over the target.
        Raise(rig.Missions, m.Kind);
        Assert.Equal(coins + m.Coins, rig.Coins);
        Assert.True(rig.Missions.IsCompleted(n));
    }

    /// <summary>
    /// Goes through the controller's GameOver instead of the check method, so it also covers the
    /// link from the end of a game to the counter. From a stored 3, the three games give 4, 5 and
    /// 6, and only the step to 5 pays.
    /// </summary>
    [Fact]
    public void Real_game_overs_count_games_and_the_fifth_completes_play_five_games_once()
    {
        var store = new MemoryStore();
        store.SetInt("GamesPlayed", 3);
        using var rig = new MissionsRig(store);
        Assert.Equal("PLAY 5 GAMES 3/5", rig.Text("ChallengeText16"));
        var c = rig.Host.Controller();
        int coins = rig.Coins;

        c.GameOver();
        Assert.Equal(coins, rig.Coins);
        rig.Reload();
        rig.Host.Controller().GameOver();
        Assert.Equal(coins + 20, rig.Coins);
        Assert.Equal("MISSION #16 COMPLETED!", rig.Banner);
        rig.Reload();
        // Row 17 reads the same total as row 16, so the five games that met mission 16 stand as 5
        // of 20 and do not start again from zero.
        Assert.Equal("PLAY 20 GAMES 5/20", rig.Text("ChallengeText17"));
        rig.Host.Controller().GameOver();
        Assert.Equal(6, store.GetInt("GamesPlayed"));
        Assert.Equal(coins + 20, rig.Coins);
    }

    /// <summary>
    /// The rows sit on both sides of the borders: zone 2 against 3 for mission 2, 7 against 8 for
    /// mission 4, 14 against 15 for mission 5. A jump straight to a high zone must also complete
    /// the easier missions it passes.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 1 })]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(7, new[] { 1, 2, 3 })]
    [InlineData(8, new[] { 1, 2, 3, 4 })]
    [InlineData(14, new[] { 1, 2, 3, 4 })]
    [InlineData(15, new[] { 1, 2, 3, 4, 5 })]
    public void Reaching_a_zone_completes_the_zone_missions_below_it(int zone, int[] completed)
    {
        using var rig = new MissionsRig();
        int coins = rig.Coins;
        rig.Missions.CheckZone(zone);

        int paid = 0;
        for (int n = 1; n <= 5; n++)
        {
            bool done = Array.IndexOf(completed, n) >= 0;
            Assert.Equal(done, rig.Missions.IsCompleted(n));
            // One call can pay several missions: zone 7 completes 1, 2 and 3, so their coins are
            // added up from the mission table.
            if (done) paid += Mission.All[n].Coins;
        }
        Assert.Equal(coins + paid, rig.Coins);
        // The expected numbers are in rising order, so the last one is the hardest mission met,
        // and the banner must end up naming that one: #3 for zone 7. At zone 0 there is no number
        // to expect, and only the missing flash is checked.
        if (completed.Length > 0) Assert.Equal("MISSION #" + NumberText.Of(completed[^1]) + " COMPLETED!", rig.Banner);
        Assert.Equal(completed.Length > 0, rig.BannerFlashing);

        // The same zone again, or a higher one that meets nothing new, pays nothing.
        rig.Missions.CheckZone(zone);
        Assert.Equal(coins + paid, rig.Coins);
    }

    /// <summary>
    /// Day missions are settled while the scene starts, so building the rig is the whole action
    /// under test.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    public void A_day_mission_completes_quietly_at_the_start_that_reaches_its_streak(int n)
    {
        var m = Mission.All[n];

        // Half an hour before the next-open time the start does not count: the streak stays one short.
        using (var shortRig = new MissionsRig(DaysStore(n, m.Target - 1), FakeLocalClockStart.AddMinutes(-30)))
        {
            Assert.Equal(m.Target - 1, shortRig.Missions.daysInARow);
            Assert.False(shortRig.Missions.IsCompleted(n));
            // An open row adds its progress to the description, which brings its own trailing
            // space, as in "OPEN APP 2 DAYS IN A ROW 1/2". A completed row shows the description
            // alone, hence the TrimEnd further down.
            Assert.Equal(m.Description + NumberText.Of(m.Target - 1) + "/" + NumberText.Of(m.Target), shortRig.Text("ChallengeText" + NumberText.Of(n)));
            Assert.False(shortRig.Checked("Check" + NumberText.Of(n)));
            Assert.Equal(0, shortRig.Coins);
        }

        // Six hours after it, the streak reaches the target.
        var now = FakeLocalClockStart.AddHours(6);
        var store = DaysStore(n, m.Target - 1);
        using var rig = new MissionsRig(store, now);
        Assert.Equal(m.Target, rig.Missions.daysInARow);
        Assert.Equal(1, store.GetInt(StoreKeys.Challenge(n)));
        Assert.Equal(m.Coins, rig.Coins);
        Assert.Equal(m.Description.TrimEnd(), rig.Text("ChallengeText" + NumberText.Of(n)));
        Assert.True(rig.Checked("Check" + NumberText.Of(n)));
        Assert.False(rig.BannerFlashing);

        // The next start, a day on, pays nothing for it again.
        rig.Host.LocalClock.Advance(TimeSpan.FromHours(25));
        // The start before this one put the next-open time 24 hours after itself, and a start
        // counts only from one whole hour past that. 25 hours is therefore the shortest step that
        // adds a day.
        rig.Reload();
        Assert.Equal(m.Target + 1, rig.Missions.daysInARow);
        int others = 0;
        // The longer streak may meet a harder day mission too: mission 11 is met at 2 days, and
        // the 3 reached here can complete mission 12. Adding such coins leaves a second payment
        // for n as the thing that would break the sum.
        for (int k = n + 1; k <= 15; k++)
            if (rig.Missions.IsCompleted(k)) others += Mission.All[k].Coins;
        Assert.Equal(m.Coins + others, rig.Coins);
    }

    [Fact]
    public void Clocks_that_jump_years_either_way_restart_the_streak_and_never_pay_a_day_mission_twice()
    {
        // The first start comes 3 hours past the next-open time, so the streak goes from 1 to 2
        // and mission 11 pays its 20 coins.
        var store = DaysStore(11, 1);
        using var rig = new MissionsRig(store, FakeLocalClockStart.AddHours(3));
        Assert.Equal(2, rig.Missions.daysInARow);
        Assert.Equal(20, rig.Coins);
        var clock = rig.Host.LocalClock;

        (TimeSpan Jump, int Days)[] starts =
        [
            (TimeSpan.FromDays(3650), 1),   // ten years on: long past, a fresh streak
            (TimeSpan.FromDays(-3650), 1),  // and back: the stored time is ten years ahead, not believed
            (TimeSpan.FromHours(25), 2),    // the next day counts again
            (TimeSpan.FromHours(-20), 2),   // back a little: the time not yet reached, nothing changes
            (TimeSpan.FromHours(-20), 1),   // back further: the stored time 64 hours ahead is not believed
            (TimeSpan.FromHours(25), 2),    // the day after that
        ];
        // The jumps add up, so their order matters. After the third start the next-open time is 24
        // hours ahead; 20 hours back makes that 44, inside the 48-hour bound, and 20 more makes it
        // 64, so the streak restarts and a new time is written.
        foreach (var (jump, days) in starts)
        {
            clock.Advance(jump);
            rig.Reload();
            Assert.Equal(days, rig.Missions.daysInARow);
            Assert.Equal(days, store.GetInt("DaysInARow"));
        }
        // Mission 11 was paid once, at the first start; no streak since has reached three days.
        Assert.Equal(20, rig.Coins);
        Assert.False(rig.Missions.IsCompleted(12));
    }

    /// <summary>
    /// DaysStore writes this as the next-open time, so an offset added to it is the number of hours
    /// the start comes past that time.
    /// </summary>
    private static readonly DateTime FakeLocalClockStart = Volley.Testing.FakeLocalClock.Start;

    /// <summary>A streak of <paramref name="days"/>, its next-open time the clock's start, the easier day missions done.</summary>
    private static MemoryStore DaysStore(int n, int days)
    {
        var store = new MemoryStore();
        store.SetInt("DaysInARow", days);
        store.SetString("NextOpenTime", DayStreak.Write(FakeLocalClockStart));
        for (int k = 11; k < n; k++) store.SetInt(StoreKeys.Challenge(k), 1);
        return store;
    }

    [Fact]
    public void The_first_start_ever_shows_every_mission_open_and_nothing_counted()
    {
        using var rig = new MissionsRig();
        var store = rig.Store;

        Assert.Equal(1, rig.Missions.daysInARow);
        // The component already says 1 while the key stays unwritten; what a first start does
        // store is the next-open time, a full day ahead.
        Assert.False(store.HasKey("DaysInARow"));
        Assert.Equal(DayStreak.Write(Volley.Testing.FakeLocalClock.Start.AddHours(24)), store.GetString("NextOpenTime"));
        Assert.Equal("OPEN APP 2 DAYS IN A ROW 1/2", rig.Text("ChallengeText11"));
        Assert.Equal("GET 2 FIRST SHOTS 0/2", rig.Text("ChallengeText6"));
        Assert.Equal("PLAY 500 GAMES 0/500", rig.Text("ChallengeText20"));
        // The total is the 20 missions and the 48 mission levels together.
        Assert.Equal("0/68", rig.Text("ChallengesText"));
        for (int n = 1; n <= Mission.Count; n++) Assert.False(rig.Checked("Check" + NumberText.Of(n)), $"Check{n}");
        for (int n = 1; n <= MissionLevels.Count; n++) Assert.False(rig.Checked("GameCheck" + NumberText.Of(n)), $"GameCheck{n}");
        Assert.Equal(0, rig.Coins);
    }

    [Fact]
    public void Completed_rows_keep_their_authored_look_and_everything_done_reads_68_of_68()
    {
        var store = new MemoryStore();
        for (int n = 1; n <= Mission.Count; n++) store.SetInt(StoreKeys.Challenge(n), n == 7 ? 5 : 1); // any value but 0
        for (int n = 1; n <= MissionLevels.Count; n++) store.SetInt(StoreKeys.GameChallenge(n), 1);
        using var rig = new MissionsRig(store);

        Assert.Equal("68/68", rig.Text("ChallengesText"));
        // A completed counter row keeps its authored text, with no progress added to it.
        Assert.Equal(rig.Authored["ChallengeText7"], rig.Text("ChallengeText7"));
        Assert.True(rig.Checked("Check7"));
        Assert.True(rig.Checked("GameCheck48"));
        // Everything was stored as completed beforehand, so the start finds nothing left to pay.
        Assert.Equal(0, rig.Coins);
    }

    [Fact]
    public void Only_a_stored_1_counts_a_mission_level_and_the_count_is_what_the_scene_started_with()
    {
        var store = new MemoryStore();
        store.SetInt("Challenge3", 1);
        store.SetInt("GameChallenge1", 1);
        store.SetInt("GameChallenge2", 2); // not exactly 1: not completed
        store.SetInt("GameChallenge48", 1);
        using var rig = new MissionsRig(store);

        // Mission 3 and levels 1 and 48 make three. A mission row accepts any value but 0 as done,
        // while a level needs exactly 1.
        Assert.Equal("3/68", rig.Text("ChallengesText"));
        Assert.True(rig.Checked("GameCheck1"));
        Assert.False(rig.Checked("GameCheck2"));
        Assert.True(rig.Checked("GameCheck48"));

        // Completed during the scene: recorded and paid each time, shown only from the next scene on.
        rig.Missions.ChallengeCompleted(2);
        rig.Missions.ChallengeCompleted(2);
        Assert.Equal(1, store.GetInt("GameChallenge2"));
        // A level pays again when it is completed again, unlike a mission, so two calls give twice
        // the coins while the stored flag stays 1.
        Assert.Equal(2 * Challenges.ChallengeLevelCoins, rig.Coins);
        Assert.Equal("3/68", rig.Text("ChallengesText"));
        Assert.False(rig.Checked("GameCheck2"));
        rig.Reload();
        Assert.Equal("4/68", rig.Text("ChallengesText"));
        Assert.True(rig.Checked("GameCheck2"));
        Assert.Equal(4, rig.Missions.CompletedNow());
    }

    [Fact]
    public void The_lists_fade_in_after_their_rows_are_filled_and_only_then_take_touches()
    {
        using var rig = new MissionsRig();
        var list = rig.Host.Get<Panel>("ScrollViewChallenges");
        // The frame the rows were filled shows the list's first fade step, untouchable.
        Assert.Equal(0f, list.Alpha);
        Assert.False(list.TakesTouches);
        rig.Host.Step(5);
        Assert.Equal(0.5f, list.Alpha, 3);
        Assert.False(list.TakesTouches);
        // Going from 0 to 0.5 in five frames is a tenth a frame, so ten frames reach full alpha.
        // The eleventh leaves room for the switch that lets touches in.
        rig.Host.Step(6);
        Assert.Equal(1f, list.Alpha);
        Assert.True(list.TakesTouches);
    }

    [Fact]
    public void The_missions_label_alternates_every_three_seconds()
    {
        using var rig = new MissionsRig();
        var label = rig.Missions.currentChallengeText!;
        Assert.Same(rig.Host.Get<UiText>("CurrentChallengeText"), label);
        var seen = new List<(int Frame, string Text)>();
        string last = label.Text;
        seen.Add((rig.Host.Frame, last));
        // Thirteen seconds at 60 frames hold four changes, about 3 seconds apart, and therefore
        // five texts.
        for (int i = 0; i < 60 * 13; i++)
        {
            rig.Host.Step();
            if (label.Text != last) seen.Add((rig.Host.Frame, last = label.Text));
        }
        Assert.Equal(["CHALLENGES", "MISSIONS", "CHALLENGES", "MISSIONS", "CHALLENGES"], seen.ConvertAll(s => s.Text));
        // Starts at 2 because the first entry marks when the watching began, not a change of text.
        // The wait is 180 frames, give or take one.
        for (int i = 2; i < seen.Count; i++) Assert.InRange(seen[i].Frame - seen[i - 1].Frame, 179, 181);
    }

    [Fact]
    public void The_trace_counts_missions_done_as_they_complete_a_repeated_level_once()
    {
        var store = new MemoryStore();
        store.SetInt("Challenge1", 1);
        store.SetInt("GameChallenge5", 1);
        store.SetInt("FirstShots", 1);
        using var rig = new MissionsRig(store);
        // Mission 1 and level 5 are done; the one stored first shot is still short of mission 6,
        // which needs 2.
        Assert.Equal(2, MissionsDone(rig));

        rig.Missions.CheckAnotherFirstShot(); // the second: mission 6
        Assert.Equal(3, MissionsDone(rig));
        rig.Missions.ChallengeCompleted(5); // already completed
        rig.Missions.ChallengeCompleted(6);
        rig.Missions.ChallengeCompleted(6);
        // Of the three calls only the first completion of level 6 adds to the count, although
        // repeats do earn coins.
        Assert.Equal(4, MissionsDone(rig));
        rig.Reload();
        Assert.Equal(4, MissionsDone(rig));
        Assert.Equal("4/68", rig.Text("ChallengesText"));
    }

    /// <summary>
    /// Reads the number from the game's trace line, not from the component, so it covers what the
    /// trace reports.
    /// </summary>
    private static int MissionsDone(MissionsRig rig)
    {
        return TraceLine.Read(rig.Host.Runtime).GetProperty("missionsDone").GetInt32();
    }

    [Fact]
    public void A_clock_at_the_end_of_the_calendar_neither_stops_the_missions_screen_nor_resets_the_counters()
    {
        var store = new MemoryStore();
        store.SetInt("GamesPlayed", 500);
        store.SetInt("FirstShots", 7);
        store.SetInt("DaysInARow", 2);
        store.SetString("NextOpenTime", "9999-12-30T22:00:00.0000000");
        // The clock is 25 whole hours past the stored time, so the streak grows from 2 to 3. The
        // usual next-open time, 24 hours on, would lie beyond DateTime.MaxValue, where AddHours
        // throws.
        using var rig = new MissionsRig(store, new DateTime(9999, 12, 31, 23, 59, 59));

        Assert.Equal(500, rig.Missions.gamesPlayed);
        Assert.Equal(7, rig.Missions.firstShots);
        Assert.Equal(3, rig.Missions.daysInARow);
        rig.Missions.CheckAnotherGamePlayed();
        Assert.Equal(501, store.GetInt("GamesPlayed"));
        // The next scene start, still at the calendar's end, changes nothing and throws nothing.
        rig.Reload();
        Assert.Equal(501, rig.Missions.gamesPlayed);
    }

    [Fact]
    public void Counts_raised_before_the_start_routine_has_filled_the_screen_go_on_from_the_stored_totals()
    {
        var store = new MemoryStore();
        store.SetInt("GamesPlayed", 500);
        store.SetInt("FirstShots", 7);
        // Built without MissionsRig, whose rows are already filled when a test gets it; this test
        // needs the component before that.
        using var host = new Volley.Testing.HeadlessHost(store);
        host.Step(2);
        var missions = host.Require("CanvasRightContainer").GetComponent<Challenges>()!;
        // Guards the setup: if the screen were already filled here, the rest would pass without
        // testing the early calls.
        Assert.False(missions.Filled);

        missions.CheckAnotherGamePlayed();
        missions.CheckAnotherFirstShot();

        // A count that went on from the component's unread fields would store 1 here and lose the
        // 500 games.
        Assert.Equal(501, store.GetInt("GamesPlayed"));
        Assert.Equal(8, store.GetInt("FirstShots"));
        Assert.True(host.StepUntil(() => missions.Filled, 5));
        // Filling the screen afterwards must neither undo the early counts nor add them a second
        // time.
        Assert.Equal((501, 8), (missions.gamesPlayed, missions.firstShots));
    }
}
