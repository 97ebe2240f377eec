using System.Numerics;
using Volley.Engine;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>What the round and firing tests ask of a game on the small layouts.</summary>
internal static class PlayHost
{
    /// <summary>Sends every block of both layouts out of the field; the next frame finds them cleared.</summary>
    public static void ClearLayouts(this HeadlessHost host, GameController c)
    {
        foreach (var b in c.Blocks()) b.Transform.Position = new Vector3(0, -20, 0);
        host.Step(); // the blocks leave at the end of this frame
    }

    /// <summary>Steps until the clearing frame and returns it (the state falls to getting ready).</summary>
    public static int StepToClear(this HeadlessHost host, GameController c, Timeline log, int maxFrames = 600)
    {
        int from = log.Frame;
        for (int i = 0; i < maxFrames && c.state != State.GettingReady; i++) log.Step();
        return log.FirstState(State.GettingReady, from);
    }

    public static T Get<T>(this HeadlessHost host, string name) where T : class =>
        host.Require(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    /// <summary>The balls in play, first fired first.</summary>
    public static List<GameObject> Balls(this GameController c)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < c.ballsContainer!.ChildCount; i++) list.Add(c.ballsContainer.GetChild(i));
        return list;
    }
}
