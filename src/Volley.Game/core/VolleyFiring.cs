using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Game.Objects;

namespace Volley.Game.Core;

/// <summary>
/// Firing: a released aim becomes a volley, one ball every 0.07 s from the pointer, while the
/// camera swings half-way to the side. The balls come from a pool made ahead of the volleys;
/// the cannon skins from 16 to 23 play their own effect while a volley leaves. The routines
/// run on the controller under their own names ("FireBallsRoutine", "FireSideRoutine"). The
/// balls leave from the launch point the controller hands over once, the pointer's object.
/// </summary>
public sealed class VolleyFiring(GameController controller)
{
    /// <summary>Launch speed per unit of aim strength.</summary>
    public const float LaunchSpeed = 5.61f;

    /// <summary>Game seconds between two balls of a volley.</summary>
    public const float BallInterval = 0.07f;

    /// <summary>Game seconds from the last ball of a volley until the player may aim again.</summary>
    public const float VolleySettle = 0.5f;

    /// <summary>
    /// The most balls made ahead of a volley: more than hours of play reach (a game at zone 100
    /// holds at most 1 203, a mission level 150) and as many as the benchmark flies at once. Past
    /// it (a save of a zone in the hundreds or beyond) the rest are made as they leave the cannon,
    /// one every few frames, so that no start or shot waits while thousands are built.
    /// </summary>
    public const int MostBallsMadeAhead = 4_800;

    // The cannon effect of each skin from 16 to 23; the other skins have none.
    private static readonly string[] CannonEffectBySkin =
    [
        "CannonParticleSystem3", "CannonParticleSystem1", "CannonParticleSystem4", "CannonParticleSystem2",
        "CannonParticleSystem3", "CannonParticleSystem4", "CannonParticleSystem5", "CannonParticleSystem1",
    ];

    private BallPool? pool;
    private Transform? launchPoint;

    /// <summary>The name of the cannon effect skin <paramref name="skin"/> plays while a volley leaves, or null.</summary>
    public static string? CannonEffectName(int skin) => skin is >= 16 and <= 23 ? CannonEffectBySkin[skin - 16] : null;

    /// <summary>The balls of this scene's volleys, kept for reuse.</summary>
    public BallPool Pool
    {
        get
        {
            if (pool is null || pool.GameObject.IsDestroying || pool.GameObject.IsDestroyed)
                pool = BallPool.Create(controller.Runtime, controller.ballTemplate ?? throw new InvalidOperationException("the controller has no ball template"));
            return pool;
        }
    }

    /// <summary>Where every ball of a volley leaves from (the pointer, which rides on the cannon), or nowhere.</summary>
    public void LaunchFrom(Transform? point) => launchPoint = point;

    /// <summary>Makes the balls of the volleys to come now, up to <see cref="MostBallsMadeAhead"/>, not while they fly.</summary>
    public void Reserve()
    {
        if (controller.ballTemplate is not null) Pool.Reserve(Math.Min(controller.ballsCount, MostBallsMadeAhead));
    }

    /// <summary>Fires a volley: <paramref name="angle"/> in radians from +x, counter-clockwise; <paramref name="mag"/> its strength.</summary>
    public void Fire(float angle, float mag)
    {
        // Balls won since the pool was last filled are made now, before the volley flies.
        Reserve();
        controller.blocksDestroyedCount = 0;
        controller.ChangeState(State.Shooting);
        controller.StartRoutine("FireBallsRoutine", FireBallsRoutine(angle, mag));
        controller.StartRoutine("FireSideRoutine", FireSideRoutine());
    }

    private IEnumerator<Wait> FireBallsRoutine(float angle, float mag)
    {
        var c = controller;
        Pace.RunNormally(c.Time);
        if (c.fastForwardroutineStarted) c.StopFastForwardRoutine();
        c.StartFastForwardTimer();
        c.shot++;

        ParticleSystem? effect = null;
        if (CannonEffectName(c.currentCannon) is { } effectName && c.Optional(effectName) is { } effectObject)
        {
            effect = effectObject.GetComponent<ParticleSystem>();
            if (effect is not null)
            {
                // The burst leaves along the barrel, whichever way it points.
                effect.Direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                effect.Play();
            }
        }

        var velocity = new Vector2(MathF.Cos(angle) * mag * LaunchSpeed, MathF.Sin(angle) * mag * LaunchSpeed);
        var rules = c.Rules;

        // The count is read before every ball, so a ball won during the volley still leaves
        // with it; a layout cleared meanwhile stops the volley before its next ball.
        // Each ball knows how long its volley has flown: late in a long volley the balls let go.
        double startedAt = c.Time.Time;
        for (int i = 0; i < c.ballsCount && c.state != State.GettingReady; i++)
        {
            if (launchPoint is not null && Launch(launchPoint.Position, velocity, rules) is { } ball)
                ball.VolleySeconds = (float)(c.Time.Time - startedAt);
            c.ShowBallsCount(c.ballsCount - i - 1);
            yield return Wait.Seconds(BallInterval);
        }

        effect?.Stop();
        yield return Wait.Seconds(VolleySettle);
        if (c.state is State.GettingReady or State.GameOver) yield break;
        if (c.shot <= 3)
        {
            c.ChangeState(State.PreShot);
            c.ShowBallsCount(c.ballsCount);
        }
        else
        {
            c.ChangeState(State.PostShot);
        }
    }

    /// <summary>
    /// Puts one ball of a volley into play at <paramref name="at"/>: a pooled ball, which comes back
    /// switched off and as the template made it, is placed, weighed and sized as
    /// <paramref name="rules"/> say before it goes into the balls container.
    /// </summary>
    public Ball? Launch(Vector3 at, Vector2 velocity, MissionRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var c = controller;
        if (c.ballTemplate is null) return null;
        var pooled = Pool.Take();
        var ball = pooled?.GameObject ?? c.Instantiate(c.ballTemplate, c.ballsContainer);
        ball.Name = "Ball";
        ball.Transform.Position = at;
        ball.Transform.Rotation = Quaternion.Identity;
        var b = ball.GetComponent<Ball>();
        if (b is not null)
        {
            b.bounceSound = c.bounceSound;
            b.PlaysAmong(c.level1, c.level2);
        }
        var body = ball.GetComponent<Rigidbody2D>();
        if (rules.BallScale is { } scale) ball.Transform.LocalScale = scale;
        if (body is not null)
        {
            if (rules.BallMass is { } mass) body.Mass = mass;
            body.Velocity = velocity;
        }
        if (pooled is not null)
        {
            ball.SetParent(c.ballsContainer);
            ball.SetActive(true);
        }
        return b;
    }

    /// <summary>Once the camera is back in its front view, it swings half-way to the side to watch the volley.</summary>
    private IEnumerator<Wait> FireSideRoutine()
    {
        while (controller.CameraMoves is { } camera)
        {
            if (camera.isOrtho)
            {
                camera.SwitchToSemiPersp();
                camera.RotateCameraToSemiSide();
                yield break;
            }
            yield return default;
        }
    }
}
