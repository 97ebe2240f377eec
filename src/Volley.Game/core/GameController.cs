using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Objects;
using Volley.Game.Presentation;
using Volley.Game.Progression;
using Volley.Game.Screens;
using Volley.Game.Shell;

namespace Volley.Game.Core;

/// <summary>
/// The controller of the game scene, on the object "GameController". It holds the state of play
/// (<see cref="state"/>, changed only by <see cref="ChangeState"/>, the shot, the round, the
/// zone, the score and the balls) and coordinates: the scene start, the per-frame check that
/// hands a cleared layout to the round-complete sequence and a played-out game to game over,
/// and the operations others call, each handed to the collaborator that does the work (the
/// opening, layouts, volleys, fast forward, round complete, game end, zones, side platforms,
/// blast) or to the views on "Screens". Their routines run on this object under their own
/// names, so they are started, stopped and asked after here as the callers and tests know them.
/// </summary>
public sealed class GameController : Behaviour
{
    /// <summary>Where the game stands; starts as <see cref="State.GettingReady"/>, the zero value. Game code changes it only by <see cref="ChangeState"/>.</summary>
    public State state;
    [Authored] public GameObject? ballsContainer;
    [Authored] public Template? ballTemplate;
    [Authored] public GameObject? pointer;
    [Authored] public Progress? progress;
    [Authored] public Hand? hand;
    [Authored] public Combo? combo;
    [Authored] public ShotCountText? shotCountText;
    [Authored] public GameObject? bestScoreGround;
    [Authored] public List<Template> levels = [];
    public GameObject? level1;
    public GameObject? level2;
    [Authored] public GameObject? canvasContainer;
    [Authored] public GameObject? canvasRightContainer;
    [Authored] public GameObject? canvasRightContainer2;
    public int ballsCount = 3;
    public int round;
    public int score;
    [Authored] public UiText? ballsCountText;
    public bool startedPlaying;
    public bool reviveShown;
    public Dictionary<int, List<int>> levelMatchingIndices = [];
    public int level1Index;
    public int level2Index;
    public int shot = 1;
    public bool fastForwardroutineStarted;
    public bool paused;
    public int zone;
    public int maxZone;
    public int blocksDestroyedCount;
    public bool showingRightMenu;
    [Authored] public GameObject? firstShot;
    public int otherPlatformShowing;
    public bool backboardShowing;

    /// <summary>The picture the fourth zone dot takes at scene start.</summary>
    [Authored] public SpriteShape zoneDotSprite = SpriteShape.Star;

    /// <summary>The views on "Screens": the menus, the end of a game, the zone label with the ball count.</summary>
    [Authored] public MenuScreens? menuScreens;
    [Authored] public EndScreens? endScreens;
    [Authored] public ZoneDisplay? zoneDisplay;

    public int currentCannon;
    public Sound? bounceSound;
    public bool challengeCompleted;

    private readonly LayoutPlacement layouts;
    private readonly GameOpening opening;
    private readonly VolleyFiring firing;
    private readonly RoundCompletion roundCompletion;
    private readonly FastForwarding fastForwarding;
    private readonly SidePlatforms platforms;
    private readonly GameEnd end;
    private readonly Zones zones;
    private MissionRules? rules;

    private CameraTransitions? cameraTransitions;
    private Camera? mainCamera;

    /// <summary>The camera transitions of the main camera, if the scene has them.</summary>
    public CameraTransitions? CameraMoves => cameraTransitions;

    internal CrossSceneData? Data => CrossSceneData.theCrossSceneData;

    /// <summary>The mission level being played (1 to 48), or 0.</summary>
    internal int CurrentChallenge => Data?.currentChallenge ?? 0;

    /// <summary>How this scene plays: the rules of its mission level (normal play outside them), worked out once.</summary>
    public MissionRules Rules => rules ??= MissionRules.For(CurrentChallenge);

    public GameController()
    {
        layouts = new LayoutPlacement(this);
        opening = new GameOpening(this);
        firing = new VolleyFiring(this);
        roundCompletion = new RoundCompletion(this);
        fastForwarding = new FastForwarding(this);
        platforms = new SidePlatforms(this);
        end = new GameEnd(this);
        zones = new Zones(this);
    }

