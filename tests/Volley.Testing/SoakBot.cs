using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Services;
using Volley.Game;

namespace Volley.Testing;

/// <summary>
/// Plays the game headless as fast as it runs, with a seeded random player: it aims over the
/// whole range the cannon takes (dragging like a player, or firing an aim straight away), opens
/// and closes the missions, cannons and settings screens and steps through the zones before the
/// first shot, pauses and resumes, speeds volleys up, takes and refuses revives, goes home or
/// replays after a game, plays mission levels and reloads the scene now and then. It counts the
/// behaviour faults the engine caught, anything that escaped a frame, and any state the game sat
/// in for a whole game minute without the player being able to do anything.
/// </summary>
public sealed class SoakBot : IDisposable
{
    /// <summary>Frames between two looks at managed memory.</summary>
    public const int MemoryEvery = 10_000;

    /// <summary>Frames a state may last while the player can do nothing, before it counts as stuck.</summary>
    public const int StuckFrames = 60 * 60;

    private readonly HeadlessHost host;
    private readonly Random rng;
    private readonly SoakAds ads = new();
    private readonly ErrorLog log;
    private readonly Action<string>? progress;
    private readonly List<(long, long)> memory = [];
    private readonly List<string> firstErrors = [];
    private readonly List<GameObject> scratch = [];
    private readonly SortedDictionary<string, int> actions = new(StringComparer.Ordinal);

    private GameController? gc;
    private long frames;
    private int rounds;
    private int games;
    private int escaped;
    private int stuck;
    private double longest;
    private VolleyClock? volley;
    private State lastState;
    private long stateSince;
    private int lastRound;
    private bool gameCounted;
    private bool reviveDecided;
    private bool memoryDue;

    public SoakBot(int seed, Action<string>? progress = null)
    {
        this.progress = progress;
        rng = new Random(seed);
        log = new ErrorLog(firstErrors);
        host = new HeadlessHost(seed: seed, start: false, throwOnError: false, log: log);
        var services = host.Runtime.Services;
        // Services that keep nothing per call, so that a long run measures the game's memory.
        services.Audio = NullServices.Instance;
        services.Analytics = NullServices.Instance;
        services.Social = NullServices.Instance;
        services.Haptics = NullServices.Instance;
        services.Http = NullServices.Instance;
        services.Ads = ads;
        VolleyGame.Start(host.Runtime);
    }

    public SoakReport Run(int roundsWanted)
    {
        // The first look: the first game scene, as every later look finds the game.
        memoryDue = true;
        while (memoryDue && frames < MemoryEvery) Tick();
        while (rounds < roundsWanted)
        {
            Tick();
        }
        // The last look: a fresh game scene once more.
        if (CrossSceneData.theCrossSceneData is { } data) data.currentChallenge = 0;
        memoryDue = true;
        Reload();
        while (memoryDue) Tick();
        int errors = host.Runtime.BehaviourErrors + escaped + stuck;
        long start = memory.Count > 0 ? memory[0].Item2 : 0;
        long end = memory.Count > 0 ? memory[^1].Item2 : 0;
        return new SoakReport(rounds, games, frames, errors, longest, start, end, memory, firstErrors, actions);
    }

    public void Dispose() => host.Dispose();

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // ---- one decision --------------------------------------------------------------------

    private void Tick()
    {
        gc = Controller();
        if (gc is null)
        {
            Step(1);
            return;
        }
        switch (gc.state)
        {
            case State.PreShot when gc.paused:
                Step(rng.Next(5, 40));
                gc.UnPause();
                Did("resume");
                break;
            case State.PreShot:
                PreShot(gc);
                break;
            case State.Shooting:
                Shooting(gc);
                break;
            case State.GameOver:
                GameOver(gc);
                break;
            default:
                Step(rng.Next(1, 20));
                break;
        }
    }

    private void PreShot(GameController c)
    {
        Step(rng.Next(0, 30));
        if (Controller() != c || c.state != State.PreShot) return;
        double r = rng.NextDouble();
        bool menus = !c.startedPlaying && (CrossSceneData.theCrossSceneData?.currentChallenge ?? 0) == 0;
        if (r < 0.02)
        {
            Did("reload");
            Reload();
        }
        // The title menu's rarer choices: the player tries each of them once before it leaves them
        // to chance, so that every run opens every screen and steps through the zones.
        else if (menus && r < 0.21 && !actions.ContainsKey("zone")) Zones(c);
        else if (menus && r < 0.21 && !actions.ContainsKey("cannons screen")) Cannons(c);
        else if (menus && r < 0.21 && !actions.ContainsKey("settings")) Settings();
        else if (menus && r < 0.12) Missions(c);
        else if (menus && r < 0.15) Cannons(c);
        else if (menus && r < 0.18) Settings();
        else if (menus && r < 0.21) Zones(c);
        else if (c.startedPlaying && r < 0.26)
        {
            Did("pause");
            c.Pause();
            Step(rng.Next(5, 90));
            c.UnPause();
        }
        else Shoot(c);
    }

