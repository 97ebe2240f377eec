using Volley.Game;

namespace Volley.Desktop.Tests;

/// <summary>
/// Watches the game after every frame of a storm: the controller's state moves only along the
/// allowed ways (a reloaded scene starts a new controller), the aim held is either none or
/// within its limits, and the numbers of play stay in their ranges. Keeps the extremes seen.
/// </summary>
internal sealed class RuleWatch
{
    private GameController? controller;
    private State last;

    public SortedSet<State> States { get; } = [];
    public int Games { get; private set; }
    public float LowestAngle { get; private set; } = float.MaxValue;
    public float HighestAngle { get; private set; } = float.MinValue;
    public float WeakestMag { get; private set; } = float.MaxValue;
    public float StrongestMag { get; private set; } = float.MinValue;

    public void Check(DesktopRig rig, int seed)
    {
        var c = rig.Controller;
        if (c is null) return;
        if (!ReferenceEquals(c, controller))
        {
            controller = c;
            Games++;
            last = State.GettingReady; // every controller starts there
        }
        if (!StateChanges.Allowed(last, c.state))
            throw new Xunit.Sdk.XunitException($"seed {seed}, frame {rig.Frames}: the state went {last} -> {c.state}");
        last = c.state;
        States.Add(c.state);

        var pointer = c.pointer?.GetComponent<Pointer>();
        if (pointer is not null)
        {
            float angle = pointer.angle, mag = pointer.mag;
            bool none = mag == 0f && angle == 0f;
            bool valid = angle > Pointer.LowestAngle && angle < MathF.PI && mag >= Pointer.WeakestMag && mag <= Pointer.StrongestMag;
            if (!none && !valid)
                throw new Xunit.Sdk.XunitException($"seed {seed}, frame {rig.Frames}: the aim is angle {angle}, strength {mag}");
            if (!none)
            {
                LowestAngle = MathF.Min(LowestAngle, angle);
                HighestAngle = MathF.Max(HighestAngle, angle);
                WeakestMag = MathF.Min(WeakestMag, mag);
                StrongestMag = MathF.Max(StrongestMag, mag);
            }
        }
        int coins = CrossSceneData.theCrossSceneData?.coinsCount ?? 0, best = rig.Runtime.Store.GetInt("best");
        if (c.score < 0 || c.round < 0 || c.zone is < 0 or > StoredRanges.MostZonesOrBalls || c.maxZone is < 0 or > StoredRanges.MostZonesOrBalls
            || c.ballsCount < 0 || coins < 0 || best < 0)
            throw new Xunit.Sdk.XunitException($"seed {seed}, frame {rig.Frames}: score {c.score}, round {c.round}, zone {c.zone} of {c.maxZone}, balls {c.ballsCount}, coins {coins}, best {best}");
    }
}
