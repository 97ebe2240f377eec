using Volley.Engine;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>What the game-over and mission-end tests ask of a running game on the small layouts.</summary>
internal static class EndRig
{
    /// <summary>A volley into the floor right in front of the cannon: it leaves every block standing.</summary>
    public static void WeakShot(this HeadlessHost host, GameController c)
    {
        c.Fire(Pointer.LowestAngle, Pointer.WeakestMag);
        Assert.True(host.StepUntil(() => c.state is State.PreShot or State.GameOver && c.NoBalls(), 3000),
            $"the weak volley did not play out: {c.state}, {c.ballsContainer!.ChildCount} balls");
    }

    /// <summary>Three weak volleys at the layout: the game ends on the frame the last one has played out.</summary>
    public static void ThreeWeakShots(this HeadlessHost host, GameController c)
    {
        int blocks = c.Blocks().Count;
        for (int i = 0; i < 3; i++) host.WeakShot(c);
        Assert.Equal(State.GameOver, c.state);
        Assert.Equal(blocks, c.Blocks().Count);
    }

    /// <summary>As if the last volley had just played out: the next frame's check ends the game.</summary>
    public static void EndNextFrame(this HeadlessHost host, GameController c)
    {
        c.shot = 4;
        c.state = State.PostShot;
        host.Step();
        Assert.Equal(State.GameOver, c.state);
    }

    public static Panel Panel(this GameController c, string name) =>
        c.canvasContainer!.FindDescendant(name)?.GetComponent<Panel>() ?? throw new InvalidOperationException($"no panel \"{name}\"");

    public static string Text(this GameController c, string name) =>
        c.canvasContainer!.FindDescendant(name)?.GetComponent<UiText>()?.Text ?? throw new InvalidOperationException($"no text \"{name}\"");

    public static CanvasTransitions Slide(this GameController c, string name) =>
        c.canvasContainer!.FindDescendant(name)?.GetComponent<CanvasTransitions>() ?? throw new InvalidOperationException($"no slide on \"{name}\"");

    /// <summary>The advertising service reports a rewarded video loaded, ready to pay for a revive.</summary>
    public static void VideoReady(this HeadlessHost host)
    {
        host.Ads.Deliver("LOADEDREWARDED");
        Assert.True(host.Runtime.GetSingleton<Ads>()!.IsRewardedVideoReady());
    }

    public static GameObject Object(this GameController c, string name) =>
        c.canvasContainer!.FindDescendant(name) ?? throw new InvalidOperationException($"no \"{name}\"");
}
