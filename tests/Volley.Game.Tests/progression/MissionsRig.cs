using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// The game with its missions screen, filled two frames into the scene; what each row said as
/// authored, before the filling, is kept for comparison.
/// </summary>
internal sealed class MissionsRig : IDisposable
{
    public MissionsRig(IPersistentStore? store = null, DateTime? now = null, Action<FakeLocalClock>? clock = null)
    {
        Store = store ?? new MemoryStore();
        Host = new HeadlessHost(Store, start: false);
        Host.LocalClock.Now = now ?? FakeLocalClock.Start;
        clock?.Invoke(Host.LocalClock);
        VolleyGame.Start(Host.Runtime);
        Host.Step(); // the boot scene opens "Game" at the end of this frame
        KeepAuthored();
        Assert.True(Host.StepUntil(() => Missions.Filled, 5), "the missions screen was not filled");
    }

    public HeadlessHost Host { get; }

    /// <summary>The texts of "ChallengeText" + n as the scene was built.</summary>
    public Dictionary<string, string> Authored { get; } = [];
    public IPersistentStore Store { get; }

    public Challenges Missions => Host.Require("CanvasRightContainer").GetComponent<Challenges>()!;
    public CrossSceneData Data => Host.Require("CrossSceneData").GetComponent<CrossSceneData>()!;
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
        KeepAuthored();
        Assert.True(Host.StepUntil(() => Missions.Filled, 5), "the missions screen was not filled");
    }

    private void KeepAuthored()
    {
        for (int n = 6; n <= Mission.Count; n++)
        {
            string name = "ChallengeText" + NumberText.Of(n);
            Authored[name] = Host.Get<UiText>(name).Text;
        }
    }

    public void Dispose() => Host.Dispose();
}