    // ---- scene start ----------------------------------------------------------------------

    protected override void Awake() => rules = MissionRules.For(CurrentChallenge);

    protected override void Start()
    {
        if (menuScreens is not null) menuScreens.RightScreenShowing += shown => showingRightMenu = shown;
        var cameraObject = Required("Main Camera");
        cameraTransitions = cameraObject?.GetComponent<CameraTransitions>();
        mainCamera = cameraObject?.GetComponent<Camera>() ?? Runtime.MainCamera;

        // 1. The bounce sound every ball is handed.
        bounceSound = Required<Sound>("BounceSound");

        // 2. The fourth zone dot, the one that closes a zone, has its own picture.
        zoneDisplay?.ShapeLastDot(zoneDotSprite);

        // 3. No leaderboards in this game.
        Optional("LeaderboardButton")?.Destroy();
        Optional("LeaderboardButton2")?.Destroy();

        // 4. A narrow screen gets a smaller best-score label (again at every resize): the menus see to it.

        // 5. Every game starts in the highest zone reached.
        zone = Store.GetInt(StoreKeys.MaxZone);
        maxZone = zone;
        round = zone * 4;
        if (maxZone == 0) zoneDisplay?.HideZoneButtons();

        // 6.
        ballsCount = 3;
        ShowBallsCount(ballsCount);

        // 7.
        FillLevelMatchingIndices();

        // 8.
        if (bestScoreGround?.GetComponent<TextMesh>() is { } ground)
            ground.Text = "BEST " + NumberText.Of(Store.GetInt(StoreKeys.Best));

        // 9. Longer zone numbers get a smaller label.
        zoneDisplay?.FitLabel(zone);

        // 10. The low side platform plays no part until a layout brings it in.
        if (Required<BoxCollider2D>("Platform2") is { } platform2) platform2.Enabled = false;

        // 11. The way into the first shot.
        bool quick = opening.ChooseWayIn();

        // The first sixteen mission levels show a straight aim path.
        if (Rules.StraightAimPath && PointerComponent is { } aim) aim.gravity = 0f;

        // The balls of this game's volleys are made now, not while they fly.
        firing.LaunchFrom(pointer?.Transform);
        firing.Reserve();

        // 12.
        opening.StartWayIn(quick);

        // 13. Back from a mission level: open on the missions screen where the player left it.
        if (Data is { } data)
        {
            if (data.StartOnChallengesMennu)
            {
                menuScreens?.ScrollMissionsListTo(data.challengesViewportContentY);
                ShowChallengesInstant();
            }

            // 14.
            data.StartOnChallengesMennu = data.currentChallenge != 0;
        }
    }

    // ---- the state of play -------------------------------------------------------------------

    private bool wrongChangeLogged;

    /// <summary>
    /// Moves the game to <paramref name="to"/>: the one way game code changes <see cref="state"/>.
    /// A change <see cref="StateChanges.Allowed"/> refuses is a fault: it throws under the tests'
    /// strict mode; in play the first is logged, and the game goes on in the state it was sent to.
    /// </summary>
    public void ChangeState(State to)
    {
        if (!StateChanges.Allowed(state, to)) WrongChange(state, to);
        state = to;
    }

    private void WrongChange(State from, State to)
    {
        if (Runtime.ThrowOnBehaviourError) throw new InvalidOperationException($"the state of play cannot go from {from} to {to}");
        if (wrongChangeLogged) return;
        wrongChangeLogged = true;
        Runtime.Log.LogWarning("the state of play went from {From} to {To}, which play does not allow", from, to);
    }

    internal void SetCameraOrthographic(bool orthographic)
    {
        if (mainCamera is not null) mainCamera.Orthographic = orthographic;
    }

    internal void ShowBallsCount(int count) => zoneDisplay?.ShowBallsCount(count);

    private Pointer? PointerComponent => pointer?.GetComponent<Pointer>();

    // ---- per-frame check ------------------------------------------------------------------

