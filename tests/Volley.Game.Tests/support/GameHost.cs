using System.Numerics;
using Volley.Engine;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>What the tests ask of a running game: its controller, its blocks and balls, steps to the moments they wait for.</summary>
internal static class GameHost
{
    /// <summary>The controller of the game scene (the boot scene takes one frame to open it).</summary>
    public static GameController Controller(this HeadlessHost host)
    {
        if (host.Find("GameController") is null) host.Step();
        return host.Require("GameController").GetComponent<GameController>()!;
    }

    /// <summary>Steps until the player could aim and every block has come to rest.</summary>
    public static GameController StepToPreShot(this HeadlessHost host, int maxFrames = 900)
    {
        var c = host.Controller();
        Assert.True(host.StepUntil(() => c.state == State.PreShot && c.NoBlocksMoving(), maxFrames),
            $"state {c.state} after {maxFrames} frames");
        return c;
    }

    public static List<Block> Blocks(this GameController c)
    {
        var list = new List<Block>();
        foreach (var layout in new[] { c.level1, c.level2 })
        {
            if (layout is null) continue;
            for (int i = 0; i < layout.ChildCount; i++)
                if (layout.GetChild(i).GetComponent<Block>() is { } b && !b.GameObject.IsDestroying) list.Add(b);
        }
        return list;
    }

    /// <summary>A ball from the game's own template, in the balls container, as a volley makes it.</summary>
    public static Ball Launch(this GameController c, Vector2 at, Vector2 velocity)
    {
        var o = c.Runtime.Instantiate(c.ballTemplate!, c.ballsContainer);
        o.Name = "Ball";
        o.Transform.Position = new Vector3(at, 0);
        o.GetComponent<Engine.Physics.Rigidbody2D>()!.Velocity = velocity;
        return o.GetComponent<Ball>()!;
    }

    /// <summary>A ball from the controller's pool, put into play as a volley puts each of its balls.</summary>
    public static Ball Launch(this GameController c, BallPool pool, Vector2 at, Vector2 velocity)
    {
        Assert.Same(c.Balls, pool);
        return c.LaunchBall(new Vector3(at, 0), velocity, 0)!;
    }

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
