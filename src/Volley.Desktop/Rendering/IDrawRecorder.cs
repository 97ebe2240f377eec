using System.Numerics;
using Raylib_cs;

namespace Volley.Desktop.Rendering;

/// <summary>
/// Receives every drawing call the renderers make, in order, as they make it. The benchmark
/// records a frame this way and plays the calls back with nothing else around them.
/// </summary>
internal interface IDrawRecorder
{
    void Clear(byte r, byte g, byte b, byte a);
    void Begin(DrawMode mode, uint texture);
    void End();
    void Color(byte r, byte g, byte b, byte a);
    void TexCoord(float u, float v);
    void Vertex(float x, float y, float z);
    void Vertex(float x, float y);
    void CheckLimit(int vertices);
    void Flush();
    void Projection(Matrix4x4 m);
    void ModelView(Matrix4x4 m);
    void DepthTest(bool on);
    void DepthMask(bool on);
    void BackfaceCulling(bool on);
    void Scissor(bool on, int x, int y, int width, int height);
    void Viewport(int x, int y, int width, int height);
}
