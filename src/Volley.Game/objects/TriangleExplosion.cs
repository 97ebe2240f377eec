using System.Globalization;
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;

namespace Volley.Game.Objects;

/// <summary>
/// Three seconds after it appears, the object's mesh breaks into its single triangles, which
/// are blown apart from a point near its centre, tumble down and vanish 5 to 10 seconds later.
/// </summary>
public sealed class TriangleExplosion : Behaviour
{
    /// <summary>Mass of one loose triangle: light, so the blast throws it clear.</summary>
    public const float TriangleMass = 0.05f;

    // The loose triangles, made switched off when the object starts so that the burst itself,
    // seconds later and in the middle of play, builds nothing.
    private readonly List<GameObject> pieces = [];

    protected override void Start()
    {
        MakePieces();
        Explode(true);
    }

    /// <summary>Starts the break-up (the argument is not used).</summary>
    public void Explode(bool destroy) => StartRoutine("ExplodeRoutine", ExplodeRoutine());

    private IEnumerator<Wait> ExplodeRoutine()
    {
        yield return Wait.Seconds(3f);
        // There are no skinned meshes here, so the frame of grace is always taken.
        yield return default;

        if (pieces.Count == 0) MakePieces();
        var meshRenderer = GetComponent<MeshRenderer>();
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < pieces.Count; i++)
        {
            var triangle = pieces[i];
            if (triangle.IsDestroying || triangle.IsDestroyed) continue;
            triangle.Transform.Position = position;
            triangle.Transform.Rotation = rotation;
            triangle.SetActive(true);
            var center = position + new Vector3(Random.Range(-0.2f, 0.2f), Random.Range(-0.2f, 0.2f), Random.Range(-0.2f, 0.2f));
            var body = triangle.GetComponent<Rigidbody3D>();
            body?.AddExplosionForce(Random.Range(10, 20), center, 5f);
            Runtime.Destroy(triangle, 5f + Random.Range(0f, 5f));
        }
        pieces.Clear();

        if (meshRenderer is not null) meshRenderer.Enabled = false;
    }

    private void MakePieces()
    {
        var filter = GetComponent<MeshFilter>();
        var meshRenderer = GetComponent<MeshRenderer>();
        var source = filter?.Mesh ?? new Mesh();
        var materials = meshRenderer?.Materials ?? [];
        var vertices = source.Vertices;
        var normals = source.Normals;
        var uv = source.Uv;

        for (int s = 0; s < source.SubMeshes.Length; s++)
        {
            var indices = source.SubMeshes[s];
            for (int k = 0; k + 2 < indices.Length; k += 3)
            {
                var piece = new Mesh
                {
                    Vertices = [vertices[indices[k]], vertices[indices[k + 1]], vertices[indices[k + 2]]],
                    Normals = normals.Length == vertices.Length
                        ? [normals[indices[k]], normals[indices[k + 1]], normals[indices[k + 2]]]
                        : [],
                    Uv = uv.Length == vertices.Length ? [uv[indices[k]], uv[indices[k + 1]], uv[indices[k + 2]]] : [],
                    // Both faces, so the piece shows whichever way it turns.
                    SubMeshes = [[0, 1, 2, 2, 1, 0]],
                };
                piece.RecalculateBounds();

                var triangle = Runtime.CreateObject("Triangle " + (k / 3).ToString(CultureInfo.InvariantCulture));
                triangle.SetActive(false);
                triangle.AddComponent(new MeshFilter { Mesh = piece });
                triangle.AddComponent(new MeshRenderer { Materials = [s < materials.Length ? materials[s] : new Material()] });
                triangle.AddComponent(new Rigidbody3D { Mass = TriangleMass });
                pieces.Add(triangle);
            }
        }
    }
}
