using Nimbus.Engine.UI;
using Raylib_cs;

namespace Nimbus.Engine.Raylib.Gpu;

/// <summary>A vertex array with one buffer of UI vertices, every channel bound to its attribute.</summary>
internal sealed class UIVertexBuffer : IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private uint _vao, _vbo;
    private int _capacity;

    /// <summary>Vertex arrays alive on the GL context (one per process), for counting what is freed.</summary>
    internal static int liveCount;

    /// <summary>The owner's version last uploaded, so unchanged geometry is not sent again.</summary>
    public int uploadedVersion = -1;

    /// <summary>How many vertices the last upload held.</summary>
    public int uploadedCount;

    public unsafe void Upload(ReadOnlySpan<UIVertex> vertices)
    {
        int bytes = vertices.Length * UIVertex.SizeInBytes;
        uploadedCount = vertices.Length;
        if (bytes == 0) return;
        fixed (UIVertex* p = vertices)
        {
            if (_vao == 0 || bytes > _capacity)
            {
                Release();
                _capacity = Math.Max(bytes, 64 * 1024);
                _vao = Rlgl.LoadVertexArray();
                liveCount++;
                Rlgl.EnableVertexArray(_vao);
                _vbo = Rlgl.LoadVertexBuffer(null, _capacity, true);
                Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
                const int s = UIVertex.SizeInBytes;
                Attribute(0, 3, GlFloat, false, s, 0);
                Attribute(1, 3, GlFloat, false, s, 12);
                Attribute(2, 4, GlFloat, false, s, 24);
                Attribute(3, 4, GlUnsignedByte, true, s, 40);
                for (uint i = 0; i < 4; i++) Attribute(4 + i, 4, GlFloat, false, s, 44 + 16 * (int)i);
                Rlgl.DisableVertexArray();
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
            }
        }
    }

    private static void Attribute(uint index, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    public void Draw(int first, int count)
    {
        if (_vao == 0 || count <= 0) return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            liveCount--;
        }
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vao = _vbo = 0;
        _capacity = 0;
    }

    public void Dispose() => Release();
}
