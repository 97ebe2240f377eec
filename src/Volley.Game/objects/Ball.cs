using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Game.Common;
using Volley.Game.Shell;

namespace Volley.Game.Objects;

/// <summary>
/// One fired ball, named "Ball" and kept under the balls container while it is in play. It keeps
/// a minimum sideways speed so it cannot bounce straight up and down for ever, leaves when it
/// falls out of the field, plays the bounce sound on every contact, catches fire on its seventh
/// bounce off anything but the floor, and flashes away when the round is won, or when it can lower
/// no more numbers: it keeps turning round without touching a block, or stays on one spot. Late in
/// its volley (see <see cref="LateSeconds"/>) it flashes away at its next turn, or as soon as it
/// rolls along the floor toward the open left edge with nothing of the layouts left of it. Before
/// then a ball touching a block is not cut for turning round or staying on one spot.
/// </summary>
public sealed class Ball : Behaviour
{
    /// <summary>Slowest sideways speed a ball keeps, either way.</summary>
    public const float MinSidewaysSpeed = 0.8f;

    /// <summary>
    /// Times a ball may turn round sideways without lowering a number. A ball that keeps turning
    /// round without touching a block (rolling to and fro in a pit, between a wall and a
    /// platform, bouncing between walls) can lower no more numbers: it flashes away as at a won
    /// round, so the volley ends. A ball still travelling one way is never cut by this.
    /// </summary>
    public const int SpentTurns = 12;

    /// <summary>
    /// A ball that stays within this distance of one spot for <see cref="StuckSeconds"/> without
    /// lowering a number (pressed into a corner, held against a wall) is going nowhere: it too
    /// flashes away.
    /// </summary>
    public const float StuckDistance = 0.5f;

    public const float StuckSeconds = 3f;

    /// <summary>
    /// Game seconds into its volley (from the first ball leaving the cannon) after which a ball is
    /// let go. Balls rolling at their least speed to and fro between blocks, a number a touch, can
    /// go on for minutes; so can a ball rolling the whole floor's length to the open left edge.
    /// From then on a ball flashes away the next time it turns round sideways (a ball rolling
    /// into a block turns back once it has lowered its number, and goes then), and a ball rolling
    /// along the floor toward the left edge with nothing of the layouts left of it flashes away at
    /// once. A ball still travelling one way toward something it may touch is kept until it gets
    /// there. The moment is counted from the volley's start rather than the ball's own, so that
    /// the last balls of a long volley leave with the first: every volley ends within a minute.
    /// </summary>
    public const float LateSeconds = 46f;

    /// <summary>
    /// A ball rolling left along the floor lets go late only when every block, pick-up and bomb
    /// of the layouts lies at least this far right of it, and no block is moving.
    /// </summary>
    public const float ClearLeftOf = 2f;

    // Blocks the ball is touching: contacts begun and not yet ended. A ball resting on a block or
    // wedged under one holds it where it is; cut, it lets the block sink onto the balls around it,
    // which then wedge in turn. While it touches a block before LateSeconds it is not cut for
    // turning round or staying on one spot, and those counts start again when it leaves the block.
    private int blocksTouched;

    // Contacts with the floor "Ground" begun and not yet ended.
    private int floorTouched;

    // The layouts in play when the ball left the cannon: late in its volley, a ball rolling left
    // with all of them well to its right can only roll out.
    private GameObject? layoutA, layoutB;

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

    // Which way (+1 right, -1 left) leads away from a wall or block side met since the last
    // frame, or 0 when it met none.
    private float sideContactAway;

    // The way the ball was last moving sideways: +1 right, -1 left, 0 before its first frame.
    private float sidewaysWay;

    // The way (+1 right, -1 left) the ball was moving sideways before it landed on a floor, a
    // ledge or a block top since the last frame, or 0 when it landed on none.
    private float landingWay;

    private int turnsSinceNumber;
    private Vector2 stuckAt = new(float.NaN);
    private float sinceMoved;
    private bool flashing;
    private int flashFrame;
    private int flashedAt = -1;
    private bool leftIdle;
    private bool leftPlay;

    // A pooled ball goes back to its pool when it leaves play, and takes the template's look and
    // weight again before it is fired once more.
    private BallPool? pool;
    private Vector3 templateScale = Vector3.One;
    private float templateMass = 1f;
    private Color templateColor = Color.White;
    private float templateTrailTime = 0.1f;
    private Color templateTrailStart = Color.White;
    private Color templateTrailEnd = Color.White;

    /// <summary>The sideways speed the physics and the blocks left the ball with this frame, before its own rules.</summary>
    internal float SidewaysMet { get; private set; }

    /// <summary>Which way leads away from the wall or block side the ball met this frame, or 0.</summary>
    internal float SideMetAway { get; private set; }

    /// <summary>The ball is flashing away (a won round, or it could lower no more numbers).</summary>
    public bool IsFlashing => flashing;

