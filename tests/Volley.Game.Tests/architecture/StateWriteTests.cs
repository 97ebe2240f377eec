using System.Reflection;
using Volley.Engine;

namespace Volley.Game.Tests;

/// <summary>
/// Who may change the state of play and the speed of the game, read off the compiled game
/// (<see cref="TypeUses"/>): a store to the controller's <c>state</c> (or its address taken) anywhere but in
/// <see cref="GameController.ChangeState"/>, or a write of the clock's time scale anywhere but
/// in <see cref="Pace"/>, is named. The planted writers below show that the walk finds both.
/// </summary>
public class StateWriteTests
{
    private static readonly string StateOwner = Name(typeof(GameController)) + "." + nameof(GameController.ChangeState);

    [Fact]
    public void Only_ChangeState_stores_the_state_of_play()
    {
        var writers = Writers(typeof(GameController).Assembly, typeof(GameController), nameof(GameController.state));
        Assert.Equal([StateOwner], writers);
    }

    [Fact]
    public void Only_Pace_sets_the_time_scale()
    {
        var writers = Writers(typeof(GameController).Assembly, typeof(Clock), nameof(Clock.TimeScale));
        Assert.NotEmpty(writers);
        Assert.All(writers, w => Assert.StartsWith(Name(typeof(Pace)) + ".", w, StringComparison.Ordinal));
    }

    [Fact]
    public void The_walk_finds_a_planted_write_and_nothing_beside_it()
    {
        var planted = typeof(PlantedWriters).Assembly;
        var states = Writers(planted, typeof(GameController), nameof(GameController.state), typeof(PlantedWriters));
        Assert.Equal([Name(typeof(PlantedWriters)) + "." + nameof(PlantedWriters.SetsTheState),
            Name(typeof(PlantedWriters)) + "." + nameof(PlantedWriters.TakesTheStatesAddress)], states);
        var scales = Writers(planted, typeof(Clock), nameof(Clock.TimeScale), typeof(PlantedWriters));
        Assert.Equal([Name(typeof(PlantedWriters)) + "." + nameof(PlantedWriters.SetsTheTimeScale)], scales);
    }

    private static string Name(Type t) => t.FullName!;

    /// <summary>
    /// The methods of <paramref name="assembly"/> (of <paramref name="only"/>, when given) that may
    /// change <paramref name="owner"/>'s <paramref name="member"/>, as "Namespace.Type.Method" in the
    /// order of the file; a routine or a lambda counts as the method it was written in.
    /// </summary>
    private static List<string> Writers(Assembly assembly, Type owner, string member, Type? only = null) =>
        [.. TypeUses.Read(assembly.Location)
            .Where(u => u.Writes && u.UsedMember == member && u.UsedNamespace + "." + u.Used == owner.FullName
                && (only is null || u.UserNamespace + "." + u.User == only.FullName))
            .Select(u => u.UserNamespace + "." + u.User + "." + u.Where)
            .Distinct()];

    /// <summary>A wrong-way writer of each kind, and readers that must not be taken for one.</summary>
    internal static class PlantedWriters
    {
        public static void SetsTheState(GameController c) => c.state = State.PreShot;

        public static void TakesTheStatesAddress(GameController c)
        {
            ref State held = ref c.state;
            held = State.PreShot;
        }

        public static void SetsTheTimeScale(Clock time) => time.TimeScale = 4f;

        public static bool ReadsTheState(GameController c) => c.state == State.PreShot;

        public static float ReadsTheTimeScale(Clock time) => time.TimeScale;

        public static void GoesTheRightWay(GameController c) => c.ChangeState(State.PreShot);
    }
}
