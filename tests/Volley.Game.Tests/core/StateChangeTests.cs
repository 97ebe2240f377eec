using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>The ways the state of play may move, and what a wrong one does in the tests and in play.</summary>
public class StateChangeTests
{
    /// <summary>Every change play makes, as the rounds, the volleys, game over and the revive make them.</summary>
    private static readonly (State From, State To)[] Ways =
    [
        (State.PreShot, State.Shooting), // a volley is fired
        (State.Shooting, State.PreShot), // the volley ends with a shot left
        (State.Shooting, State.PostShot), // the final volley has left
        (State.GettingReady, State.PreShot), // the layouts are in place
        (State.GameOver, State.PreShot), // a revive
    ];

    private static bool IsWay(State from, State to)
    {
        if (from == to || to is State.GettingReady or State.GameOver) return true;
        foreach (var (f, t) in Ways)
            if (f == from && t == to) return true;
        return false;
    }

    public static TheoryData<State, State> AllPairs()
    {
        var data = new TheoryData<State, State>();
        foreach (var from in Enum.GetValues<State>())
            foreach (var to in Enum.GetValues<State>())
                data.Add(from, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPairs))]
    public void A_change_is_allowed_only_along_the_ways_of_play(State from, State to) =>
        Assert.Equal(IsWay(from, to), StateChanges.Allowed(from, to));

    [Theory]
    [InlineData(State.PreShot, State.PostShot)]
    [InlineData(State.GettingReady, State.Shooting)]
    [InlineData(State.PostShot, State.PreShot)]
    [InlineData(State.PreShot, State.Paused)]
    public void A_wrong_change_throws_under_strict_mode_and_leaves_the_state(State from, State to)
    {
        using var host = RoundContent.Host();
        var c = host.Controller();
        c.state = from;
        var fault = Assert.Throws<InvalidOperationException>(() => c.ChangeState(to));
        Assert.Contains($"from {from} to {to}", fault.Message, StringComparison.Ordinal);
        Assert.Equal(from, c.state);
        c.ChangeState(State.GettingReady);
        Assert.Equal(State.GettingReady, c.state);
    }

    [Fact]
    public void In_play_a_wrong_change_is_logged_once_and_made()
    {
        var log = new LogLines();
        using var host = new HeadlessHost(new Engine.Storage.MemoryStore(), contentDirectory: RoundContent.Directory, throwOnError: false, log: log);
        var c = host.Controller();
        c.state = State.PreShot;
        c.ChangeState(State.PostShot);
        Assert.Equal(State.PostShot, c.state);
        c.ChangeState(State.PreShot);
        Assert.Equal(State.PreShot, c.state);
        c.ChangeState(State.Shooting); // allowed: says nothing
        var lines = log.Lines.FindAll(l => l.Contains("state of play", StringComparison.Ordinal));
        Assert.Equal(["the state of play went from PreShot to PostShot, which play does not allow"], lines);
        Assert.Equal(0, host.Runtime.BehaviourErrors);
    }
}
