using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Game.Core;
using Volley.Game.Presentation;
using Volley.Game.Shell;

namespace Volley.Game.Objects;

/// <summary>
/// The catch area of a bomb, on its child "Trigger". The bomb blinks for as long as it lies in
/// the field; the first ball to touch it (in mission levels too) blasts the blocks around it
/// away, shakes the camera, leaves an explosion and takes the bomb away.
/// </summary>
public sealed class BombTrigger : Behaviour
{
    /// <summary>How hard the camera shakes at the blast.</summary>
    public const float BlastShake = 0.8f;

    /// <summary>The explosion is made this far in front of the field, over the blocks.</summary>
    public const float ExplosionZ = -5f;

    private const float BlinkSeconds = 0.5f;

    private static readonly Color BlinkColor = new(1f, 0.8f, 0.8f, 1f);

    [Authored] public Template? explosionTemplate;

    /// <summary>The bomb's picture, which blinks.</summary>
    [Authored] public SpriteRenderer? bombSprite;

    public GameController? gameController;

    /// <summary>The bomb has gone off.</summary>
    public bool hit;

    protected override void Start()
    {
        gameController = Required<GameController>("GameController");
        StartRoutine("FlashRedRoutine", FlashRedRoutine());
    }

    private IEnumerator<Wait> FlashRedRoutine()
    {
        // One routine that loops rather than one that restarts itself: the same blink, with no
        // new routine every second.
        while (true)
        {
            if (bombSprite is not null) bombSprite.Color = Color.White;
            yield return Wait.Seconds(BlinkSeconds);
            if (bombSprite is not null) bombSprite.Color = BlinkColor;
            yield return Wait.Seconds(BlinkSeconds);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Two balls in the same step both report; only the first sets it off.
        if (hit || other.GameObject.Name != "Ball") return;
        hit = true;

        var bomb = GameObject.Parent ?? GameObject;
        var at = bomb.Transform.Position;
        gameController?.PhysicsExplode(at);
        if (Runtime.MainCamera?.GetComponent<CameraTransitions>() is { } camera)
            camera.shakeAmount = BlastShake;
        if (explosionTemplate is not null) Instantiate(explosionTemplate, new Vector3(at.X, at.Y, ExplosionZ));
        Required<Sound>("BlastSound")?.Play();
        bomb.Destroy();
    }
}
