using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Game.Objects;

namespace Volley.Game.Core;

// Firing: a released aim becomes a volley, one ball every 0.07 s from the pointer, while the
// camera swings half-way to the side. Five game seconds into a volley the fast-forward button
// comes up; pressing it runs the game at four times speed until the next volley starts.
public sealed partial class GameController
{
    /// <summary>Launch speed per unit of aim strength.</summary>
    public const float LaunchSpeed = 5.61f;

    /// <summary>Game seconds between two balls of a volley.</summary>
    public const float BallInterval = 0.07f;

    /// <summary>Game seconds from the last ball of a volley until the player may aim again.</summary>
    public const float VolleySettle = 0.5f;

    /// <summary>Game seconds of a volley before the fast-forward button comes up.</summary>
    public const float FastForwardDelay = 5f;

    public const float FastForwardScale = 4f;

    // The cannon effect of each skin from 16 to 23; the other skins have none.
    private static readonly string[] CannonEffectBySkin =
    [
        "CannonParticleSystem3", "CannonParticleSystem1", "CannonParticleSystem4", "CannonParticleSystem2",
        "CannonParticleSystem3", "CannonParticleSystem4", "CannonParticleSystem5", "CannonParticleSystem1",
    ];

    /// <summary>The name of the cannon effect skin <paramref name="skin"/> plays while a volley leaves, or null.</summary>
    public static string? CannonEffectName(int skin) => skin is >= 16 and <= 23 ? CannonEffectBySkin[skin - 16] : null;

    /// <summary>Fires a volley: <paramref name="angle"/> in radians from +x, counter-clockwise; <paramref name="mag"/> its strength.</summary>
    public void Fire(float angle, float mag)
    {
        // Balls won since the pool was last filled are made now, before the volley flies.
        ReserveBalls();
        blocksDestroyedCount = 0;
        ChangeState(State.Shooting);
        StartRoutine("FireBallsRoutine", FireBallsRoutine(angle, mag));
        StartRoutine("FireSideRoutine", FireSideRoutine());
    }

    private IEnumerator<Wait> FireBallsRoutine(float angle, float mag)
    {
        Pace.RunNormally(Time);
        if (fastForwardroutineStarted) StopFastForwardRoutine();
        StartRoutine("FastForwardTimerRoutine", FastForwardTimerRoutine());
        shot++;

        ParticleSystem? effect = null;
        if (CannonEffectName(currentCannon) is { } effectName && Optional(effectName) is { } effectObject)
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
        var rules = Rules;

        // The count is read before every ball, so a ball won during the volley still leaves
        // with it; a layout cleared meanwhile stops the volley before its next ball.
        for (int i = 0; i < ballsCount && state != State.GettingReady; i++)
        {
            if (pointer is not null) LaunchBall(pointer.Transform.Position, velocity, rules);
            ShowBallsCount(ballsCount - i - 1);
            yield return Wait.Seconds(BallInterval);
        }

        effect?.Stop();
        yield return Wait.Seconds(VolleySettle);
        if (state is State.GettingReady or State.GameOver) yield break;
        if (shot <= 3)
        {
            ChangeState(State.PreShot);
            ShowBallsCount(ballsCount);
        }
        else
        {
            ChangeState(State.PostShot);
        }
    }

    /// <summary>A ball of a volley of mission level <paramref name="challenge"/> (0 outside them), as <see cref="LaunchBall(Vector3, Vector2, MissionRules)"/>.</summary>
    public Ball? LaunchBall(Vector3 at, Vector2 velocity, int challenge) => LaunchBall(at, velocity, MissionRules.For(challenge));

    /// <summary>
    /// Puts one ball of a volley into play at <paramref name="at"/>: a pooled ball, which comes back
    /// switched off and as the template made it, is placed, weighed and sized as
    /// <paramref name="rules"/> say before it goes into the balls container.
    /// </summary>
    public Ball? LaunchBall(Vector3 at, Vector2 velocity, MissionRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        if (ballTemplate is null) return null;
        var pooled = Balls.Take();
        var ball = pooled?.GameObject ?? Instantiate(ballTemplate, ballsContainer);
        ball.Name = "Ball";
        ball.Transform.Position = at;
        ball.Transform.Rotation = Quaternion.Identity;
        var b = ball.GetComponent<Ball>();
        if (b is not null) b.bounceSound = bounceSound;
        var body = ball.GetComponent<Rigidbody2D>();
        if (rules.BallScale is { } scale) ball.Transform.LocalScale = scale;
        if (body is not null)
        {
            if (rules.BallMass is { } mass) body.Mass = mass;
            body.Velocity = velocity;
        }
        if (pooled is not null)
        {
            ball.SetParent(ballsContainer);
            ball.SetActive(true);
        }
        return b;
    }

    private BallPool? ballPool;

    /// <summary>The balls of this scene's volleys, kept for reuse.</summary>
    public BallPool Balls
    {
        get
        {
            if (ballPool is null || ballPool.GameObject.IsDestroying || ballPool.GameObject.IsDestroyed)
            {
                ballPool = BallPool.Create(Runtime, ballTemplate ?? throw new InvalidOperationException("the controller has no ball template"));
            }
            return ballPool;
        }
    }

    /// <summary>Once the camera is back in its front view, it swings half-way to the side to watch the volley.</summary>
    private IEnumerator<Wait> FireSideRoutine()
    {
        while (cameraTransitions is not null)
        {
            if (cameraTransitions.isOrtho)
            {
                cameraTransitions.SwitchToSemiPersp();
                cameraTransitions.RotateCameraToSemiSide();
                yield break;
            }
            yield return default;
        }
    }

    /// <summary>Brings up the fast-forward button when a volley has lasted five game seconds.</summary>
    private IEnumerator<Wait> FastForwardTimerRoutine()
    {
        if (fastForwardroutineStarted) yield break;
        fastForwardroutineStarted = true;
        yield return Wait.Seconds(FastForwardDelay);
        ShowFastForwardButton();
    }

    /// <summary>Action of "FastForwardButton": the rest of the volley at four times speed.</summary>
    public void FastForward()
    {
        Pace.RunFast(Time);
        HideFastForwardButton();
    }

    /// <summary>Ends fast forward's timer and hides its button; the time scale is left as it is.</summary>
    public void StopFastForwardRoutine()
    {
        fastForwardroutineStarted = false;
        StopRoutine("FastForwardTimerRoutine");
        HideFastForwardButton();
    }

    public void ShowFastForwardButton() => FastForwardPanel?.Show();

    public void HideFastForwardButton() => FastForwardPanel?.Hide();

    private Panel? fastForwardPanel;

    private Panel? FastForwardPanel =>
        fastForwardPanel ??= canvasContainer?.RequiredDescendant<Panel>("FastForwardButton");
}
