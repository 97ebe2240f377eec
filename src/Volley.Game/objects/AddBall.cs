using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;

namespace Volley.Game.Objects;

/// <summary>
/// How an extra-ball pick-up ("AddBall", "AddBallBig") comes and goes; bombs carry it too, so
/// that they shrink away the same way at the end of a round. A pick-up waits invisible, weightless
/// and untouchable while its layout is placed, then grows into view and drops onto the blocks.
/// </summary>
public sealed class AddBall : Behaviour
{
    private const int ShowFrames = 20;
    private const int HideFrames = 10;

    /// <summary>Scale factor over the grow and shrink animations.</summary>
    [Authored] public Curve? scaleCurve;

    /// <summary>The authored local scale (x), taken when first enabled.</summary>
    public float startingScale = 1f;

    public TrailRenderer? tr;

    private static readonly Color TrailColor = new(1f, 214f / 255f, 105f / 255f, 0.5f);
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    private readonly List<Collider2D> colliders = [];

    private bool IsPickup => GameObject.Name is "AddBall" or "AddBallBig";

    protected override void Start()
    {
        startingScale = Transform.LocalScale.X;
        tr = GetComponent<TrailRenderer>();
        if (IsPickup)
        {
            Transform.LocalScale = System.Numerics.Vector3.Zero;
            if (GetComponent<Rigidbody2D>() is { } rb) rb.GravityScale = 0f;
            // Nothing can catch or move it until it is shown.
            SetColliders(solid: false);
        }
        if (tr is not null)
        {
            tr.Time = 0.2f;
            tr.StartColor = Clear;
            tr.EndColor = Clear;
        }
    }

    /// <summary>Grows into view over 21 frames and starts falling.</summary>
    public void Show()
    {
        if (GetComponent<Rigidbody2D>() is { } rb) rb.GravityScale = 1f;
        SetColliders(solid: true);
        if (tr is not null)
        {
            tr.StartColor = TrailColor;
            tr.EndColor = TrailColor;
        }
        StartRoutine("ShowRoutine", ShowRoutine());
    }

    /// <summary>
    /// Shrinks away over 11 frames, then goes. It can no longer be caught meanwhile. A pick-up
    /// already caught is on its way to the bar and goes when it has paid, so it is left alone:
    /// shrinking it would end its flight before the coins it was caught for are paid.
    /// </summary>
    public void Hide()
    {
        if (GameObject.GetComponentInChildren<AddBallTrigger>() is { hit: true }) return;
        SetColliders(solid: null);
        StartRoutine("HideRoutine", HideRoutine());
    }

    protected override void Update()
    {
        if (Transform.Position.Y < Field.Bottom) GameObject.Destroy();
    }

    private IEnumerator<Wait> ShowRoutine()
    {
        for (int i = 0; i <= ShowFrames; i++)
        {
            SetScale(i / (float)ShowFrames);
            yield return default;
        }
    }

    private IEnumerator<Wait> HideRoutine()
    {
        for (int i = 0; i <= HideFrames; i++)
        {
            SetScale((HideFrames - i) / (float)HideFrames);
            yield return default;
        }
        GameObject.Destroy();
    }

    private void SetScale(float t)
    {
        float s = (scaleCurve?.Evaluate(t) ?? t) * startingScale;
        Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
    }

    /// <summary>
    /// Switches the trigger areas of the object and its children on with the solid shapes, or
    /// off while the solid shapes stay as they are (<paramref name="solid"/> null).
    /// </summary>
    private void SetColliders(bool? solid)
    {
        colliders.Clear();
        GameObject.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (c.IsTrigger) c.Enabled = solid == true;
            else if (solid is { } on) c.Enabled = on;
        }
        colliders.Clear();
    }
}
