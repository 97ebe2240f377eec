/*
 * Records the drawing calls of a frame as fixed-size entries, which can then be played back into
 * rlgl or reduced to a hash. Each recording method appends one Call through Next; a matrix is too
 * large for an entry, so it goes into a side list and the entry keeps its index. Vertices,
 * triangles and quads are counted as the vertices arrive. Reset has to come before a new frame, or
 * its calls are added to the last one's. Replay and Digest change nothing in the recording, so one
 * frame can be replayed any number of times.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Volley.Desktop.Rendering;

namespace Volley.Bench;

/// <summary>One frame's drawing calls, kept in flat arrays and played back call for call.</summary>
internal sealed class FrameRecording : IDrawRecorder
{
    /// <summary>
    /// The numeric values go into Digest, so reordering or inserting members changes the
    /// fingerprint of an unchanged frame.
    /// </summary>
    private enum Op : byte { Clear, Begin, End, Color, TexCoord, Vertex3, Vertex2, CheckLimit, Flush, Projection, ModelView, DepthTest, DepthMask, Cull, Scissor, Viewport }

    /// <summary>
    /// What the fields hold depends on Op: U carries a packed colour, a texture, a flag, a matrix
    /// index or a vertex count, and A to D carry coordinates or sizes. The layout comes to 24
    /// bytes, three whole 64-bit words; Digest needs a multiple of eight, since the cast to words
    /// drops any remainder.
    /// </summary>
    private struct Call
    {
        public Op Op;
        public float A, B, C, D;
        public uint U;
    }

    /// <summary>
    /// Grows by doubling and is kept by Reset, so once it fits the largest frame, recording
    /// allocates no more call storage.
    /// </summary>
    private Call[] calls = new Call[1 << 16];
    private int count;
    private readonly List<Matrix4x4> matrices = [];
    private DrawMode mode;
    /// <summary>
    /// Vertices since the last whole triangle or quad in the current Begin.
    /// </summary>
    private int inPrimitive;

    public long Triangles { get; private set; }
    public long Quads { get; private set; }
    public long Vertices { get; private set; }

    /// <summary>
    /// Leaves mode and inPrimitive alone, because Begin sets both before they matter.
    /// </summary>
    public void Reset()
    {
        count = 0;
        matrices.Clear();
        Triangles = Quads = Vertices = 0;
    }

    /// <summary>
    /// Returns a reference into the array itself. Fill it in before the next call to Next, which
    /// may move the entries to a larger array and leave the old reference pointing at the abandoned
    /// one.
    /// </summary>
    private ref Call Next(Op op)
    {
        if (count == calls.Length) Array.Resize(ref calls, calls.Length * 2);
        ref var c = ref calls[count++];
        c = default;
        c.Op = op;
        return ref c;
    }

    /// <summary>
    /// Red is the lowest byte: 1, 2, 3, 4 packs to 0x04030201, and Replay shifts the bytes out in
    /// the same order.
    /// </summary>
    private static uint Pack(byte r, byte g, byte b, byte a) => (uint)(r | g << 8 | b << 16 | a << 24);

    public void Clear(byte r, byte g, byte b, byte a) => Next(Op.Clear).U = Pack(r, g, b, a);

    public void Begin(DrawMode m, uint texture)
    {
        ref var c = ref Next(Op.Begin);
        c.U = texture;
        c.A = (float)m;
        mode = m;
        // Vertices left over from an unfinished primitive must not count towards the first one of
        // this group.
        inPrimitive = 0;
    }

    public void End() => Next(Op.End);

    public void Color(byte r, byte g, byte b, byte a) => Next(Op.Color).U = Pack(r, g, b, a);

    public void TexCoord(float u, float v)
    {
        ref var c = ref Next(Op.TexCoord);
        c.A = u;
        c.B = v;
    }

    public void Vertex(float x, float y, float z)
    {
        ref var c = ref Next(Op.Vertex3);
        c.A = x;
        c.B = y;
        c.C = z;
        Count();
    }

    public void Vertex(float x, float y)
    {
        ref var c = ref Next(Op.Vertex2);
        c.A = x;
        c.B = y;
        Count();
    }

    /// <summary>
    /// Six vertices in Triangles mode make two triangles and eight in Quads mode two quads; in
    /// another mode only Vertices goes up.
    /// </summary>
    private void Count()
    {
        Vertices++;
        inPrimitive++;
        if (mode == DrawMode.Triangles && inPrimitive == 3) { Triangles++; inPrimitive = 0; }
        else if (mode == DrawMode.Quads && inPrimitive == 4) { Quads++; inPrimitive = 0; }
    }

    public void CheckLimit(int vertices) => Next(Op.CheckLimit).U = (uint)vertices;

    public void Flush() => Next(Op.Flush);

    public void Projection(Matrix4x4 m)
    {
        // The index is read before the matrix is added, so the first matrix of a frame gets 0.
        Next(Op.Projection).U = (uint)matrices.Count;
        matrices.Add(m);
    }

    public void ModelView(Matrix4x4 m)
    {
        Next(Op.ModelView).U = (uint)matrices.Count;
        matrices.Add(m);
    }

    public void DepthTest(bool on) => Next(Op.DepthTest).U = on ? 1u : 0u;

    public void DepthMask(bool on) => Next(Op.DepthMask).U = on ? 1u : 0u;

    public void BackfaceCulling(bool on) => Next(Op.Cull).U = on ? 1u : 0u;

    public void Scissor(bool on, int x, int y, int width, int height)
    {
        ref var c = ref Next(Op.Scissor);
        c.U = on ? 1u : 0u;
        // The pixel values pass through float and back to int in Replay; float holds whole numbers
        // exactly up to 16,777,216.
        c.A = x;
        c.B = y;
        c.C = width;
        c.D = height;
    }

    public void Viewport(int x, int y, int width, int height)
    {
        ref var c = ref Next(Op.Viewport);
        c.A = x;
        c.B = y;
        c.C = width;
        c.D = height;
    }

    /// <summary>
    /// A fingerprint of the frame's calls and matrices, every argument bit for bit: two builds
    /// that draw the same frame the same way give the same one.
    /// </summary>
    public ulong Digest()
    {
        // Each word is mixed in by an exclusive or and then a multiplication, so the order of the
        // calls matters as well as their content. The calls go in first, then the matrices in the
        // order they were recorded.
        ulong h = 14695981039346656037UL;
        // Each call is cleared before it is filled, so the bytes between its fields are zero too.
        foreach (ulong word in MemoryMarshal.Cast<Call, ulong>(calls.AsSpan(0, count))) h = (h ^ word) * 1099511628211UL;
        foreach (ulong word in MemoryMarshal.Cast<Matrix4x4, ulong>(CollectionsMarshal.AsSpan(matrices))) h = (h ^ word) * 1099511628211UL;
        return h;
    }

    /// <summary>Plays the frame back straight into rlgl.</summary>
    public void Replay()
    {
        // Limited to count, since the array beyond it may still hold calls of a longer, earlier
        // frame. The calls go to the live graphics context, so a window must be open.
        var span = calls.AsSpan(0, count);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var c = ref span[i];
            switch (c.Op)
            {
                case Op.Clear:
                    Raylib.ClearBackground(new Raylib_cs.Color((byte)c.U, (byte)(c.U >> 8), (byte)(c.U >> 16), (byte)(c.U >> 24)));
                    break;
                case Op.Begin:
                    // In the renderers' own order: the mode, then the texture.
                    Rlgl.Begin((DrawMode)(int)c.A);
                    Rlgl.SetTexture(c.U);
                    break;
                // The recording has no call of its own for unbinding the texture, so End does it
                // here.
                case Op.End:
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
                case Op.Color:
                    Rlgl.Color4ub((byte)c.U, (byte)(c.U >> 8), (byte)(c.U >> 16), (byte)(c.U >> 24));
                    break;
                case Op.TexCoord:
                    Rlgl.TexCoord2f(c.A, c.B);
                    break;
                case Op.Vertex3:
                    Rlgl.Vertex3f(c.A, c.B, c.C);
                    break;
                case Op.Vertex2:
                    Rlgl.Vertex2f(c.A, c.B);
                    break;
                case Op.CheckLimit:
                    Rlgl.CheckRenderBatchLimit((int)c.U);
                    break;
                case Op.Flush:
                    Rlgl.DrawRenderBatchActive();
                    break;
                case Op.Projection:
                    Rlgl.SetMatrixProjection(matrices[(int)c.U]);
                    break;
                case Op.ModelView:
                    Rlgl.SetMatrixModelView(matrices[(int)c.U]);
                    break;
                case Op.DepthTest:
                    if (c.U != 0) Rlgl.EnableDepthTest();
                    else Rlgl.DisableDepthTest();
                    break;
                case Op.DepthMask:
                    if (c.U != 0) Rlgl.EnableDepthMask();
                    else Rlgl.DisableDepthMask();
                    break;
                case Op.Cull:
                    if (c.U != 0) Rlgl.EnableBackfaceCulling();
                    else Rlgl.DisableBackfaceCulling();
                    break;
                // rlgl queues vertices until its batch is drawn, so the batch goes out first;
                // otherwise shapes queued earlier would be clipped by the new rectangle. The
                // depth, culling and matrix cases draw no batch themselves: a flush around them
                // happens only where one was recorded.
                case Op.Scissor:
                    Rlgl.DrawRenderBatchActive();
                    if (c.U != 0)
                    {
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor((int)c.A, (int)c.B, (int)c.C, (int)c.D);
                    }
                    else Rlgl.DisableScissorTest();
                    break;
                // As with the scissor, what is already queued has to be drawn under the old
                // viewport.
                case Op.Viewport:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Viewport((int)c.A, (int)c.B, (int)c.C, (int)c.D);
                    break;
            }
        }
    }
}