    protected override void Update()
    {
        bool cleared = RoundCompleted();
        bool noBalls = NoBalls();
        if (state is State.PreShot or State.PostShot or State.Shooting)
        {
            if (cleared) NextRound();
            else if (noBalls && shot <= 3 && cameraTransitions is { changing: false, isOrtho: false })
            {
                // The camera swings half-way back to the front while the player can aim again.
                cameraTransitions.SwitchToSemiOrtho();
                cameraTransitions.RotateCameraToSemiFront();
            }
        }
        if (noBalls)
        {
            if (fastForwardroutineStarted) StopFastForwardRoutine();
            if (state == State.PostShot && shot >= 4 && NoBlocksMoving() && !HoldForExplosions()) GameOver();
        }
    }

    /// <summary>
    /// In the light mission levels (1 to 16, where gravity and drag are so weak that the remains
    /// of an exploded block hardly move), the end of the game waits while any block is still
    /// exploding: its remains stay in their layout for the 2 seconds of the explosion, and a final
    /// volley that took the last blocks completes the level once they go, as it does elsewhere,
    /// where the falling remains keep the blocks from counting as at rest.
    /// </summary>
    private bool HoldForExplosions() =>
        Rules.HoldsForExplosions && (LayoutPieces.AnyBlockExploding(level1) || LayoutPieces.AnyBlockExploding(level2));

    /// <summary>True when neither layout holds a block (only pick-ups and bombs, or nothing).</summary>
    public bool RoundCompleted() => !LayoutPieces.HasBlock(level1) && !LayoutPieces.HasBlock(level2);

    public bool NoBalls() => ballsContainer is null || ballsContainer.ChildCount == 0;

    /// <summary>True when no block of either layout moves faster than 0.1.</summary>
    public bool NoBlocksMoving() => !LayoutPieces.AnyBlockMoving(level1) && !LayoutPieces.AnyBlockMoving(level2);

    /// <summary>A block exploded or left the field; the seventh of a volley shows the combo.</summary>
    public void BlockDestroyed()
    {
        blocksDestroyedCount++;
        if (blocksDestroyedCount == 7) combo?.Show();
    }

    // ---- touches ----------------------------------------------------------------------------

    /// <summary>A press started or re-anchored a drag.</summary>
    public void StartedTouching() => opening.StartedTouching();

    /// <summary>After the release that fires: the tutorial hand returns until the first shot of the game.</summary>
    public void StoppedTouching()
    {
        if (shot == 1 && round == 0) hand?.Show();
    }

    // ---- balls ------------------------------------------------------------------------------

    /// <summary>One more ball, from the extra-ball bar.</summary>
    public void AddBall()
    {
        ballsCount++;
        ShowBallsCount(ballsCount);
        ballsCountText?.GameObject.Parent?.GetComponent<Pulse>()?.SinglePulse();
    }

    /// <summary>Action of "AddBallsButton": five more balls, once.</summary>
    public void AddBalls()
    {
        canvasContainer?.RequiredDescendant<Panel>("AddBallsButton")?.Hide();
        ballsCount += 5;
        ShowBallsCount(ballsCount);
    }

    /// <summary>One step on the extra-ball bar, from a pick-up.</summary>
    public void AddToExtraBall() => progress?.Add();

    // ---- layouts ------------------------------------------------------------------------------

    internal void FillLevelMatchingIndices() => LevelMatching.Fill(levelMatchingIndices);

    /// <summary>Templates for the current round (see <see cref="LayoutPlacement.SetLevelIndices"/>).</summary>
    public void SetLevelIndices() => layouts.SetLevelIndices();

    /// <summary>The fixed templates of mission level <paramref name="challenge"/> (1 to 48).</summary>
    public void SetChallengeLevelIndices(int challenge) => layouts.SetChallengeLevelIndices(challenge);

    /// <summary>The ball count of mission level <paramref name="challenge"/> (1 to 48).</summary>
    public int GetChallengeLevelBalls(int challenge) => MissionLevels.Of(challenge).Balls;

    /// <summary>Chooses the templates (when asked) and starts their approach, "SetStartingBlocksRoutine".</summary>
    public void SetStartingBlocks(bool newLevelIndices) => layouts.SetStartingBlocks(newLevelIndices);

    /// <summary>Gives the blocks their starting numbers (see <see cref="BlockCounts"/>).</summary>
    public void SetBlockCounts(List<Block> blocksToSet, bool bombIncluded, bool otherPlatform) =>
        layouts.SetBlockCounts(blocksToSet, bombIncluded, otherPlatform);

