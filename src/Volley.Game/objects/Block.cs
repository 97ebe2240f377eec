using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.Services;
using Volley.Game.Common;
using Volley.Game.Core;
using Volley.Game.Presentation;

namespace Volley.Game.Objects;

/// <summary>
/// One numbered block of a layout. Every ball hit lowers its number by one and recolours it;
/// at zero it explodes into its pre-cut fragments and is gone two seconds later. A block that
/// leaves the field once play has started is removed at once. Both ways out are reported to the
/// controller's <see cref="GameController.BlockDestroyed"/>, once.
/// </summary>
/// <remarks>
/// What a block template must hold (content/templates/blocks/BlockN.json):
/// <list type="bullet">
/// <item>On the block object itself: a "Body" (dynamic 2-D physics body) and one or more
/// collision shapes ("Box", "Circle" or "Polygon"), and
/// <c>{ "type": "Behaviour", "class": "Block", "fields": { "countText": "@CountText" } }</c>.</item>
/// <item>A child named "Mesh": the visible body, a "Prism" with <c>"shader": "Gradient"</c> and its
/// own <c>"colors": { "_ColorLow": …, "_ColorHigh": … }</c> (the block recolours it by its number;
/// a shared "material" is copied first, so other blocks keep theirs).</item>
/// <item>A child named "Fragments" whose children are the pre-cut pieces: each with a renderer
/// ("Prism" or "Sprite") and <c>{ "type": "Behaviour", "class": "Fragment" }</c>. They stay hidden
/// until the block explodes. No physics on the pieces.</item>
/// <item>A child (named "CountText" above) with a "TextMesh" for the number, in front of the mesh
/// (a smaller z than the mesh's front face).</item>
/// </list>
/// In a level template the block's children keep these names; the block itself may be named
/// after its shape ("Block3", "Block3 (1)", …): any name but "AddBall", "AddBallBig" and "Bomb".
/// </remarks>
public sealed class Block : Behaviour
{
    /// <summary>A ball hitting a block with less sideways speed than this, either way, and not falling fast, is set to <see cref="NudgeSpeed"/>.</summary>
    public const float NudgeBelow = 2.2f;

    public const float NudgeSpeed = 1.2f;

    public int count;
    [Authored] public TextMesh? countText;
    public GameObject? mesh;
    public GameObject? fragments;
    public GameController? gameController;
    public bool exploded;

    private MeshRenderer? meshRenderer;
    private CameraTransitions? cameraMoves;

    protected override void Awake()
    {
        gameController = Required<GameController>("GameController");
        mesh = GameObject.RequiredChild("Mesh");
        fragments = GameObject.RequiredChild("Fragments");
        meshRenderer = mesh?.GetComponent<MeshRenderer>();
        if (meshRenderer is not null)
        {
            meshRenderer.ReceiveShadows = false;
            // Each block colours its own copy of the material.
            var materials = meshRenderer.Materials;
            if (materials.Length > 0)
            {
                var own = (Material[])materials.Clone();
                own[0] = materials[0].Clone();
                meshRenderer.Materials = own;
            }
        }
    }

    protected override void Start()
    {
        cameraMoves = Runtime.MainCamera?.GetComponent<CameraTransitions>() ?? Required<CameraTransitions>("Main Camera");
        HideFragments();
    }

    /// <summary>Switches off every fragment's renderer.</summary>
    public void HideFragments()
    {
        if (fragments is null) return;
        for (int i = 0; i < fragments.ChildCount; i++) SetRenderersEnabled(fragments.GetChild(i), false);
    }

    private static void SetRenderersEnabled(GameObject o, bool on)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Renderer r) r.Enabled = on;
    }

    /// <summary>The number this block starts with, set by the layout placement.</summary>
    public void SetStartingCount(int startingCount)
    {
        count = startingCount;
        if (countText is not null) countText.Text = NumberText.Of(count);
        SetColors(count);
    }

    private void SetColors(int c)
    {
        if (mesh is null || mesh.IsDestroying || meshRenderer is null || meshRenderer.Materials.Length == 0) return;
        var material = meshRenderer.Materials[0];
        material.SetColor("_ColorHigh", GetTopColor(c));
        material.SetColor("_ColorLow", GetBottomColor(c));
    }

    public static Color GetTopColor(int c) => ColorRamps.GetTopColor(c);

    public static Color GetBottomColor(int c) => ColorRamps.GetBottomColor(c);

    public static (float R, float G, float B) HsvToRgb(float h, float s, float v) => ColorRamps.HsvToRgb(h, s, v);

    protected override void Update()
    {
        if (gameController is null || gameController.state == State.GettingReady || GameObject.IsDestroying) return;
        var p = Transform.Position;
        if (p.Y < -Field.BlockHalfHeight || p.Y > Field.BlockHalfHeight || p.X < -Field.BlockHalfWidth || p.X > Field.BlockHalfWidth)
        {
            if (!exploded) gameController.BlockDestroyed();
            GameObject.Destroy();
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.Name != "Ball" || count <= 0) return;
        count--;
        collision.GameObject.GetComponent<Ball>()?.LoweredNumber();
        SetColors(count);
        if (count > 0)
        {
            if (countText is not null) countText.Text = NumberText.Of(count);
        }
        else
        {
            if (CrossSceneData.theCrossSceneData is { vibrate: true }) Runtime.Services.Haptics.Impact(HapticImpact.Light);
            Explode();
        }
        cameraMoves?.Shake();

        // Keeps balls from sliding along a block top with hardly any sideways speed.
        if (collision.Rigidbody is { } ball)
        {
            var v = ball.Velocity;
            if (MathF.Abs(v.Y) < 4f && MathF.Abs(v.X) < NudgeBelow)
            {
                float way = v.X >= 0f ? 1f : -1f;
                // A ball landing on the top goes on the way it came: a block still moving under
                // it can leave it a little sideways speed the other way.
                var n = collision.Normal;
                float before = collision.OtherVelocity.X;
                if (-n.Y > MathF.Abs(n.X) && before != 0f) way = before > 0f ? 1f : -1f;
                ball.Velocity = v with { X = way * NudgeSpeed };
            }
        }
    }

    /// <summary>Blows the block up: the fragments fly, the remains drop through everything and go in 2 seconds.</summary>
    public void Explode()
    {
        gameController?.BlockDestroyed();
        exploded = true;
        cameraMoves?.MediumShake();
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider2D c) c.Enabled = false;
        mesh?.Destroy();
        if (countText is not null) countText.Text = "";
        if (fragments is not null)
        {
            for (int i = 0; i < fragments.ChildCount; i++)
            {
                var piece = fragments.GetChild(i);
                SetRenderersEnabled(piece, true);
                piece.GetComponent<Fragment>()?.Explode();
            }
        }
        StartRoutine("ExplodeRoutine", ExplodeRoutine());
    }

    private IEnumerator<Wait> ExplodeRoutine()
    {
        yield return Wait.Seconds(2f);
        GameObject.Destroy();
    }
}
