using Volley.Engine;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Presentation;

namespace Volley.Game.Progression;

/// <summary>
/// The missions, on "CanvasRightContainer": twenty long-term goals (reach a zone, clear layouts
/// with the first shot, open the game on consecutive days, play games), each paid once and then
/// completed for good, and the 48 mission levels, each paid at every completion. Keeps the day
/// streak, announces completions on the "ChallengeCompleted" banner and fills the missions screen
/// as it stood when the scene started (progress texts, check marks, the count out of 68).
/// </summary>
public sealed class Challenges : Behaviour
{
    /// <summary>Coins paid for each completion of a mission level, a repeated one too.</summary>
    public const int ChallengeLevelCoins = 40;

    /// <summary>Missions and mission levels together: what the screen counts out of.</summary>
    public const int Total = Mission.Count + MissionLevels.Count;

    public int daysInARow = 1;
    public int firstShots;
    public int gamesPlayed;
    public int completeCount;
    public UiText? currentChallengeText;

    /// <summary>True once the start routine has loaded the counters and filled the screen.</summary>
    public bool Filled { get; private set; }

    /// <summary>
    /// Missions and mission levels completed so far, out of 68, kept up to date as they complete
    /// (the screen's own count stays as the scene started).
    /// </summary>
    public int MissionsDone { get; private set; }

    // The texts of the keys, made once: the screen and the counters look them up by number.
    private static readonly string[] ChallengeKeys = Keys(StoreKeys.Challenge, Mission.Count);
    private static readonly string[] GameChallengeKeys = Keys(StoreKeys.GameChallenge, MissionLevels.Count);

    private static string[] Keys(Func<int, string> key, int count)
    {
        var keys = new string[count + 1];
        for (int n = 1; n <= count; n++) keys[n] = key(n);
        return keys;
    }

    // The store key of mission level n, made once for the levels there are.
    private static string GameChallengeKey(int n) =>
        n is >= 1 and <= MissionLevels.Count ? GameChallengeKeys[n] : StoreKeys.GameChallenge(n);

    protected override void Awake()
    {
        currentChallengeText = Required<UiText>("CurrentChallengeText");
        MissionsDone = CompletedNow();
    }

    protected override void Start()
    {
        StartRoutine("DelayedUpdateRoutine", DelayedUpdateRoutine());
    }

    /// <summary>Mission n counts as completed for any stored value other than 0.</summary>
    public bool IsCompleted(int n) => Store.GetInt(ChallengeKeys[n]) != 0;

    /// <summary>Mission level n counts as completed only when exactly 1 is stored.</summary>
    public bool IsLevelCompleted(int n) => Store.GetInt(GameChallengeKey(n)) == 1;

    /// <summary>Missions and mission levels completed as the store holds them now.</summary>
    public int CompletedNow()
    {
        int done = 0;
        for (int n = 1; n <= Mission.Count; n++)
            if (IsCompleted(n)) done++;
        for (int n = 1; n <= MissionLevels.Count; n++)
            if (IsLevelCompleted(n)) done++;
        return done;
    }

    /// <summary>Zone <paramref name="zone"/> (0-based) was just reached: the zone missions it meets complete.</summary>
    public void CheckZone(int zone)
    {
        for (int n = 1; n <= Mission.Count; n++)
        {
            var m = Mission.All[n];
            if (m.Kind == MissionKind.Zone && zone > m.Target && !IsCompleted(n)) Complete(n);
        }
    }

    /// <summary>A layout was cleared with its first shot.</summary>
    public void CheckAnotherFirstShot()
    {
        LoadCounters();
        firstShots = Counts.Add(firstShots, 1);
        Store.SetInt(StoreKeys.FirstShots, firstShots);
        CompleteReached(MissionKind.FirstShots, firstShots);
    }

    /// <summary>A game or a mission level has ended.</summary>
    public void CheckAnotherGamePlayed()
    {
        LoadCounters();
        gamesPlayed = Counts.Add(gamesPlayed, 1);
        Store.SetInt(StoreKeys.GamesPlayed, gamesPlayed);
        CompleteReached(MissionKind.GamesPlayed, gamesPlayed);
    }

    /// <summary>Mission level <paramref name="challenge"/> was cleared: recorded, and paid every time.</summary>
    public void ChallengeCompleted(int challenge)
    {
        if (challenge is >= 1 and <= MissionLevels.Count && !IsLevelCompleted(challenge)) MissionsDone++;
        Store.SetInt(GameChallengeKey(challenge), 1);
        CrossSceneData.theCrossSceneData?.AddCoins(ChallengeLevelCoins);
    }

    // The two counters come from the save before anything adds to them, each on its own and
    // ahead of the day streak, so nothing else at the start can leave one at 0 to be written
    // over the stored count.
    private bool countersLoaded;

    private void LoadCounters()
    {
        if (countersLoaded) return;
        countersLoaded = true;
        firstShots = Store.GetInt(StoreKeys.FirstShots);
        gamesPlayed = Store.GetInt(StoreKeys.GamesPlayed);
    }

