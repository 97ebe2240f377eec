using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Game;

// The menus on the game scene's canvases: title and side menus, pause button, best score on
// the ground, and the missions screen opened at once. The animated screen slides, pause and
// the skins screen come with the menus work.
public sealed partial class GameController
{
    private Panel? CanvasPanel(string name) => canvasContainer?.RequiredDescendant<Panel>(name);

    /// <summary>The side menu, gone 2 s after the first touch.</summary>
    private Panel? SideMenuPanel => canvasContainer?.OptionalDescendant<Panel>("SideMenu");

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
    private IEnumerator<Wait> ShowMenuRoutine()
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
    private IEnumerator<Wait> DelayedDestroyMenuRoutine()
    {
        yield return Wait.Seconds(2f);
        canvasContainer?.OptionalDescendant("SideMenu")?.Destroy();
    }

    /// <summary>Opens on the missions screen at once, as after a mission level.</summary>
    public void ShowChallengesInstant()
    {
        if (SideMenuPanel is { } side) side.TakesTouches = false;
        if (CanvasPanel("TopMenu") is { } top) top.TakesTouches = false;
        Required<Panel>("CanvasRightContainer")?.Show();
        Required<Panel>("CanvasRightContainer2")?.Hide();
        showingRightMenu = true;
        float width = Required<Canvas>("MainCanvas")?.Width ?? 0f;
        var shift = new Vector3(-width, 0, 0);
        if (canvasContainer is not null) canvasContainer.Transform.LocalPosition += shift;
        if (canvasRightContainer is not null) canvasRightContainer.Transform.LocalPosition += shift;
        if (CanvasPanel("Gradient") is { } gradient) gradient.Alpha = 1f;
        if (Required("Main Camera") is { } camera) camera.Transform.Position = new Vector3(7, 0, -10);
        if (canvasRightContainer?.RequiredChild<Panel>("BackButton") is { } back) back.TakesTouches = true;
    }
}
