using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Game.Common;

namespace Volley.Game.Presentation;

/// <summary>One cube behind the field: it rises slowly and turns on itself.</summary>
public sealed class BackgroundObject : Behaviour
{
    /// <summary>Degrees turned per frame about the cube's own x, y and z axes.</summary>
    public Vector3 rotation;

    /// <summary>World units risen per frame.</summary>
    public float speed;

    // Each time the cube comes into the scene (a parked cube handed out again too) it starts
    // from a turn and a drift of its own.
    protected override void OnEnable()
    {
        var random = Runtime.Random;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.RotateLocal(new Vector3(random.Range(0, 180), random.Range(0, 180), random.Range(0, 180)));
        rotation = new Vector3(random.Range(-0.1f, 0.1f), random.Range(-0.1f, 0.1f), random.Range(-0.1f, 0.1f));
        speed = random.Range(0.003f, 0.007f);
    }

    // Counted in rendered frames: the cubes drift on at the same pace under fast forward and pause.
    // With reduced motion a cube stands still where it is.
    protected override void Update()
    {
        if (CrossSceneData.MotionReduced) return;
        Transform.Position += new Vector3(0, speed, 0);
        Transform.RotateLocal(rotation);
    }
}