    /// <summary>Grows the extra-ball pick-ups of both layouts into view; bombs are visible from the start.</summary>
    public void ShowAddBallsAndBombs() => layouts.ShowAddBallsAndBombs();

    /// <summary>Shrinks away the pick-ups and bombs left in both layouts.</summary>
    public void RemoveAddBallsAndBombs() => layouts.RemoveAddBallsAndBombs();

    /// <summary>Removes both layouts (a zone change).</summary>
    public void DestroyLevels() => layouts.DestroyLevels();

    /// <summary>Places the next layouts and ends in the front view, "PlaceBlocksRoutine".</summary>
    internal void PlaceBlocks() => opening.StartPlaceBlocks();

    // ---- round complete -----------------------------------------------------------------------

    /// <summary>Both layouts are cleared: score the round and lead on to the next (or end a mission level).</summary>
    public void NextRound() => roundCompletion.NextRound();

    /// <summary>The zone dots move on a round, or a new zone begins after its fourth.</summary>
    internal void AdvanceZone()
    {
        if (round % 4 != 0) StartRoutine("ZoneProgressBarRoutine", ZoneProgressBarRoutine());
        else StartRoutine("NewZoneRoutine", NewZoneRoutine());
    }

    // ---- firing and fast forward --------------------------------------------------------------

    /// <summary>Fires a volley: <paramref name="angle"/> in radians from +x, counter-clockwise; <paramref name="mag"/> its strength.</summary>
    public void Fire(float angle, float mag) => firing.Fire(angle, mag);

    /// <summary>Puts one ball of a volley of mission level <paramref name="challenge"/> (0 outside them) into play at <paramref name="at"/>.</summary>
    public Ball? LaunchBall(Vector3 at, Vector2 velocity, int challenge) => firing.Launch(at, velocity, MissionRules.For(challenge));

    /// <summary>The balls of this scene's volleys, kept for reuse.</summary>
    public BallPool Balls => firing.Pool;

    /// <summary>Action of "FastForwardButton": the rest of the volley at four times speed.</summary>
    public void FastForward() => fastForwarding.Press();

    /// <summary>Ends fast forward's timer and hides its button; the time scale is left as it is.</summary>
    public void StopFastForwardRoutine() => fastForwarding.Stop();

    public void ShowFastForwardButton() => fastForwarding.ShowButton();

    public void HideFastForwardButton() => fastForwarding.HideButton();

    internal void StartFastForwardTimer() => fastForwarding.StartTimer();

    // ---- the bomb's blast and the side pieces -------------------------------------------------

    /// <summary>Pushes the blocks of both layouts near <paramref name="center"/> away from it (see <see cref="Blast"/>).</summary>
    public void PhysicsExplode(Vector3 center) => Blast.Push(level1, level2, center);

    public void ShowBackboard(bool semi) => backboardShowing = platforms.ShowBackboard(semi);

    public void HideBackboard() => backboardShowing = platforms.HideBackboard();

    /// <summary>Grows side platform <paramref name="platform"/> (3 to 8) into place.</summary>
    public void ShowOtherPlatform(int platform) => otherPlatformShowing = platforms.ShowOtherPlatform(platform, otherPlatformShowing);

    /// <summary>Shrinks side platform <paramref name="platform"/> (3 to 8) away.</summary>
    public void HideOtherPlatform(int platform) => otherPlatformShowing = platforms.HideOtherPlatform(platform, otherPlatformShowing);

    /// <summary>Takes away the side platform and the backboard the layout just done brought in.</summary>
    internal void HideSidePieces()
    {
        if (otherPlatformShowing > 0) HideOtherPlatform(otherPlatformShowing);
        if (backboardShowing) HideBackboard();
    }

    // ---- the screens: the menus, the end of a game and the zones, shown by the views on "Screens" ----

