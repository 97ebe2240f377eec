using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Game.Common;
using Volley.Game.Progression;

namespace Volley.Game.Core;

// The menus on the game scene's canvases: the title, side and top menus, the pause button and
// the pause menu, the best score on the ground and at the top, and the missions and skins
// screens that slide in from the right while the camera pans sideways.
public sealed partial class GameController
{
    /// <summary>Where the camera looks at the menus, and where it looks at a right-hand screen.</summary>
    public static readonly Vector3 MenuCameraPosition = new(0, 0, -10), ScreenCameraPosition = new(7, 0, -10);

    /// <summary>Frames of a screen's slide, in or out.</summary>
    public const int ScreenSlideFrames = 20;

    private Panel? CanvasPanel(string name) => canvasContainer?.RequiredDescendant<Panel>(name);

    /// <summary>The side menu, gone 2 s after the first touch.</summary>
    private Panel? SideMenuPanel => canvasContainer?.OptionalDescendant<Panel>("SideMenu");

    public void HideTitle()
    {
        if (CanvasPanel("Title") is { } title) title.Alpha = 0f;
    }

    public void ShowTitle()
    {
        if (CanvasPanel("Title") is { } title) title.Alpha = 1f;
    }

    public void ShowPause() => CanvasPanel("PauseButton")?.Show();

    public void HidePause() => CanvasPanel("PauseButton")?.Hide();

    public void ShowSideMenu() => SideMenuPanel?.Show();

    public void HideSideMenu() => SideMenuPanel?.Hide();

    public void ShowTopMenu() => CanvasPanel("TopMenu")?.Show();

    public void HideTopMenu() => CanvasPanel("TopMenu")?.Hide();

    /// <summary>Fades the best score in on the ground.</summary>
    public void ShowBestScore() => StartRoutine("ShowBestScoreRoutine", ShowBestScoreRoutine());

    public void HideBestScore()
    {
        StopRoutine("ShowBestScoreRoutine");
        SetBestScoreGroundAlpha(0f);
    }

    private IEnumerator<Wait> ShowBestScoreRoutine()
    {
        for (int i = 0; i < 20; i++)
        {
            SetBestScoreGroundAlpha(i / 20f);
            yield return default;
        }
    }

    private void SetBestScoreGroundAlpha(float alpha)
    {
        if (bestScoreGround?.GetComponent<TextMesh>() is { } text) text.Color = text.Color.WithAlpha(alpha);
    }

    /// <summary>Fades the best score in at the top, as a game ends.</summary>
    public void ShowBestScoreTop() => StartRoutine("ShowBestScoreTopRoutine", ShowBestScoreTopRoutine());

    public void HideBestScoreTop()
    {
        StopRoutine("ShowBestScoreTopRoutine");
        if (CanvasPanel("BestScoreTop") is { } bestTop) bestTop.Alpha = 0f;
    }

    private IEnumerator<Wait> ShowBestScoreTopRoutine()
    {
        var bestTop = CanvasPanel("BestScoreTop");
        for (int i = 0; i <= 30; i++)
        {
            if (bestTop is not null) bestTop.Alpha = i / 30f;
            yield return default;
        }
    }

    /// <summary>The title menus of a fresh game fade in, with the best score and the zone label.</summary>
    internal IEnumerator<Wait> ShowMenuRoutine()
    {
        if (Store.GetInt("best") >= 1) ShowBestScore();
        if (zoneLabel?.GetComponent<UiText>() is { } label) label.Text = "LEVEL " + NumberText.Of(zone + 1);
        StartRoutine("FadeInZoneRoutine", FadeInZoneRoutine());
        var side = SideMenuPanel;
        var top = CanvasPanel("TopMenu");
        for (int i = 0; i <= 15; i++)
        {
            if (side is not null) side.Alpha = i / 15f;
            if (top is not null) top.Alpha = i / 15f;
            yield return default;
        }
        Required<StartBallsProgress>("LevelBarContainer")?.StartAnimation();
        ShowSideMenu();
        ShowTopMenu();
    }