    private void Cannons(GameController c)
    {
        Did("cannons screen");
        Screen(c.ShowSkins, c.SkinsBack);
    }

    private void Zones(GameController c)
    {
        Did("zone");
        if (rng.Next(2) == 0) c.ChangeToNextZone();
        else c.ChangeToPreviousZone();
        Step(rng.Next(10, 60));
    }

    private void Missions(GameController c)
    {
        Did("missions screen");
        c.ShowChallenges();
        Step(rng.Next(30, 120));
        if (Controller() != c) return;
        if (rng.Next(2) == 0)
        {
            Did("mission level");
            c.PlayChallenge(rng.Next(1, MissionLevels.Count + 1));
            Step(2);
        }
        else
        {
            c.ChallengesBack();
            Step(rng.Next(30, 90));
        }
    }

    private void Screen(Action open, Action close)
    {
        var c = gc;
        open();
        Step(rng.Next(30, 120));
        if (Controller() != c) return;
        close();
        Step(rng.Next(30, 90));
    }

    private void Settings()
    {
        var menu = host.Find("Settings")?.GetComponent<SettingsMenu>();
        if (menu is null) return;
        Did("settings");
        menu.Toggle();
        Step(rng.Next(20, 60));
        if (rng.Next(2) == 0) menu.ToggleSound();
        if (rng.Next(2) == 0) menu.ToggleVibrate();
        menu.Toggle();
        Step(rng.Next(20, 60));
    }

    private void Shoot(GameController c)
    {
        // A volley is timed only when it is the only one in play: one fired while the last one's
        // balls still roll shares them, and has no length of its own.
        bool alone = c.NoBalls();
        var screen = new Vector2(host.Runtime.Screen.Width, host.Runtime.Screen.Height);
        if (rng.Next(2) == 0)
        {
            // A player's drag: pressed anywhere in the band where presses aim, pulled any way.
            var from = new Vector2(
                (float)rng.NextDouble() * screen.X * Touches.RightLimit,
                screen.Y * (Touches.BandBottom + (float)rng.NextDouble() * (Touches.BandTop - Touches.BandBottom)));
            float a = (float)(rng.NextDouble() * 2 * Math.PI);
            float d = (float)rng.NextDouble() * (Pointer.StrongestMag + 0.5f) / Touches.MagPerPixel;
            var to = from + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            Did("drag");
            int moves = rng.Next(2, 20);
            Frame(() => host.PointerDown(from));
            for (int i = 1; i <= moves; i++) Frame(() => host.PointerMove(Vector2.Lerp(from, to, i / (float)moves)));
            Frame(() => host.PointerUp(to));
        }
        else
        {
            // An aim anywhere in the range the cannon takes, fired at once.
            float angle = Pointer.LowestAngle + (float)rng.NextDouble() * (MathF.PI - Pointer.LowestAngle);
            float mag = Pointer.WeakestMag + (float)rng.NextDouble() * (Pointer.StrongestMag - Pointer.WeakestMag);
            Did("aim");
            c.StartedTouching();
            c.Fire(angle, mag);
            c.StoppedTouching();
        }
        if (c.state == State.Shooting)
        {
            Did("volley");
            if (alone) StartVolley(c);
            else volley = null;
            CountGame();
        }
        Step(1);
    }

    private void Shooting(GameController c)
    {
        Step(rng.Next(5, 60));
        if (Controller() != c || c.state != State.Shooting) return;
        double r = rng.NextDouble();
        if (r < 0.5 && c.fastForwardroutineStarted && host.Runtime.Clock.TimeScale == 1f)
        {
            Did("fast forward");
            c.FastForward();
        }
        else if (r < 0.55 && c.startedPlaying)
        {
            Did("pause");
            c.Pause();
            Step(rng.Next(5, 60));
            c.UnPause();
        }
    }

    private void GameOver(GameController c)
    {
        // A revive on offer: taken (the video watched to its end or closed early) or let go.
        if (c.IsRoutineRunning("ReviveCountdownRoutine"))
        {
            if (!reviveDecided)
            {
                reviveDecided = true;
                if (rng.Next(2) == 0)
                {
                    ads.NextVideoWatched = rng.Next(4) != 0;
                    Did(ads.NextVideoWatched ? "revive taken" : "revive video closed early");
                    c.WatchRewardedVideoToRevive();
                    Step(rng.Next(5, 30));
                    return;
                }
                Did("revive refused");
            }
            Step(rng.Next(10, 60));
            return;
        }
        reviveDecided = false;
        Step(rng.Next(30, 200));
        if (Controller() != c || c.state != State.GameOver || c.IsRoutineRunning("ReviveCountdownRoutine")) return;
        if (rng.Next(2) == 0)
        {
            Did("home");
            c.Home();
        }
        else
        {
            Did("replay");
            host.Find("MenuTransitions")?.GetComponent<MenuTransitions>()?.Replay(true);
        }
        Step(2);
    }

    private void Reload()
    {
        host.Runtime.LoadScene(VolleyGame.GameSceneName);
        Step(2);
    }

    private void StartVolley(GameController c)
    {
        volley = new VolleyClock(c);
        volley.Look();
    }

