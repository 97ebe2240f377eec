using Volley.Engine;
using Volley.Engine.Storage;

namespace Volley.Game.Tests;

/// <summary>
/// A scene of only what a test builds, in a runtime of frames of exactly 1/60 s: for the
/// counters, pop-ups and pulses on their own, without the game around them.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public HudRig(Action<Scene> build, int seed = 1, int width = 1280, int height = 720)
    {
        Runtime = new Runtime(new MemoryStore(), seed: seed) { ThrowOnBehaviourError = true };
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        // No round around the counters, and a label's texts only where a test gives them.
        Runtime.MissingNames.LeaveOut("GameController", "TextTop", "TextBottom");
        Runtime.RegisterScene(new SceneDefinition("Rig", build));
        Runtime.LoadSceneNow("Rig");
    }

    public Runtime Runtime { get; }

    /// <summary>Builds one object with one component of type T, set up by <paramref name="setup"/>.</summary>
    public static HudRig With<T>(out T component, Action<GameObject, T>? setup = null, int seed = 1, int width = 1280, int height = 720)
        where T : Component, new()
    {
        T? made = null;
        var rig = new HudRig(scene =>
        {
            var o = scene.Create(typeof(T).Name);
            made = new T();
            setup?.Invoke(o, made);
            o.AddComponent(made);
        }, seed, width, height);
        component = made!;
        return rig;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps one frame at a time, recording a value after each.</summary>
    public List<float> Record(int frames, Func<float> value)
    {
        var values = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            Step();
            values.Add(value());
        }
        return values;
    }

    /// <summary>A curve whose value is its time (clamped to 0..1), so a scale read back is the t it was given.</summary>
    public static Curve Identity() => Curve.Linear();

    public void Dispose() => Runtime.Dispose();
}
