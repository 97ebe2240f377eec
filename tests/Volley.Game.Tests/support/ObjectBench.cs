using System.Numerics;
using Volley.Engine;
using Volley.Engine.Audio;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// A bare runtime for one play object at a time: frames of exactly 1/60 s, the cross-scene data,
/// a bounce sound, recorded audio and haptics, and whatever walls a test puts up.
/// </summary>
internal sealed class ObjectBench : IDisposable
{
    public const float Frame = 1f / 60f;

    public ObjectBench(Action<Scene, ObjectBench> build, Vector2 gravity = default)
    {
        Runtime = new Runtime(new MemoryStore(), seed: 3) { ThrowOnBehaviourError = true };
        Runtime.Services.Audio = Audio;
        Runtime.Services.Haptics = Haptics;
        Runtime.Physics.Gravity = gravity;
        // Objects on their own: no round or camera around them, and blocks built as bare walls.
        Runtime.MissingNames.LeaveOut("GameController", "Main Camera", "Mesh", "Fragments");
        Runtime.RegisterScene(new SceneDefinition("Bench", s =>
        {
            s.Create("CrossSceneData").AddComponent<CrossSceneData>();
            var sound = s.Create("BounceSound");
            sound.AddComponent(new AudioSource { Clip = new AudioClip("bounce", new float[8], 8000) });
            BounceSound = sound.AddComponent<Sound>();
            build(s, this);
        }));
        Runtime.LoadSceneNow("Bench");
    }

    public Runtime Runtime { get; }
    public FakeAudio Audio { get; } = new();
    public FakeHaptics Haptics { get; } = new();
    public Sound BounceSound { get; private set; } = null!;
    public CrossSceneData Data => Runtime.GetSingleton<CrossSceneData>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    public void Dispose() => Runtime.Dispose();

    public int Count(string name) => Runtime.AllObjects().Count(o => o.Name == name && !o.IsDestroying);

    /// <summary>A static box (a wall, a floor) with full bounce.</summary>
    public static GameObject Wall(Scene s, string name, Vector2 at, Vector2 size)
    {
        var o = s.Create(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent(new BoxCollider2D { Size = size, Bounciness = 1f, Friction = 0f });
        return o;
    }

    /// <summary>A ball as the ball template makes it, at a point with a velocity.</summary>
    public static Ball Ball(Scene s, Vector2 at, Vector2 velocity, Template? fireFeedback = null)
    {
        var o = s.Create("Ball");
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent(new SpriteRenderer { Shape = SpriteShape.Circle, Size = new Vector2(0.3f) });
        o.AddComponent(new TrailRenderer { Time = 0.5f, StartColor = Color.White, EndColor = Color.White.WithAlpha(0) });
        o.AddComponent(new Rigidbody2D { Mass = 0.1f, IsBullet = true, FreezeRotation = true, Velocity = velocity });
        o.AddComponent(new CircleCollider2D { Radius = 0.15f, Bounciness = 1f, Friction = 0f });
        return o.AddComponent(new Ball { fireFeedbackTemplate = fireFeedback });
    }
}
