using System.Numerics;
using Volley.Engine;

namespace Volley.Desktop.Rendering;

/// <summary>Receives flat, single-coloured triangles in a 2-D plane.</summary>
internal interface ITriangleSink
{
    void Add(Vector2 a, Vector2 b, Vector2 c, Color color);
}
