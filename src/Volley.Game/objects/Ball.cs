using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;

namespace Volley.Game;

/// <summary>
/// One fired ball, named "Ball" and kept under the balls container while it is in play. It keeps
/// a minimum sideways speed so it cannot bounce straight up and down for ever, leaves when it
/// falls out of the field, plays the bounce sound on every contact, catches fire on its seventh
/// bounce off anything but the floor, and flashes away when the round is won.
/// </summary>
public sealed class Ball : Behaviour
{
    /// <summary>Slowest sideways speed a ball keeps, either way.</summary>
    public const float MinSidewaysSpeed = 0.8f;

    /// <summary>Below this a ball that was moving sideways has been stopped by something in its way.</summary>
    public const float StoppedSpeed = 0.4f;

    /// <summary>
    /// A ball that stays within this distance of one place for <see cref="TrappedSeconds"/> of game
    /// time is trapped (shuttling at its least sideways speed between two walls, or wedged in a
    /// gap) and leaves play, so that the volley can end.
    /// </summary>
    public const float TrappedDistance = 1f;

    public const float TrappedSeconds = 4f;

    /// <summary>Counted bounces after which the ball catches fire.</summary>
    public const int BouncesToFire = 7;

    public static readonly Color FireTrailColor = new(1f, 133f / 255f, 133f / 255f, 0.5f);

    public Rigidbody2D? rb;
    public SpriteRenderer? sr;
    [Authored] public Template? fireFeedbackTemplate;
    [Authored] public List<Color> flashWinColors = [];
    public int bounceCount;
    public Sound? bounceSound;

    private TrailRenderer? trail;
    private float lastSidewaysSpeed;
    private Vector2 trappedAt;
    private float trappedFor = -1f;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        sr = GetComponent<SpriteRenderer>();
        trail = GetComponent<TrailRenderer>();
        if (trail is not null) trail.Time = 0.1f;
    }

    protected override void Update()
    {
        if (rb is not null)
        {
            var v = rb.Velocity;
            // Contacts this slow do not bounce: a ball rolling at the least sideways speed into a
            // wall or a block side is stopped dead. It turns back instead of being pushed on into
            // it for ever.
            if (MathF.Abs(v.X) < StoppedSpeed && MathF.Abs(lastSidewaysSpeed) >= MinSidewaysSpeed)
                rb.Velocity = v with { X = lastSidewaysSpeed > 0f ? -MinSidewaysSpeed : MinSidewaysSpeed };
            else if (v.X >= 0f && v.X < MinSidewaysSpeed) rb.Velocity = v with { X = MinSidewaysSpeed };
            else if (v.X < 0f && v.X > -MinSidewaysSpeed) rb.Velocity = v with { X = -MinSidewaysSpeed };
            lastSidewaysSpeed = rb.Velocity.X;
        }
        var p = Transform.Position;
        if (p.Y < -8f || p.X < -15f || p.X > 15f)
        {
            GameObject.Destroy();
            return;
        }
        var here = new Vector2(p.X, p.Y);
        if (trappedFor < 0f || Vector2.DistanceSquared(here, trappedAt) > TrappedDistance * TrappedDistance)
        {
            trappedAt = here;
            trappedFor = 0f;
        }
        else
        {
            trappedFor += Time.DeltaTime;
            if (trappedFor >= TrappedSeconds) GameObject.Destroy();
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (bounceSound is not null && Runtime.GetSingleton<CrossSceneData>() is { sound: true }) bounceSound.Play();
        if (collision.GameObject.Name == "Ground") return;
        bounceCount++;
        if (bounceCount == BouncesToFire) Fire();
    }

    /// <summary>The ball catches fire: a longer, reddish trail and a flare where it happened.</summary>
    public void Fire()
    {
        if (trail is not null)
        {
            trail.Time = 0.2f;
            trail.StartColor = FireTrailColor;
            trail.EndColor = FireTrailColor;
        }
        if (fireFeedbackTemplate is not null)
        {
            var p = Transform.Position;
            TemplatePool.Take(Runtime, fireFeedbackTemplate, new Vector3(p.X, p.Y, -5f));
        }
    }

    /// <summary>The round is won: the ball flashes for 90 frames, then goes.</summary>
    public void FlashWin() => StartRoutine("FlashWinRoutine", FlashWinRoutine());

    private IEnumerator<Wait> FlashWinRoutine()
    {
        for (int i = 0; i < 90; i++)
        {
            if (i % 7 == 0 && sr is not null && flashWinColors.Count > 0)
            {
                // The last colour of the list is never drawn.
                var c = flashWinColors[Random.Range(0, flashWinColors.Count - 1)];
                sr.Color = c.WithAlpha((90 - i) / 90f);
            }
            yield return default;
        }
        GameObject.Destroy();
    }
}