    /// <summary>Two seconds after the first touch the side menu goes for good.</summary>
    internal IEnumerator<Wait> DelayedDestroyMenuRoutine()
    {
        yield return Wait.Seconds(2f);
        canvasContainer?.OptionalDescendant("SideMenu")?.Destroy();
    }

    // ---- pause ----------------------------------------------------------------------------

    /// <summary>Action of the pause button: time stands still and the pause menu opens.</summary>
    public void Pause()
    {
        paused = true;
        Pace.Stop(Time);
        HidePause();
        if (CanvasPanel("Gradient") is { } gradient) gradient.Alpha = 1f;
        CanvasPanel("PauseMenu")?.Show();
    }

    /// <summary>Action of the pause menu's resume control: play goes on where it stood.</summary>
    public void UnPause()
    {
        paused = false;
        Pace.RunNormally(Time);
        ShowPause();
        if (CanvasPanel("Gradient") is { } gradient) gradient.Alpha = 0f;
        CanvasPanel("PauseMenu")?.Hide();
    }

    // ---- the missions and skins screens ---------------------------------------------------

    private Panel? RightPanel(string name) => Required<Panel>(name);

    private Panel? BackButtonOf(GameObject? container) => container?.RequiredChild<Panel>("BackButton");

    /// <summary>Action of the side menu's missions button.</summary>
    public void ShowChallenges()
    {
        if (SideMenuPanel is { } side) side.TakesTouches = false;
        RightPanel("CanvasRightContainer")?.Show();
        RightPanel("CanvasRightContainer2")?.Hide();
        showingRightMenu = true;
        CoverHand(true);
        StartRoutine("ShowChallengesRoutine", SlideInRoutine(canvasRightContainer));
    }

    /// <summary>Action of the missions screen's back button.</summary>
    public void ChallengesBack()
    {
        if (BackButtonOf(canvasRightContainer) is { } back) back.TakesTouches = false;
        StartRoutine("ChallengesBackRoutine", SlideBackRoutine(canvasRightContainer));
    }

    /// <summary>Action of the side menu's skins button.</summary>
    public void ShowSkins()
    {
        if (SideMenuPanel is { } side) side.TakesTouches = false;
        if (CanvasPanel("TopMenu") is { } top) top.TakesTouches = false;
        RightPanel("CanvasRightContainer2")?.Show();
        RightPanel("CanvasRightContainer")?.Hide();
        showingRightMenu = true;
        CoverHand(true);
        StartRoutine("ShowSkinsRoutine", SlideInRoutine(canvasRightContainer2));
    }

    /// <summary>Action of the skins screen's back button.</summary>
    public void SkinsBack()
    {
        if (BackButtonOf(canvasRightContainer2) is { } back) back.TakesTouches = false;
        StartRoutine("SkinsBackRoutine", SlideBackRoutine(canvasRightContainer2));
    }

    /// <summary>
    /// The menus and a right-hand screen slide one canvas width to the left in 20 steps while
    /// the gradient darkens and the camera pans to the screen's side; the screen's back button
    /// works once it has arrived.
    /// </summary>
    private IEnumerator<Wait> SlideInRoutine(GameObject? screen)
    {
        var gradient = CanvasPanel("Gradient");
        var camera = MainCameraTransform;
        for (int i = 0; i < ScreenSlideFrames; i++)
        {
            float t = i / (float)ScreenSlideFrames;
            if (gradient is not null) gradient.Alpha = t;
            if (camera is not null) camera.Position = Vector3.Lerp(MenuCameraPosition, ScreenCameraPosition, t);
            ShiftScreens(screen, (i + 1) / (float)ScreenSlideFrames);
            yield return default;
        }
        if (camera is not null) camera.Position = ScreenCameraPosition;
        if (BackButtonOf(screen) is { } back) back.TakesTouches = true;
    }

