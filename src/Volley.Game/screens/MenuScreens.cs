using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Progression;

namespace Volley.Game.Screens;

/// <summary>
/// The menus on the game scene's canvases: the title, side and top menus, the pause button and
/// the pause menu, the best score on the ground and at the top, and the missions and skins
/// screens that slide in from the right while the camera pans sideways; with what follows the
/// window's shape (the best-score label's size, the menus' slide). It knows nothing of play:
/// its routines run on <see cref="routineHost"/> (the controller), under the names the
/// controller's operations give them, so that they start, stop and end there as every routine
/// of play does, and it tells whoever listens when a right-hand screen opens and when it is
/// gone again.
/// </summary>
public sealed class MenuScreens : Behaviour
{
    /// <summary>Where the camera looks at the menus, and where it looks at a right-hand screen.</summary>
    public static readonly Vector3 MenuCameraPosition = new(0, 0, -10), ScreenCameraPosition = new(7, 0, -10);

    /// <summary>Frames of a screen's slide, in or out.</summary>
    public const int ScreenSlideFrames = 20;

    /// <summary>Screens narrower than this width-to-height ratio get the smaller best-score label.</summary>
    public const float NarrowScreenAspect = 1.4f;

    /// <summary>The best-score label's font size on a narrow screen.</summary>
    public const int NarrowBestScoreFontSize = 60;

    /// <summary>The behaviour the menus' routines run on: the game's controller.</summary>
    [Authored] public Behaviour? routineHost;
    /// <summary>The main menu canvas, which slides aside for a right-hand screen, and the two screens.</summary>
    [Authored] public GameObject? canvasContainer;
    [Authored] public GameObject? canvasRightContainer;
    [Authored] public GameObject? canvasRightContainer2;
    /// <summary>The best score on the ground, with its own alpha.</summary>
    [Authored] public GameObject? bestScoreGround;
    [Authored] public Panel? title;
    /// <summary>The side menu, gone 2 s after the first touch.</summary>
    [Authored] public Panel? sideMenu;
    [Authored] public Panel? topMenu;
    [Authored] public Panel? pauseButton;
    [Authored] public Panel? pauseMenu;
    [Authored] public Panel? gradient;
    [Authored] public Panel? bestScoreTop;
    [Authored] public UiText? bestScore;
    /// <summary>The back buttons of the missions and the skins screen.</summary>
    [Authored] public Panel? missionsBack;
    [Authored] public Panel? skinsBack;
    /// <summary>The screen-filling canvas: its width is the slide's distance.</summary>
    [Authored] public Canvas? mainCanvas;
    [Authored] public GameObject? mainCamera;
    /// <summary>The scrolled content of the missions list, whose place is kept for the way back from a mission level.</summary>
    [Authored] public GameObject? missionsList;
    [Authored] public StartBallsProgress? coinBar;
    [Authored] public Hand? hand;
    /// <summary>The zone label, which the title menus fade in with them.</summary>
    [Authored] public ZoneDisplay? zones;

    private float screensShift;
    private GameObject? shiftedScreen;
    private int screensShiftedFor;
    private float bestScoreAuthoredSize = -1f;
    private int shapeFollowedFor = -1;

    /// <summary>
    /// A right-hand screen opens (true: from the first step of its opening, aiming waits) or is
    /// gone again (false: at the end of its way back).
    /// </summary>
    public event Action<bool>? RightScreenShowing;

    private GameObject? Menus => canvasContainer;
    private GameObject? Missions => canvasRightContainer;
    private GameObject? Skins => canvasRightContainer2;

    /// <summary>The side menu while it is there.</summary>
    private Panel? SideMenu => sideMenu is { GameObject.IsDestroyed: false } ? sideMenu : null;

    private void Run(string name, IEnumerator<Wait> body) => routineHost?.StartRoutine(name, body);

    private void Stop(string name) => routineHost?.StopRoutine(name);

    protected override void Start() => FitBestScoreLabel();

    protected override void Update()
    {
        if (shapeFollowedFor == Runtime.Screen.Changes) return;
        FitBestScoreLabel();
        FollowScreenShift();
    }

    // ---- single panels ----------------------------------------------------------------------

    public void HideTitle()
    {
        if (title is not null) title.Alpha = 0f;
    }

    public void ShowTitle()
    {
        if (title is not null) title.Alpha = 1f;
    }

    public void ShowPause() => pauseButton?.Show();

    public void HidePause() => pauseButton?.Hide();

    public void ShowSideMenu() => SideMenu?.Show();

    public void HideSideMenu() => SideMenu?.Hide();

    public void ShowTopMenu() => topMenu?.Show();

    public void HideTopMenu() => topMenu?.Hide();

    // ---- the best score ---------------------------------------------------------------------

    public void ShowBestScore() => Run("ShowBestScoreRoutine", ShowBestScoreRoutine());

    public void HideBestScore()
    {
        Stop("ShowBestScoreRoutine");
        SetBestScoreGroundAlpha(0f);
    }

