using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// The game with the missions screen's rows to look at: every row the scene lacks ("Check" + n,
/// "ChallengeText" + n, "GameCheck" + n, "ChallengesText", a list panel) is added, visible and
/// with a placeholder text, before the missions fill it two frames into the scene.
/// </summary>
internal sealed class MissionsRig : IDisposable
{
    public const string Untouched = "as authored";

    public MissionsRig(IPersistentStore? store = null, DateTime? now = null, Action<FakeLocalClock>? clock = null)
    {
        Store = store ?? new MemoryStore();
        Host = new HeadlessHost(Store, start: false);
        Host.LocalClock.Now = now ?? FakeLocalClock.Start;
        clock?.Invoke(Host.LocalClock);
        VolleyGame.Start(Host.Runtime);
        Host.Step(); // the boot scene opens "Game" at the end of this frame
        AddMissingRows();
        Assert.True(Host.StepUntil(() => Missions.Filled, 5), "the missions screen was not filled");
    }

    public HeadlessHost Host { get; }
    public IPersistentStore Store { get; }

    public Challenges Missions => Host.Require("CanvasRightContainer").GetComponent<Challenges>()!;
    public CrossSceneData Data => CrossSceneData.theCrossSceneData!;
    public int Coins => Data.coinsCount;

    public string Text(string name) => Host.Get<UiText>(name).Text;

    /// <summary>True while the check mark still shows (its colour not cleared).</summary>
    public bool Checked(string name) => Host.Get<UiImage>(name).Color.A > 0f;

    public string Banner => Text("ChallengeCompletedText");

    public bool BannerFlashing => Host.Get<CanvasTransitions>("ChallengeCompleted").IsRoutineRunning("FlashLeftRoutine");

    /// <summary>Loads the game scene again, as going home does, and waits for the screen to be filled.</summary>
    public void Reload()
    {
        Host.Runtime.LoadScene(VolleyGame.GameSceneName);
        Host.Step();
        AddMissingRows();
        Assert.True(Host.StepUntil(() => Missions.Filled, 5), "the missions screen was not filled");
    }

    private void AddMissingRows()
    {
        var screen = Host.Require("CanvasRightContainer");
        for (int n = 1; n <= Mission.Count; n++)
        {
            Add<UiImage>(screen, "Check" + NumberText.Of(n));
            if (n >= 6) Add<UiText>(screen, "ChallengeText" + NumberText.Of(n)).Text = Untouched;
        }
        for (int n = 1; n <= Challenges.ChallengeLevels; n++) Add<UiImage>(screen, "GameCheck" + NumberText.Of(n));
        Add<UiText>(screen, "ChallengesText").Text = Untouched;
        Add<Panel>(screen, "ScrollViewChallenges");
    }

    private T Add<T>(GameObject parent, string name) where T : Component, new()
    {
        if (Host.Find(name)?.GetComponent<T>() is { } existing) return existing;
        return Host.Runtime.CreateObject(name, parent).AddComponent<T>();
    }

    public void Dispose() => Host.Dispose();
}