    public void HideTitle() => menuScreens?.HideTitle();
    public void ShowTitle() => menuScreens?.ShowTitle();
    public void ShowPause() => menuScreens?.ShowPause();
    public void HidePause() => menuScreens?.HidePause();
    public void ShowSideMenu() => menuScreens?.ShowSideMenu();
    public void HideSideMenu() => menuScreens?.HideSideMenu();
    public void ShowTopMenu() => menuScreens?.ShowTopMenu();
    public void HideTopMenu() => menuScreens?.HideTopMenu();
    public void ShowBestScore() => menuScreens?.ShowBestScore();
    public void HideBestScore() => menuScreens?.HideBestScore();
    public void ShowBestScoreTop() => menuScreens?.ShowBestScoreTop();
    public void HideBestScoreTop() => menuScreens?.HideBestScoreTop();
    public void ShowChallenges() => menuScreens?.ShowChallenges();
    public void ShowChallengesInstant() => menuScreens?.ShowChallengesInstant();
    public void ChallengesBack() => menuScreens?.ChallengesBack();
    public void ShowSkins() => menuScreens?.ShowSkins();
    public void SkinsBack() => menuScreens?.SkinsBack();
    public IEnumerator<Wait> ShowMenuRoutine() => menuScreens!.ShowMenuRoutine(zone);
    public IEnumerator<Wait> DelayedDestroyMenuRoutine() => menuScreens!.DelayedDestroyMenuRoutine();
    public IEnumerator<Wait> ShowBestScoreRoutine() => menuScreens!.ShowBestScoreRoutine();
    public IEnumerator<Wait> ShowBestScoreTopRoutine() => menuScreens!.ShowBestScoreTopRoutine();
    public IEnumerator<Wait> ShowChallengesRoutine() => menuScreens!.ShowChallengesRoutine();
    public IEnumerator<Wait> ChallengesBackRoutine() => menuScreens!.ChallengesBackRoutine();
    public IEnumerator<Wait> ShowSkinsRoutine() => menuScreens!.ShowSkinsRoutine();
    public IEnumerator<Wait> SkinsBackRoutine() => menuScreens!.SkinsBackRoutine();

    /// <summary>Action of the pause button: time stands still and the pause menu opens.</summary>
    public void Pause()
    {
        paused = true;
        Pace.Stop(Time);
        menuScreens?.OpenPauseMenu();
    }

    /// <summary>Action of the pause menu's resume control: play goes on where it stood.</summary>
    public void UnPause()
    {
        paused = false;
        Pace.RunNormally(Time);
        menuScreens?.ClosePauseMenu();
    }

    /// <summary>Action of a mission-level button: the level starts at normal speed, even from a paused game (a scene loaded at time scale 0 would wait for ever).</summary>
    public void PlayChallenge(int challenge)
    {
        Pace.RunNormally(Time);
        menuScreens?.PlayChallenge(challenge);
    }

    public void GameOver() => end.GameOver();
    public void ReviveCountdown() => end.ReviveCountdown();
    public void WatchRewardedVideoToRevive() => GameEnd.WatchRewardedVideoToRevive();
    public void Revive() => end.Revive();
    public void ReviveUnfinished() => end.ReviveUnfinished();
    public void ChallengeCompleted() => end.ChallengeCompleted();
    public void ChallengeFailed() => end.ChallengeFailed();
    public void ChallengeOver() => end.ChallengeOver();
    public void Home() => end.Home();
    public IEnumerator<Wait> ShowGameOverRoutine() => end.ShowGameOverRoutine();
    public IEnumerator<Wait> ReviveCountdownRoutine() => end.ReviveCountdownRoutine();
    public IEnumerator<Wait> ChallengeOverRoutine() => end.ChallengeOverRoutine();

    public void ChangeToNextZone() => zones.ChangeToNextZone();
    public void ChangeToPreviousZone() => zones.ChangeToPreviousZone();
    public void ChangeToZone() => zones.ChangeToZone();
    public IEnumerator<Wait> ChangeToZoneRoutine() => zones.ChangeToZoneRoutine();
    public IEnumerator<Wait> NewZoneRoutine() => zones.NewZoneRoutine();
    public IEnumerator<Wait> ZoneProgressBarRoutine() => zones.ZoneProgressBarRoutine();
    public IEnumerator<Wait> FadeInZoneRoutine() => zoneDisplay!.FadeInZoneRoutine();
    public IEnumerator<Wait> FadeOutZoneRoutine() => zoneDisplay!.FadeOutZoneRoutine();
}