    /// <summary>Fades the best score in on the ground.</summary>
    public IEnumerator<Wait> ShowBestScoreRoutine()
    {
        for (int i = 0; i < 20; i++)
        {
            SetBestScoreGroundAlpha(Fade.In(i, 20));
            yield return default;
        }
    }

    private void SetBestScoreGroundAlpha(float alpha)
    {
        if (bestScoreGround?.GetComponent<TextMesh>() is { } text) text.Color = text.Color.WithAlpha(alpha);
    }

    public void ShowBestScoreTop() => Run("ShowBestScoreTopRoutine", ShowBestScoreTopRoutine());

    public void HideBestScoreTop()
    {
        Stop("ShowBestScoreTopRoutine");
        if (bestScoreTop is not null) bestScoreTop.Alpha = 0f;
    }

    /// <summary>Fades the best score in at the top, as a game ends.</summary>
    public IEnumerator<Wait> ShowBestScoreTopRoutine()
    {
        for (int i = 0; i <= 30; i++)
        {
            if (bestScoreTop is not null) bestScoreTop.Alpha = Fade.In(i, 30);
            yield return default;
        }
    }

    // ---- the title menus --------------------------------------------------------------------

    /// <summary>The title menus of a fresh game fade in, with the best score and the label of zone <paramref name="zone"/>.</summary>
    public IEnumerator<Wait> ShowMenuRoutine(int zone)
    {
        if (Store.GetInt(StoreKeys.Best) >= 1) ShowBestScore();
        if (zones is not null)
        {
            zones.ShowZone(zone);
            Run("FadeInZoneRoutine", zones.FadeInZoneRoutine());
        }
        for (int i = 0; i <= 15; i++)
        {
            if (SideMenu is { } side) side.Alpha = Fade.In(i, 15);
            if (topMenu is not null) topMenu.Alpha = Fade.In(i, 15);
            yield return default;
        }
        coinBar?.StartAnimation();
        ShowSideMenu();
        ShowTopMenu();
    }

    /// <summary>Two seconds after the first touch the side menu goes for good.</summary>
    public IEnumerator<Wait> DelayedDestroyMenuRoutine()
    {
        yield return Wait.Seconds(2f);
        SideMenu?.GameObject.Destroy();
    }

    // ---- pause ------------------------------------------------------------------------------

    /// <summary>The pause button goes and the pause menu opens over the darkened field.</summary>
    public void OpenPauseMenu()
    {
        HidePause();
        if (gradient is not null) gradient.Alpha = 1f;
        pauseMenu?.Show();
    }

    /// <summary>The pause menu closes and the pause button is back.</summary>
    public void ClosePauseMenu()
    {
        ShowPause();
        if (gradient is not null) gradient.Alpha = 0f;
        pauseMenu?.Hide();
    }

    // ---- the missions and skins screens -----------------------------------------------------

    public void ShowChallenges()
    {
        if (SideMenu is { } side) side.TakesTouches = false;
        OpenRightScreen(Missions, Skins);
        Run("ShowChallengesRoutine", ShowChallengesRoutine());
    }

    public void ChallengesBack()
    {
        if (missionsBack is not null) missionsBack.TakesTouches = false;
        Run("ChallengesBackRoutine", ChallengesBackRoutine());
    }

    public void ShowSkins()
    {
        if (SideMenu is { } side) side.TakesTouches = false;
        if (topMenu is not null) topMenu.TakesTouches = false;
        OpenRightScreen(Skins, Missions);
        Run("ShowSkinsRoutine", ShowSkinsRoutine());
    }

    public void SkinsBack()
    {
        if (skinsBack is not null) skinsBack.TakesTouches = false;
        Run("SkinsBackRoutine", SkinsBackRoutine());
    }

    public IEnumerator<Wait> ShowChallengesRoutine() => SlideInRoutine(Missions, missionsBack);

    public IEnumerator<Wait> ChallengesBackRoutine() => SlideBackRoutine(Missions);

    public IEnumerator<Wait> ShowSkinsRoutine() => SlideInRoutine(Skins, skinsBack);

    public IEnumerator<Wait> SkinsBackRoutine() => SlideBackRoutine(Skins);

    /// <summary>One right-hand screen shows and takes touches, the other is hidden; aiming waits and the hand keeps out of sight.</summary>
    private void OpenRightScreen(GameObject? shown, GameObject? hidden)
    {
        shown?.GetComponent<Panel>()?.Show();
        hidden?.GetComponent<Panel>()?.Hide();
        RightScreenShowing?.Invoke(true);
        CoverHand(true);
    }