    /// <summary>Times the ball has turned round sideways since it last lowered a number (or was fired, or last touched a block before <see cref="LateSeconds"/>).</summary>
    public int TurnsWithoutNumber => turnsSinceNumber;

    /// <summary>
    /// Game seconds since the first ball of this ball's volley left the cannon. The volley sets it
    /// as the ball leaves; a ball put into play on its own counts from then.
    /// </summary>
    public float VolleySeconds { get; set; }

    /// <summary>Block numbers this ball has lowered since it was fired.</summary>
    public int NumbersLowered { get; private set; }

    /// <summary>
    /// The ball flashes away once it can lower no more numbers. On in play; switched off, a ball
    /// stays until it falls out of the field or the round is won.
    /// </summary>
    public bool leavesWhenSpent = true;

    /// <summary>The ball has left play this frame (fallen out, or flashed away) and goes at its end.</summary>
    public bool HasLeftPlay => leftPlay;

    /// <summary>The ball could lower no more numbers and is flashing away.</summary>
    public bool IsLeavingIdle => leftIdle;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        sr = GetComponent<SpriteRenderer>();
        trail = GetComponent<TrailRenderer>();
        if (trail is not null) trail.Time = 0.1f;
    }

    protected override void Update()
    {
        bool turned = false;
        if (rb is not null)
        {
            var v = rb.Velocity;
            float x = v.X;
            SidewaysMet = x;
            SideMetAway = sideContactAway;
            if (sideContactAway != 0f && MathF.Abs(x) < MinSidewaysSpeed)
            {
                // A ball rolling at its least sideways speed into a wall or a block side does not
                // bounce: it is stopped dead there. It turns back at the least speed instead of
                // being pushed on into the wall for ever. A ball still moving into the side (a
                // block flying off ahead of it, a block's nudge) or already leaving it goes on.
                x = sideContactAway * MinSidewaysSpeed;
            }
            else if (landingWay != 0f && MathF.Abs(x) < MinSidewaysSpeed)
            {
                // A hard landing can take all the sideways speed, and a block still moving under
                // the ball can leave it a little the other way: the ball goes on the way it was
                // going before it landed.
                x = landingWay * MinSidewaysSpeed;
            }
            else if (x == 0f)
            {
                // A hard landing can take all the sideways speed: the ball goes on the way it was
                // going. One that never moved sideways (fired straight up) goes right.
                x = (sidewaysWay < 0f ? -1f : 1f) * MinSidewaysSpeed;
            }
            else if (x > 0f && x < MinSidewaysSpeed) x = MinSidewaysSpeed;
            else if (x < 0f && x > -MinSidewaysSpeed) x = -MinSidewaysSpeed;
            if (x != v.X) rb.Velocity = v with { X = x };
            float way = x > 0f ? 1f : -1f;
            if (sidewaysWay != 0f && way != sidewaysWay)
            {
                turnsSinceNumber++;
                turned = true;
            }
            sidewaysWay = way;
        }
        sideContactAway = 0f;
        landingWay = 0f;

        var p = Transform.Position;
        if (p.Y < Field.Bottom || p.X < -Field.Side || p.X > Field.Side)
        {
            LeavePlay();
            return;
        }

        var at = new Vector2(p.X, p.Y);
        float dt = Time.DeltaTime;
        if (!(Vector2.DistanceSquared(at, stuckAt) <= StuckDistance * StuckDistance))
        {
            stuckAt = at;
            sinceMoved = 0f;
        }
        else sinceMoved += dt;
        VolleySeconds += dt;
        bool late = VolleySeconds >= LateSeconds;
        if (blocksTouched > 0 && !late)
        {
            turnsSinceNumber = 0;
            sinceMoved = 0f;
        }
        if (!flashing && leavesWhenSpent && (turnsSinceNumber >= SpentTurns || sinceMoved >= StuckSeconds || (late && (turned || RollingOffLeft(p.X)))))
        {
            leftIdle = true;
            FlashWin();
        }
        StepFlash();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (bounceSound is not null && CrossSceneData.theCrossSceneData is { sound: true }) bounceSound.Play();
        var n = collision.Normal;
        // Mostly sideways: a wall or the side of a block, not a floor, a ledge or a block top.
        if (MathF.Abs(n.X) > MathF.Abs(n.Y)) sideContactAway = n.X > 0f ? 1f : -1f;
        else if (n.Y > 0f && landingWay == 0f)
        {
            // The first landing since the last frame: later ones start from what it left.
            float before = collision.Velocity.X;
            landingWay = before > 0f ? 1f : before < 0f ? -1f : sidewaysWay;
        }
        if (collision.GameObject.GetComponent<Block>() is not null) blocksTouched++;
        if (collision.GameObject.Name == "Ground")
        {
            floorTouched++;
            return;
        }
        bounceCount++;
        if (bounceCount == BouncesToFire) Fire();
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (blocksTouched > 0 && collision.GameObject.GetComponent<Block>() is not null) blocksTouched--;
        if (floorTouched > 0 && collision.GameObject.Name == "Ground") floorTouched--;
    }

    /// <summary>
    /// The ball rolls along the floor toward the open left edge of the field with every block,
    /// pick-up and bomb of the layouts well right of it and no block moving: it can only roll
    /// out, touching nothing.
    /// </summary>
    private bool RollingOffLeft(float x)
    {
        if (floorTouched == 0 || sidewaysWay >= 0f || rb is null || MathF.Abs(rb.Velocity.Y) >= 0.5f) return false;
        if (layoutA is null && layoutB is null) return false;
        return LayoutPieces.NothingLeftOf(layoutA, x + ClearLeftOf) && LayoutPieces.NothingLeftOf(layoutB, x + ClearLeftOf)
            && !LayoutPieces.AnyBlockMoving(layoutA) && !LayoutPieces.AnyBlockMoving(layoutB);
    }

    /// <summary>The ball leaves the cannon while these layouts are in play.</summary>
    public void PlaysAmong(GameObject? first, GameObject? second)
    {
        layoutA = first;
        layoutB = second;
    }

    /// <summary>A block lowered its number on this ball's touch: the ball is still playing its part.</summary>
    public void LoweredNumber()
    {
        NumbersLowered++;
        turnsSinceNumber = 0;
        sinceMoved = 0f;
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

    /// <summary>Frames of the win flash, after which the ball goes.</summary>
    public const int FlashFrames = 90;

    /// <summary>The round is won: the ball flashes for 90 frames, then goes. A ball already flashing goes on with its flash.</summary>
    public void FlashWin()
    {
        if (flashing) return;
        flashing = true;
        flashFrame = 0;
        flashedAt = Runtime.FrameStamp;
        ShowFlash();
    }

    // The flash is counted in frames by the ball's own update rather than run as a routine, so
    // that a volley's balls flashing away make no garbage.
    private void StepFlash()
    {
        if (!flashing || flashedAt == Runtime.FrameStamp) return;
        flashedAt = Runtime.FrameStamp;
        if (++flashFrame >= FlashFrames) LeavePlay();
        else ShowFlash();
    }

    private void ShowFlash()
    {
        if (flashFrame % 7 != 0 || sr is null || flashWinColors.Count == 0) return;
        // The last colour of the list is never drawn.
        var c = flashWinColors[Random.Range(0, flashWinColors.Count - 1)];
        sr.Color = c.WithAlpha(Fade.Out(flashFrame, FlashFrames));
    }

    /// <summary>
    /// The ball is out of play: it goes at the end of this frame (back to its pool, or destroyed
    /// when it has none), and until then stays among the balls in play.
    /// </summary>
    public void LeavePlay()
    {
        if (leftPlay) return;
        leftPlay = true;
        if (pool is { GameObject.IsDestroying: false, GameObject.IsDestroyed: false }) pool.Return(this);
        else GameObject.Destroy();
    }

    /// <summary>Remembers the template's look and weight of a freshly made pooled ball.</summary>
    internal void KeepTemplateLook(BallPool owner)
    {
        pool = owner;
        templateScale = Transform.LocalScale;
        if (GetComponent<Rigidbody2D>() is { } body) templateMass = body.Mass;
        if (GetComponent<SpriteRenderer>() is { } sprite) templateColor = sprite.Color;
        if (GetComponent<TrailRenderer>() is { } t)
        {
            templateTrailTime = t.Time;
            templateTrailStart = t.StartColor;
            templateTrailEnd = t.EndColor;
        }
    }

    /// <summary>
    /// Sets a pooled ball back to a fresh copy of the template before it is fired again: its
    /// scale and mass (some mission levels change them), its colour and alpha after a win flash,
    /// its trail (emptied, with the colours it had before catching fire), its bounces and its time
    /// without a block hit.
    /// </summary>
    internal void Restore()
    {
        leftPlay = false;
        flashing = false;
        flashFrame = 0;
        flashedAt = -1;
        leftIdle = false;
        bounceCount = 0;
        NumbersLowered = 0;
        turnsSinceNumber = 0;
        blocksTouched = 0;
        floorTouched = 0;
        layoutA = null;
        layoutB = null;
        sinceMoved = 0f;
        VolleySeconds = 0f;
        stuckAt = new Vector2(float.NaN);
        leavesWhenSpent = true;
        sideContactAway = 0f;
        landingWay = 0f;
        sidewaysWay = 0f;
        SidewaysMet = 0f;
        SideMetAway = 0f;
        Transform.LocalScale = templateScale;
        Transform.Rotation = Quaternion.Identity;
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.Mass = templateMass;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
        }
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = templateColor;
        if (GetComponent<TrailRenderer>() is { } t)
        {
            t.Clear();
            t.Time = templateTrailTime;
            t.StartColor = templateTrailStart;
            t.EndColor = templateTrailEnd;
        }
    }
}