    /// <summary>The way back: the same 20 steps to the right, the menus taking touches again at the end.</summary>
    private IEnumerator<Wait> SlideBackRoutine(GameObject? screen)
    {
        var gradient = CanvasPanel("Gradient");
        var camera = MainCameraTransform;
        for (int i = 0; i < ScreenSlideFrames; i++)
        {
            float t = i / (float)ScreenSlideFrames;
            if (gradient is not null) gradient.Alpha = (ScreenSlideFrames - 1 - i) / (float)ScreenSlideFrames;
            if (camera is not null) camera.Position = Vector3.Lerp(ScreenCameraPosition, MenuCameraPosition, t);
            ShiftScreens(screen, 1f - (i + 1) / (float)ScreenSlideFrames);
            yield return default;
        }
        if (camera is not null) camera.Position = MenuCameraPosition;
        // Back out of sight, the screen is hidden: nothing of it shows or takes a touch until it opens again.
        screen?.GetComponent<Panel>()?.Hide();
        if (SideMenuPanel is { } side) side.TakesTouches = true;
        if (CanvasPanel("TopMenu") is { } top) top.TakesTouches = true;
        showingRightMenu = false;
        CoverHand(false);
    }

    /// <summary>The tutorial hand keeps out of sight while a right-hand screen covers the field.</summary>
    private void CoverHand(bool covered)
    {
        if (hand is { } h && !h.GameObject.IsDestroyed) h.Cover(covered);
    }

    private float MainCanvasWidth => Required<Canvas>("MainCanvas")?.Width ?? 0f;

    private Transform? MainCameraTransform => Required("Main Camera")?.Transform;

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
        float x = -share * MainCanvasWidth;
        if (canvasContainer is not null) canvasContainer.Transform.LocalPosition = canvasContainer.Transform.LocalPosition with { X = x };
        if (screen is not null) screen.Transform.LocalPosition = screen.Transform.LocalPosition with { X = x };
    }

    private float screensShift;
    private GameObject? shiftedScreen;
    private int screensShiftedFor;

    /// <summary>After a resize the menus and the screen in view keep their share of the new width.</summary>
    private void FollowScreenShift()
    {
        if (screensShiftedFor == Runtime.Screen.Changes || screensShift == 0f) return;
        ShiftScreens(shiftedScreen, screensShift);
    }

    /// <summary>Opens on the missions screen at once, as after a mission level.</summary>
    public void ShowChallengesInstant()
    {
        if (SideMenuPanel is { } side) side.TakesTouches = false;
        if (CanvasPanel("TopMenu") is { } top) top.TakesTouches = false;
        RightPanel("CanvasRightContainer")?.Show();
        RightPanel("CanvasRightContainer2")?.Hide();
        showingRightMenu = true;
        CoverHand(true);
        ShiftScreens(canvasRightContainer, 1f);
        if (CanvasPanel("Gradient") is { } gradient) gradient.Alpha = 1f;
        if (MainCameraTransform is { } camera) camera.Position = ScreenCameraPosition;
        if (BackButtonOf(canvasRightContainer) is { } back) back.TakesTouches = true;
    }

    /// <summary>
    /// Action of a mission-level button of the missions screen: the game scene loads again and
    /// starts mission level <paramref name="challenge"/>; the list's scroll is kept for the way back.
    /// </summary>
    public void PlayChallenge(int challenge)
    {
        // The level starts at normal speed even when the game behind the list was paused:
        // a scene loaded at time scale 0 would wait for ever on its first wait in seconds.
        Pace.RunNormally(Time);
        if (Data is { } data)
        {
            data.currentChallenge = challenge;
            data.menuInsant = true;
            if (Required("ChallengesViewportContent") is { } content) data.challengesViewportContentY = content.Transform.LocalPosition.Y;
        }
        Runtime.LoadScene(VolleyGame.GameSceneName);
    }
}