    /// <summary>
    /// The menus and a right-hand screen slide one canvas width to the left in 20 steps while
    /// the gradient darkens and the camera pans to the screen's side; the screen's back button
    /// works once it has arrived.
    /// </summary>
    private IEnumerator<Wait> SlideInRoutine(GameObject? screen, Panel? back)
    {
        var camera = mainCamera?.Transform;
        for (int i = 0; i < ScreenSlideFrames; i++)
        {
            float t = i / (float)ScreenSlideFrames;
            if (gradient is not null) gradient.Alpha = Fade.In(i, ScreenSlideFrames);
            if (camera is not null) camera.Position = Vector3.Lerp(MenuCameraPosition, ScreenCameraPosition, t);
            ShiftScreens(screen, (i + 1) / (float)ScreenSlideFrames);
            yield return default;
        }
        if (camera is not null) camera.Position = ScreenCameraPosition;
        if (back is not null) back.TakesTouches = true;
    }

    /// <summary>The way back: the same 20 steps to the right, the menus taking touches again at the end.</summary>
    private IEnumerator<Wait> SlideBackRoutine(GameObject? screen)
    {
        var camera = mainCamera?.Transform;
        for (int i = 0; i < ScreenSlideFrames; i++)
        {
            float t = i / (float)ScreenSlideFrames;
            if (gradient is not null) gradient.Alpha = Fade.Out(i + 1, ScreenSlideFrames);
            if (camera is not null) camera.Position = Vector3.Lerp(ScreenCameraPosition, MenuCameraPosition, t);
            ShiftScreens(screen, 1f - (i + 1) / (float)ScreenSlideFrames);
            yield return default;
        }
        if (camera is not null) camera.Position = MenuCameraPosition;
        // Back out of sight, the screen is hidden: nothing of it shows or takes a touch until it opens again.
        screen?.GetComponent<Panel>()?.Hide();
        if (SideMenu is { } side) side.TakesTouches = true;
        if (topMenu is not null) topMenu.TakesTouches = true;
        RightScreenShowing?.Invoke(false);
        CoverHand(false);
    }

    /// <summary>The tutorial hand keeps out of sight while a right-hand screen covers the field.</summary>
    private void CoverHand(bool covered)
    {
        if (hand is { } h && !h.GameObject.IsDestroyed) h.Cover(covered);
    }

    /// <summary>
    /// Puts the menus and a right-hand screen <paramref name="share"/> of one window width to
    /// the left of their homes (0: the title, 1: the screen in full view). The share is kept, so
    /// that a resize, mid-slide or on the screen, puts both where the new width wants them.
    /// </summary>
    private void ShiftScreens(GameObject? screen, float share)
    {
        screensShift = share;
        shiftedScreen = screen;
        screensShiftedFor = Runtime.Screen.Changes;
        float x = -share * (mainCanvas?.Width ?? 0f);
        if (Menus is { } menus) menus.Transform.LocalPosition = menus.Transform.LocalPosition with { X = x };
        if (screen is not null) screen.Transform.LocalPosition = screen.Transform.LocalPosition with { X = x };
    }

    /// <summary>After a resize the menus and the screen in view keep their share of the new width.</summary>
    private void FollowScreenShift()
    {
        if (screensShiftedFor == Runtime.Screen.Changes || screensShift == 0f) return;
        ShiftScreens(shiftedScreen, screensShift);
    }

    /// <summary>A narrow screen gets a smaller best-score label, again at every resize.</summary>
    private void FitBestScoreLabel()
    {
        shapeFollowedFor = Runtime.Screen.Changes;
        if (bestScore is null) return;
        if (bestScoreAuthoredSize < 0f) bestScoreAuthoredSize = bestScore.FontSize;
        bool narrow = (float)Runtime.Screen.Width / Runtime.Screen.Height < NarrowScreenAspect;
        bestScore.FontSize = narrow ? NarrowBestScoreFontSize : bestScoreAuthoredSize;
    }

    /// <summary>Opens on the missions screen at once, as after a mission level.</summary>
    public void ShowChallengesInstant()
    {
        if (SideMenu is { } side) side.TakesTouches = false;
        if (topMenu is not null) topMenu.TakesTouches = false;
        OpenRightScreen(Missions, Skins);
        ShiftScreens(Missions, 1f);
        if (gradient is not null) gradient.Alpha = 1f;
        if (mainCamera is not null) mainCamera.Transform.Position = ScreenCameraPosition;
        if (missionsBack is not null) missionsBack.TakesTouches = true;
    }

    /// <summary>The missions list scrolled to where the player left it.</summary>
    public void ScrollMissionsListTo(float y)
    {
        if (missionsList is not null) missionsList.Transform.LocalPosition = missionsList.Transform.LocalPosition with { Y = y };
    }

    /// <summary>
    /// The game scene loads again and starts mission level <paramref name="challenge"/>; the
    /// list's scroll is kept for the way back.
    /// </summary>
    public void PlayChallenge(int challenge)
    {
        if (CrossSceneData.theCrossSceneData is { } data)
        {
            data.currentChallenge = challenge;
            data.menuInsant = true;
            if (missionsList is not null) data.challengesViewportContentY = missionsList.Transform.LocalPosition.Y;
        }
        Runtime.LoadScene(SceneNames.Game);
    }
}
