using System.Numerics;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>What the round tests ask of a running game.</summary>
internal static class RoundHost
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
}

/// <summary>Keeps the platform log's lines as they would be written.</summary>
internal sealed class LogLines : ILogger
{
    public List<string> Lines { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add(formatter(state, exception));
}
