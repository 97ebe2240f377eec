using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Game.Common;
using Volley.Game.Core;

namespace Volley.Game.Progression;

/// <summary>
/// The aim, on the object the balls leave from. It takes the angle and strength of a drag (or
/// of the tutorial hand), turns the barrel to them, lays the predicted path out as a row of
/// drifting dots (its children, in its own unrotated space), hands the aim to the controller
/// on release and slides the cannon into and out of the field.
/// </summary>
public sealed class Pointer : Behaviour
{
    /// <summary>Off-screen x of the cannon; it slides 8.55 to the right, to −5.45.</summary>
    public const float CannonOutX = -14f;

    public const float CannonTravel = 8.55f;
    public const float CannonY = -1.5f;

    /// <summary>Aims at or below this angle (45° under the right-hand horizontal) are refused.</summary>
    public const float LowestAngle = -0.7853982f;

    /// <summary>Weaker aims are refused; a drag of about 38 pixels.</summary>
    public const float WeakestMag = 0.65f;

    /// <summary>Stronger aims are held to this; a drag of about 176 pixels.</summary>
    public const float StrongestMag = 3f;

    /// <summary>Degrees of spin of the cannon's top each frame.</summary>
    public const float TopSpin = 0.2f;

    /// <summary>The dot counter runs 0 … 1000 and starts again.</summary>
    public const int CounterWrap = 1000;

    /// <summary>Steps of the cannon's slide after the first: 31 frames in all.</summary>
    public const int SlideSteps = 30;

    private const float DegreesPerRadian = 57.29578f;

    [Authored] public GameObject? cannon;
    [Authored] public GameObject? cannonTop;
    [Authored] public GameObject? cannonBack;
    [Authored] public GameController? gameController;
    [Authored] public Template? availableDot;
    public List<GameObject> currentDots = [];
    [Authored] public Color color = Color.White;
    [Authored] public int dotCount;
    [Authored] public float speed;
    [Authored] public float size = 1f;
    [Authored] public float gravity;
    [Authored] public Curve? moveCannonCurve;
    public int counter;
    public bool hidden;
    public float mag;
    public float angle;

    // The dots' pictures, alongside currentDots, so that a frame asks no object for them.
    private SpriteRenderer?[] dotPictures = [];

    protected override void Start()
    {
        for (int i = 0; i < dotCount; i++) AddInitialDot();
        Hide();
    }

    /// <summary>Makes one more dot of the path, at the pointer, at the dots' size.</summary>
    public void AddInitialDot()
    {
        if (availableDot is null) return;
        var dot = Instantiate(availableDot, GameObject);
        dot.Transform.LocalPosition = Vector3.Zero;
        dot.Transform.LocalScale = new Vector3(size, size, 1f);
        currentDots.Add(dot);
        Array.Resize(ref dotPictures, currentDots.Count);
        dotPictures[^1] = dot.GetComponent<SpriteRenderer>();
    }

    /// <summary>
    /// Offers an aim (radians, strength). One pointing right of straight down-left — above 45°
    /// under the right-hand horizontal and short of the left-hand one — with a strength of at
    /// least 0.65 is taken, its strength held to 3; anything else hides the path and clears the aim.
    /// </summary>
    public void Set(float angle, float mag)
    {
        if (angle > MathF.PI) angle -= 2f * MathF.PI;
        if (angle <= -MathF.PI) angle += 2f * MathF.PI;
        // Asked as "is it inside" so that a NaN from a broken pointer device is outside too.
        if (!(angle > LowestAngle && angle < MathF.PI && mag >= WeakestMag))
        {
            this.mag = 0f;
            this.angle = 0f;
            Hide();
            return;
        }
        this.angle = angle;
        this.mag = MathF.Min(StrongestMag, mag);
        if (cannonBack is not null) cannonBack.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle * DegreesPerRadian);
        if (hidden) hidden = false;
    }

    /// <summary>Fires the volley with the aim held, if there is one.</summary>
    public void Fire()
    {
        if (mag > 0f) gameController?.Fire(angle, mag);
    }

    public void Hide()
    {
        if (hidden) return;
        counter = 0;
        for (int i = 0; i < dotPictures.Length; i++)
            if (dotPictures[i] is { } picture) picture.Color = Color.Clear;
        hidden = true;
    }

    public void Show() => hidden = false;

    /// <summary>The path at a fractional dot position, in the pointer's own space.</summary>
    public Vector3 CurvePoint(float angle, float mag, float index) =>
        new(MathF.Cos(angle) * mag * index, MathF.Sin(angle) * mag * index + gravity * index * index, 0f);

    protected override void Update()
    {
        cannonTop?.Transform.RotateLocal(new Vector3(0f, 0f, TopSpin));
        if (hidden) return;

        // The path is laid out in plain axes, however the cannon is turned.
        Transform.Rotation = Quaternion.Identity;
        int n = currentDots.Count;
        float drift = (speed * counter % CounterWrap) / CounterWrap;
        int band = counter / 10;
        for (int i = 0; i < n; i++)
        {
            currentDots[i].Transform.LocalPosition = CurvePoint(angle, mag, i + drift);
            if (dotPictures[i] is { } picture) picture.Color = new Color(color.R, color.G, color.B, DotAlpha(i, n, band));
        }
        counter = counter == CounterWrap ? 0 : counter + 1;
    }

    /// <summary>
    /// How opaque dot <paramref name="i"/> of <paramref name="n"/> is: fading towards the far end,
    /// and brighter for every tenth dot, a band that moves one dot outward every ten frames
    /// (<paramref name="band"/> is the counter over ten).
    /// </summary>
    public static float DotAlpha(int i, int n, int band)
    {
        int k = (i - band) % 10;
        return MathF.Min(0.8f, 1f - (float)i / n) * (k == 0 ? 0.8f : 0.6f);
    }

    public void MoveCannonIn() => StartRoutine("MoveCannonInRoutine", MoveCannonInRoutine());

    public void MoveCannonOut() => StartRoutine("MoveCannonOutRoutine", MoveCannonOutRoutine());

    private IEnumerator<Wait> MoveCannonInRoutine()
    {
        for (int i = 0; i <= SlideSteps; i++)
        {
            PlaceCannon(i);
            yield return default;
        }
    }

    private IEnumerator<Wait> MoveCannonOutRoutine()
    {
        for (int i = SlideSteps; i >= 0; i--)
        {
            PlaceCannon(i);
            yield return default;
        }
    }

    private void PlaceCannon(int step)
    {
        float t = step / (float)SlideSteps;
        float e = moveCannonCurve?.Evaluate(t) ?? t;
        if (cannon is not null) cannon.Transform.Position = new Vector3(e * CannonTravel + CannonOutX, CannonY, 0f);
    }
}
