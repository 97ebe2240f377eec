using Volley.Desktop.Rendering;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Game;
using Volley.Game.Core;
using Volley.Testing;

namespace Volley.Desktop.Tests;

/// <summary>
/// The world renderer keeps the renderers it found between frames and walks the hierarchy
/// again only when its shape changes. Through a whole volley (balls fired, pooled and fired
/// again, blocks breaking into pieces, pick-ups taken, the round's end) the renderers it
/// draws must be, frame by frame, exactly those a walk of the whole hierarchy finds, in the
/// same order.
/// </summary>
public sealed class SceneRenderersTests
{
    /// <summary>The walk made every frame: objects active and not removed, each before its children.</summary>
    private static void Walk(IReadOnlyList<GameObject> objects, List<(Renderer, Mesh?)> into)
    {
        foreach (var o in objects)
        {
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            foreach (var c in o.Components)
            {
                if (c is not Renderer { Enabled: true } r) continue;
                bool drawn = r switch
                {
                    TextMesh tm => tm.Text.Length > 0 && tm.Color.A > 0,
                    MeshRenderer => o.GetComponent<MeshFilter>()?.Mesh is { Vertices.Length: > 0 },
                    ParticleSystem ps => ps.LiveCount > 0,
                    TrailRenderer tr => tr.PointCount > 1,
                    SpriteRenderer sr => sr.Color.A > 0,
                    _ => false,
                };
                if (drawn) into.Add((r, r is MeshRenderer ? o.GetComponent<MeshFilter>()!.Mesh : null));
            }
            Walk(o.Children, into);
        }
    }

    [Theory]
    [InlineData(48, 0.9f, 2.2f)]
    [InlineData(48, 0.35f, 2.6f)]
    [InlineData(3, 1.4f, 2.0f)]
    public void Through_a_volley_the_kept_renderers_are_those_a_full_walk_finds(int mission, float angle, float mag)
    {
        using var host = new HeadlessHost(seed: 1, mission: mission, throwOnError: false);
        GameController? gc = null;
        Assert.True(host.StepUntil(() => (gc ??= host.Find("GameController")?.GetComponent<GameController>()) is { state: State.PreShot }, 3000),
            $"mission {mission} never reached its first shot");
        var kept = new SceneRenderers();
        var expected = new List<(Renderer, Mesh?)>();
        gc!.Fire(angle, mag);
        int frames = 0, mostDrawn = 0;
        for (; frames < 4000; frames++)
        {
            host.Step();
            kept.Update(host.Runtime);
            expected.Clear();
            if (host.Runtime.ActiveScene is { } scene) Walk(scene.Roots, expected);
            Walk(host.Runtime.Survivors.Roots, expected);
            var drawn = kept.Drawn;
            Assert.True(expected.Count == drawn.Length, $"frame {frames}: {drawn.Length} renderers drawn, a full walk finds {expected.Count}");
            for (int i = 0; i < drawn.Length; i++)
            {
                Assert.True(ReferenceEquals(expected[i].Item1, drawn[i].Renderer) && ReferenceEquals(expected[i].Item2, drawn[i].Mesh),
                    $"frame {frames}, renderer {i}: {drawn[i].Renderer.Name} drawn where a full walk finds {expected[i].Item1.Name}");
                Assert.Equal(SceneRenderers.KindOf(drawn[i].Renderer), drawn[i].Kind);
            }
            mostDrawn = Math.Max(mostDrawn, drawn.Length);
            if (gc.ballsContainer!.ChildCount == 0 && gc.state is State.PreShot or State.GameOver && gc.NoBlocksMoving() && !gc.IsRoutineRunning("SetStartingBlocksRoutine")) break;
        }
        Assert.True(mostDrawn > 50, $"the volley drew at most {mostDrawn} renderers: not the volley meant");
        // Kept between frames: the hierarchy changes in some frames of a volley, not in most.
        Assert.True(kept.Walks < frames / 2, $"the hierarchy was walked {kept.Walks} times in {frames} frames");
    }
}
