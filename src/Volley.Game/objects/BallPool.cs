using Volley.Engine;
using Volley.Game.Common;

namespace Volley.Game.Objects;

/// <summary>
/// The balls a volley fires, kept for reuse. A ball that leaves play (it fell out of the field or
/// flashed away) stays under the balls container until the end of that frame, as a destroyed one
/// would, and is then switched off and parked under the pool's holder "BallPool"; the next volley
/// takes it back, set to the look and weight of a fresh copy of the template. The pool is filled
/// as soon as the count of balls is known, so a volley in flight builds no balls. The holder
/// belongs to the scene: loading a scene takes the pool with it.
/// </summary>
public sealed class BallPool : Behaviour
{
    public Template? template;

    private readonly Stack<Ball> parked = new();

    // Balls that left play and are parked at the end of the frame they left in; until then they
    // are still in play and cannot be taken.
    private readonly List<Ball> leaving = [];
    private readonly List<Ball> fresh = [];
    private int made;

    /// <summary>Balls this pool has made so far, in play or parked.</summary>
    public int MadeCount => made;

    /// <summary>A pool for copies of <paramref name="ballTemplate"/>, on a holder of its own in the active scene.</summary>
    public static BallPool Create(Runtime runtime, Template ballTemplate)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(ballTemplate);
        var holder = runtime.CreateObject("BallPool");
        // Parked balls are switched off: nothing of theirs runs, draws or collides.
        holder.SetActive(false);
        return holder.AddComponent(new BallPool { template = ballTemplate });
    }

    /// <summary>Makes balls until <paramref name="count"/> of them exist, in play or parked.</summary>
    public void Reserve(int count)
    {
        if (made >= count) return;
        // All switched on together once, outside the holder, so that their bodies and shapes are
        // built now and kept for their flights, and the physics world has room for all of them
        // at once; then parked.
        fresh.Clear();
        while (made < count)
        {
            var ball = Make();
            if (ball is null) break;
            ball.GameObject.SetParent(null);
            ball.GameObject.SetActive(true);
            fresh.Add(ball);
        }
        for (int i = 0; i < fresh.Count; i++)
        {
            fresh[i].GameObject.SetActive(false);
            fresh[i].GameObject.SetParent(GameObject);
            parked.Push(fresh[i]);
        }
        fresh.Clear();
    }

    /// <summary>
    /// A ball for the next shot, switched off, out of play and set back to the template's look:
    /// the caller places it and puts it into play with <see cref="Ball.Enter"/>.
    /// </summary>
    public Ball? Take()
    {
        for (int i = leaving.Count - 1; i >= 0; i--)
        {
            var o = leaving[i].GameObject;
            if (o.Parent == GameObject || o.IsDestroyed)
            {
                if (!o.IsDestroyed) parked.Push(leaving[i]);
                leaving.RemoveAt(i);
            }
        }
        while (parked.Count > 0)
        {
            var ball = parked.Pop();
            if (ball.GameObject.IsDestroying || ball.GameObject.IsDestroyed) continue;
            ball.Restore();
            return ball;
        }
        var made = Make();
        made?.Restore();
        return made;
    }

    /// <summary>Called by a ball that leaves play: it is parked at the end of this frame.</summary>
    internal void Return(Ball ball)
    {
        Runtime.Park(ball.GameObject, GameObject);
        leaving.Add(ball);
    }

    private Ball? Make()
    {
        if (template is null) return null;
        var o = Runtime.Instantiate(template, GameObject);
        o.Name = "Ball";
        o.SetActive(false);
        var ball = o.GetComponent<Ball>();
        if (ball is null)
        {
            o.Destroy();
            template = null;
            return null;
        }
        ball.KeepTemplateLook(this);
        made++;
        // A flare for each ball that may catch fire at once, up to what the flares' pool makes ahead.
        if (ball.fireFeedbackTemplate is { } flare) TemplatePool.Reserve(Runtime, flare, made);
        return ball;
    }
}
