using Nimbus.Engine.Rendering;
using PixelFormat = Raylib_cs.PixelFormat;
using Rlgl = Raylib_cs.Rlgl;
using EngineTexture = Nimbus.Engine.Rendering.Texture;

namespace Nimbus.Engine.Raylib.Gpu;

/// <summary>
/// The GL copies of engine textures: uploaded on first use, re-uploaded when the pixels
/// change, released when the engine texture is destroyed or collected.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry : IDisposable
    {
        public uint textureId;
        public uint framebufferId;
        public int version = -1;
        public int width, height;
        public FilterMode filter = (FilterMode)(-1);
        public TextureWrapMode wrap = (TextureWrapMode)(-1);

        public void Dispose()
        {
            if (framebufferId != 0) Rlgl.UnloadFramebuffer(framebufferId);
            if (textureId != 0) Rlgl.UnloadTexture(textureId);
            framebufferId = textureId = 0;
        }
    }

    private readonly GpuObjectTable<EngineTexture, Entry> _entries = new(t => Object.IsAlive(t));

    /// <summary>The GL texture for an engine texture, uploading it when needed.</summary>
    public unsafe uint Bind(EngineTexture texture)
    {
        var e = _entries.Get(texture);
        if (texture is Texture2D t2 && (e.version != t2.contentVersion || e.width != t2.width || e.height != t2.height))
        {
            fixed (Color32* p = t2.pixels)
            {
                if (e.textureId != 0 && e.width == t2.width && e.height == t2.height)
                    Rlgl.UpdateTexture(e.textureId, 0, 0, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (e.textureId != 0) Rlgl.UnloadTexture(e.textureId);
                    e.textureId = Rlgl.LoadTexture(p, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    e.filter = (FilterMode)(-1);
                }
            }
            e.version = t2.contentVersion;
            e.width = t2.width;
            e.height = t2.height;
        }
        else if (texture is RenderTexture rt && e.framebufferId == 0)
        {
            CreateTarget(rt, e);
        }
        ApplySampling(texture, e);
        return e.textureId;
    }

    /// <summary>The framebuffer of a render texture, created on first use.</summary>
    public uint Framebuffer(RenderTexture rt)
    {
        var e = _entries.Get(rt);
        if (e.framebufferId == 0) CreateTarget(rt, e);
        return e.framebufferId;
    }

    private static void CreateTarget(RenderTexture rt, Entry e)
    {
        var target = Raylib_cs.Raylib.LoadRenderTexture(rt.width, rt.height);
        e.framebufferId = target.Id;
        e.textureId = target.Texture.Id;
        e.width = rt.width;
        e.height = rt.height;
        e.filter = (FilterMode)(-1);
    }

    private static void ApplySampling(EngineTexture t, Entry e)
    {
        const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
        if (e.filter != t.filterMode)
        {
            int f = t.filterMode == FilterMode.Point ? 0x2600 : 0x2601;
            Rlgl.TextureParameters(e.textureId, MinFilter, f);
            Rlgl.TextureParameters(e.textureId, MagFilter, f);
            e.filter = t.filterMode;
        }
        if (e.wrap != t.wrapMode)
        {
            int w = t.wrapMode switch { TextureWrapMode.Repeat => 0x2901, TextureWrapMode.Mirror => 0x8370, _ => 0x812F };
            Rlgl.TextureParameters(e.textureId, WrapS, w);
            Rlgl.TextureParameters(e.textureId, WrapT, w);
            e.wrap = t.wrapMode;
        }
    }

    /// <summary>Releases the GL objects of textures that were destroyed or collected.</summary>
    public void Sweep() => _entries.Sweep();

    public void Dispose() => _entries.Dispose();
}