    private void CountGame()
    {
        if (!gameCounted)
        {
            gameCounted = true;
            games++;
        }
    }

    // ---- frames ----------------------------------------------------------------------------

    private GameController? Controller()
    {
        if (gc is { GameObject.IsDestroyed: false }) return gc;
        gc = host.Find("GameController")?.GetComponent<GameController>();
        if (gc is not null && memoryDue && (CrossSceneData.theCrossSceneData?.currentChallenge ?? 0) == 0) LookAtMemory();
        if (gc is not null)
        {
            // A new game scene: a new game once it fires.
            volley = null;
            gameCounted = false;
            lastRound = gc.round;
            lastState = gc.state;
            stateSince = frames;
        }
        return gc;
    }

    private void Step(int n)
    {
        for (int i = 0; i < n; i++) Frame(() => host.Step());
    }

    /// <summary>Runs one frame through <paramref name="frame"/> (a plain step, or one with a pointer event).</summary>
    private void Frame(Action frame)
    {
        {
            ads.DeliverPending();
            try
            {
                frame();
            }
#pragma warning disable CA1031 // a fault of any kind is what the soak is looking for: it is counted and the game reloaded
            catch (Exception e)
#pragma warning restore CA1031
            {
                escaped++;
                Note($"frame {frames}: {e.GetType().Name}: {e.Message}");
                host.Runtime.LoadScene(VolleyGame.GameSceneName);
            }
            frames++;
            Watch();
            if (frames % MemoryEvery == 0) memoryDue = true;
        }
    }

    private void Watch()
    {
        var c = Controller();
        if (c is null) return;
        if (volley is not null)
        {
            volley.Look();
            if (volley.Ended)
            {
                longest = Math.Max(longest, volley.Seconds);
                volley = null;
            }
        }
        if (c.round != lastRound)
        {
            rounds++;
            lastRound = c.round;
        }
        if (c.state != lastState)
        {
            if (c.state == State.GameOver && lastState != State.GameOver) rounds++;
            lastState = c.state;
            stateSince = frames;
        }
        else if (c.state is State.Shooting or State.PostShot or State.GettingReady && !c.paused
                 && frames - stateSince > StuckFrames)
        {
            stuck++;
            Note(FormattableString.Invariant($"frame {frames}: stuck in {c.state} for {StuckFrames} frames (round {c.round}, shot {c.shot}, balls {c.ballsContainer?.ChildCount})"));
            Reload();
        }
    }

    /// <summary>
    /// Managed memory after a full collection, taken as a fresh game scene (not a mission level)
    /// has just been built, so that every look finds the game at the same point.
    /// </summary>
    private void LookAtMemory()
    {
        memoryDue = false;
        long m = Memory();
        memory.Add((frames, m));
        scratch.Clear();
        host.Runtime.GetAllObjects(scratch);
        progress?.Invoke(FormattableString.Invariant(
            $"soak: frame {frames}: {rounds} rounds, {games} games, memory {m} bytes, {scratch.Count} objects"));
        scratch.Clear();
    }

    private void Did(string action) => actions[action] = actions.GetValueOrDefault(action) + 1;

    private void Note(string error)
    {
        if (firstErrors.Count < 20) firstErrors.Add(error);
        progress?.Invoke("soak: " + error);
    }

    /// <summary>An advertising service that answers like a real one and keeps nothing per call.</summary>
    private sealed class SoakAds : IAdvertising
    {
        private readonly Queue<string> pending = new();
        private Action<string>? receiver;

        /// <summary>Whether the next rewarded video is watched to its end.</summary>
        public bool NextVideoWatched { get; set; } = true;

        public void SetKey(string key) { }
        public void Initialise() { }
        public void SetEventReceiver(Action<string> receiver) => this.receiver = receiver;
        public void PreloadInterstitial() { }
        public void LoadRewardedVideo() => Enqueue("LOADEDREWARDED");
        public void ShowInterstitial() => Enqueue("HIDDENINTER");
        // Like a service that loads the next video as soon as one has played: the game never asks
        // for another, so without this a run would offer one revive at most.
        public void ShowRewardedVideo()
        {
            Enqueue(NextVideoWatched ? "REWARDAPPROVED" : "USERCLOSEDEARLY");
            Enqueue("LOADEDREWARDED");
        }
        public void ShowBanner() => Enqueue("DISPLAYEDBANNER");
        public void HideBanner() { }

        private void Enqueue(string e)
        {
            if (pending.Count < 16) pending.Enqueue(e);
        }

        /// <summary>Delivers what the service answered, between frames, as the real one does.</summary>
        public void DeliverPending()
        {
            while (pending.Count > 0) receiver?.Invoke(pending.Dequeue());
        }
    }

    /// <summary>Keeps the first error lines the game logs.</summary>
    private sealed class ErrorLog(List<string> into) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            if (logLevel < LogLevel.Error || into.Count >= 20) return;
            into.Add(formatter(state, exception) + (exception is null ? "" : ": " + exception.GetType().Name + ": " + exception.Message));
        }
    }
}