    /// <summary>The missions title alternates between its two names while the scene lives.</summary>
    public void ShowCurrentChallenge() => StartRoutine("SwitchCurrentChallengeTextRoutine", SwitchCurrentChallengeTextRoutine());

    /// <summary>Clears the check marks of mission levels not completed, counts those that are, and writes "n/68".</summary>
    public void SetCompletedChallenges()
    {
        for (int p = 1; p <= MissionLevels.Count; p++)
        {
            if (Store.GetInt(GameChallengeKey(p)) == 1) completeCount++;
            else ClearCheck(ScreenLookup<UiImage>("GameCheck" + NumberText.Of(p)));
        }
        if (ScreenLookup<UiText>("ChallengesText") is { } count) count.Text = NumberText.Of(completeCount) + "/" + NumberText.Of(Total);
    }

    private void CompleteReached(MissionKind kind, int counter)
    {
        for (int n = 1; n <= Mission.Count; n++)
        {
            var m = Mission.All[n];
            if (m.Kind == kind && !IsCompleted(n) && counter >= m.Target) Complete(n);
        }
    }

    /// <summary>Stores mission n as completed, pays it and flashes its banner in from the left.</summary>
    private void Complete(int n)
    {
        var m = Mission.All[n];
        Store.SetInt(ChallengeKeys[n], 1);
        MissionsDone++;
        CrossSceneData.theCrossSceneData?.AddCoins(m.Coins);
        var banner = Required("ChallengeCompleted");
        if (banner?.RequiredDescendant<UiText>("ChallengeCompletedText") is { } text) text.Text = m.BannerText;
        banner?.GetComponent<CanvasTransitions>()?.FlashLeft();
    }

    private IEnumerator<Wait> DelayedUpdateRoutine()
    {
        ShowCurrentChallenge();
        var list = Optional<Panel>("ScrollViewChallenges");
        var list2 = Optional<Panel>("ScrollViewChallenges2");
        list?.Hide();
        list2?.Hide();
        yield return default;
        yield return default;

        LoadCounters();
        daysInARow = DayStreak.Update(Store, Runtime.Services.LocalClock);
        FillMissions();
        SetCompletedChallenges();
        Filled = true;

        if (list is not null)
        {
            for (int i = 0; i <= 10; i++)
            {
                list.Alpha = Fade.In(i, 10);
                yield return default;
            }
            list.TakesTouches = true;
        }
        if (list2 is not null)
        {
            for (int i = 0; i <= 10; i++)
            {
                list2.Alpha = Fade.In(i, 10);
                yield return default;
            }
            list2.TakesTouches = true;
        }
    }

    /// <summary>
    /// The mission rows: a completed one keeps its authored look and counts; a day-streak mission
    /// whose streak has been reached completes here, quietly (no banner); every other one loses
    /// its check mark and shows its progress, as "PLAY 5 GAMES 3/5".
    /// </summary>
    private void FillMissions()
    {
        for (int n = 1; n <= Mission.Count; n++)
        {
            var m = Mission.All[n];
            if (IsCompleted(n))
            {
                completeCount++;
                continue;
            }
            var text = m.HasListText ? ScreenLookup<UiText>("ChallengeText" + NumberText.Of(n)) : null;
            if (m.Kind == MissionKind.DaysInARow && daysInARow >= m.Target)
            {
                if (text is not null) text.Text = m.Description.TrimEnd();
                Store.SetInt(ChallengeKeys[n], 1);
                MissionsDone++;
                CrossSceneData.theCrossSceneData?.AddCoins(m.Coins);
                completeCount++;
                continue;
            }
            ClearCheck(ScreenLookup<UiImage>("Check" + NumberText.Of(n)));
            if (text is not null) text.Text = m.Description + NumberText.Of(Counter(m.Kind)) + "/" + NumberText.Of(m.Target);
        }
    }

    private int Counter(MissionKind kind) => kind switch
    {
        MissionKind.FirstShots => firstShots,
        MissionKind.DaysInARow => daysInARow,
        MissionKind.GamesPlayed => gamesPlayed,
        _ => 0,
    };

    private IEnumerator<Wait> SwitchCurrentChallengeTextRoutine()
    {
        // One routine that loops rather than one that starts itself anew: the same label, the same
        // three seconds, and nothing made every six seconds for the rest of the scene.
        while (true)
        {
            if (currentChallengeText is not null) currentChallengeText.Text = "CHALLENGES";
            yield return Wait.Seconds(3f);
            if (currentChallengeText is not null) currentChallengeText.Text = "MISSIONS";
            yield return Wait.Seconds(3f);
        }
    }

    private static void ClearCheck(UiImage? check)
    {
        if (check is not null) check.Color = Color.Clear;
    }

    // The rows of the missions screen: the scene must hold every one of them.
    private T? ScreenLookup<T>(string name) where T : class => Required<T>(name);
}
