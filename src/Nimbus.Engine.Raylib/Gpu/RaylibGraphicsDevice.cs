using System.Numerics;
using Nimbus.Engine.Raylib.Shaders;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Rlgl = Raylib_cs.Rlgl;
using RlBlend = Raylib_cs.BlendMode;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using EngineTexture = Nimbus.Engine.Rendering.Texture;

namespace Nimbus.Engine.Raylib.Gpu;

/// <summary>
/// Draws through rlgl with our own vertex layout: UI batches and meshes go straight to
/// vertex arrays with every UI vertex channel as an attribute. Needs an open window.
/// </summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    private static readonly int ClipRectId = Shader.PropertyToID("_ClipRect");
    private readonly ShaderLibrary _shaders = new();
    private readonly GpuTextures _textures = new();
    private readonly Dictionary<string, (string texelSize, string scaleOffset, int scaleOffsetId)> _derivedNames = new();
    private readonly GpuObjectTable<UIBatch, UIVertexBuffer> _uiBuffers = new(b => b.owner is null || Object.IsAlive(b.owner));
    private readonly UIVertexBuffer _scratch = new();
    private readonly GpuObjectTable<Mesh, UIVertexBuffer> _meshes = new(m => Object.IsAlive(m));
    private readonly Material _copyMaterial = new(Shader.Find(Shader.DefaultUIName)!);
    private readonly List<UIVertex> _meshScratch = new();
    private RenderTexture? _target;

    public ShaderLibrary shaders => _shaders;

    public int surfaceWidth => _target?.width ?? Raylib_cs.Raylib.GetRenderWidth();
    public int surfaceHeight => _target?.height ?? Raylib_cs.Raylib.GetRenderHeight();

    public void SetRenderTarget(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        _target = target is not null && Object.IsAlive(target) ? target : null;
        if (_target is null)
        {
            Rlgl.DisableFramebuffer();
        }
        else
        {
            Rlgl.EnableFramebuffer(_textures.Framebuffer(_target));
        }
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, surfaceWidth, surfaceHeight);
    }

    public void SetViewport(Rect? pixels)
    {
        Rlgl.DrawRenderBatchActive();
        if (pixels is { } r)
        {
            int x = (int)r.x, y = (int)r.y, w = (int)r.width, h = (int)r.height;
            Rlgl.Viewport(x, y, w, h);
            // clears obey the scissor, not the viewport
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        else
        {
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, surfaceWidth, surfaceHeight);
        }
    }

    public void Clear(Color color, bool clearDepth)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor((byte)(color.r * 255), (byte)(color.g * 255), (byte)(color.b * 255), (byte)(color.a * 255));
        Rlgl.ClearScreenBuffers();
    }

    public void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        ClearGl(0x100);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void ClearGl(int mask);

    public void DrawUI(UIBatch batch, Matrix4x4 viewProjection) => DrawBatch(batch, viewProjection, depth: false);

    public void DrawParticles(UIBatch batch, Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawBatch(batch, viewProjection, depth: true);
        Rlgl.EnableDepthMask();
    }

    private void DrawBatch(UIBatch batch, Matrix4x4 viewProjection, bool depth)
    {
        if (batch.vertexCount == 0 || batch.draws.Count == 0) return;
        var buffer = _uiBuffers.Get(batch);
        if (buffer.uploadedVersion != batch.version)
        {
            buffer.Upload(batch.vertices.AsSpan(0, batch.vertexCount));
            buffer.uploadedVersion = batch.version;
        }
        BeginCustomDraw(depth);
        foreach (var d in batch.draws)
        {
            SetBlend(d.material.blendMode);
            Bind(d.material, d.texture, viewProjection, d.clipped ? d.clipRect : null);
            buffer.Draw(d.firstVertex, d.vertexCount);
        }
        EndCustomDraw();
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 objectToWorld, Matrix4x4 viewProjection, Material material)
    {
        if (mesh.vertexCount == 0 || mesh.triangles.Length == 0) return;
        var buffer = _meshes.Get(mesh);
        if (buffer.uploadedVersion != mesh.version)
        {
            ExpandMesh(mesh, _meshScratch);
            buffer.Upload(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_meshScratch));
            buffer.uploadedVersion = mesh.version;
        }
        BeginCustomDraw(depth: true);
        SetBlend(material.blendMode);
        var program = Bind(material, material.mainTexture, objectToWorld * viewProjection, null);
        SetWorldMatrices(program, objectToWorld);
        buffer.Draw(0, buffer.uploadedCount);
        EndCustomDraw();
    }

    private static void ExpandMesh(Mesh mesh, List<UIVertex> into)
    {
        into.Clear();
        var v = mesh.vertices;
        var uv = mesh.uv;
        var uv2 = mesh.uv2;
        var col = mesh.colors32;
        var n = mesh.normals;
        foreach (int i in mesh.triangles)
        {
            var u = UIVertex.simpleVert;
            u.position = v[i];
            if (i < uv.Length) u.uv0 = new Vector4(uv[i], 0, 0);
            if (i < uv2.Length) u.uv1 = new Vector4(uv2[i], 0, 0);
            if (i < col.Length) u.color = col[i];
            if (i < n.Length) u.normal = n[i];
            into.Add(u);
        }
    }

    public void Blit(EngineTexture source, RenderTexture? destination, Material? material, int pass)
    {
        var previous = _target;
        SetRenderTarget(destination);
        Span<UIVertex> quad = stackalloc UIVertex[6];
        // a full-target quad in clip space; v runs up like the target's rows
        Vector2[] corners = { new(-1, -1), new(-1, 1), new(1, 1), new(1, 1), new(1, -1), new(-1, -1) };
        for (int i = 0; i < 6; i++)
        {
            var u = UIVertex.simpleVert;
            u.position = new Vector3(corners[i], 0);
            u.uv0 = new Vector4((corners[i].X + 1) / 2, (corners[i].Y + 1) / 2, 0, 0);
            quad[i] = u;
        }
        _scratch.Upload(quad);
        BeginCustomDraw(depth: false);
        Rlgl.DisableColorBlend();
        Bind(material ?? _copyMaterial, source, Matrix4x4.Identity, null, pass);
        _scratch.Draw(0, 6);
        Rlgl.EnableColorBlend();
        EndCustomDraw();
        SetRenderTarget(previous);
    }

    public unsafe Color32[] ReadPixels(RenderTexture? source, out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var previous = _target;
        if (source != previous) SetRenderTarget(source);
        width = surfaceWidth;
        height = surfaceHeight;
        var result = new Color32[width * height];
        fixed (Color32* p = result)
            ReadPixelsGl(0, 0, width, height, 0x1908, 0x1401, p);
        if (source != previous) SetRenderTarget(previous);
        // The window is shown opaque whatever alpha blending left in its buffer; read it as shown.
        if (source == null)
            foreach (ref var c in result.AsSpan()) c.a = 255;
        return result;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern unsafe void ReadPixelsGl(int x, int y, int w, int h, int format, int type, void* data);

    private static void BeginCustomDraw(bool depth)
    {
        // raylib's own batch (overlay text, shapes) must reach the target first
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (depth) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
    }

    private const int GlOne = 1, GlOneMinusSrcColor = 0x0301, GlFuncAdd = 0x8006;

    /// <summary>How the next draws blend. Raylib changes the GL state only when the mode changes, so a run of draws
    /// with one blend mode costs one change.</summary>
    private static void SetBlend(BlendMode mode)
    {
        switch (mode)
        {
            case BlendMode.Additive: Rlgl.SetBlendMode(RlBlend.Additive); break;
            case BlendMode.Multiply: Rlgl.SetBlendMode(RlBlend.Multiplied); break;
            case BlendMode.Screen:
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcColor, GlFuncAdd);
                Rlgl.SetBlendMode(RlBlend.Custom);
                break;
            default: Rlgl.SetBlendMode(RlBlend.Alpha); break;
        }
    }

    private static void EndCustomDraw()
    {
        SetBlend(BlendMode.Normal);
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The object-to-world matrix and its inverse, for the programs that light or place in world space.</summary>
    private static void SetWorldMatrices(ShaderProgram program, Matrix4x4 objectToWorld)
    {
        int toWorld = program.Location(ShaderSources.ObjectToWorld);
        if (toWorld < 0) return;
        Rlgl.SetUniformMatrix(toWorld, Matrix4x4.Transpose(objectToWorld));
        int toObject = program.Location(ShaderSources.WorldToObject);
        if (toObject >= 0) Rlgl.SetUniformMatrix(toObject, Matrix4x4.Transpose(Matrix4x4.Invert(objectToWorld, out var inv) ? inv : Matrix4x4.Identity));
    }

    private unsafe ShaderProgram Bind(Material material, EngineTexture? mainTexture, Matrix4x4 mvp, Vector4? clip, int pass = 0)
    {
        bool variant = ShaderSources.Variants.TryGetValue(material.shader.name, out var v) && material.IsKeywordEnabled(v.keyword);
        var program = _shaders.Get(material.shader, pass, variant);
        Rlgl.EnableShader(program.id);
        program.BeginBind();
        Rlgl.SetUniformMatrix(program.Location("mvp"), Matrix4x4.Transpose(mvp));
        int slot = 0;
        BindTexture(program, material, "_MainTex", mainTexture ?? material.mainTexture ?? Texture2D.whiteTexture, ref slot);
        foreach (var (id, tex) in material.textures)
        {
            if (id == Material.MainTexId || tex is null || !Object.IsAlive(tex)) continue;
            BindTexture(program, material, Shader.PropertyName(id), tex, ref slot);
        }
        // what a shader reads by a global name (a camera's depth texture) unless the material sets its own
        foreach (var (id, tex) in Shader.globalTextures)
            if (!material.textures.ContainsKey(id) && Object.IsAlive(tex)) BindTexture(program, material, Shader.PropertyName(id), tex, ref slot);
        foreach (var (id, value) in Shader.globalVectors)
            if (!material.HasVector(id)) SetVector(program, Shader.PropertyName(id), value);
        SetVector(program, "_Color", material.HasProperty(Material.ColorId) ? material.GetVector(Material.ColorId) : Vector4.One);
        foreach (var (id, value) in material.vectors)
            if (id != Material.ColorId && id != ClipRectId) SetVector(program, Shader.PropertyName(id), value);
        foreach (var (id, value) in material.floats)
        {
            int loc = program.Location(Shader.PropertyName(id));
            if (loc >= 0) program.SetFloat(loc, value);
        }
        foreach (var keyword in material.keywords)
        {
            int loc = program.Location(keyword);
            if (loc >= 0) program.SetFloat(loc, 1);
        }
        // clipping comes from the draw (rectangle masks) or from the material (particles under a mask)
        bool materialClip = material.IsKeywordEnabled("UI_CLIP_RECT");
        Vector4 rect = clip ?? material.GetVector(ClipRectId);
        float on = clip.HasValue || materialClip ? 1 : 0;
        SetVector(program, "_ClipRect", rect);
        int clipLoc = program.Location("UI_CLIP_RECT");
        if (clipLoc >= 0) program.SetFloat(clipLoc, on);
        program.EndBind();
        return program;
    }

    private void BindTexture(ShaderProgram program, Material material, string uniform, EngineTexture texture, ref int slot)
    {
        int loc = program.Location(uniform);
        if (loc < 0) return;
        // uploading and sampler changes bind the texture on the active slot, so select the slot first
        Rlgl.ActiveTextureSlot(slot);
        uint id = _textures.Bind(texture);
        Rlgl.EnableTexture(id);
        program.SetSampler(loc, slot);
        var (texelSize, scaleOffset, scaleOffsetId) = DerivedNames(uniform);
        SetVector(program, texelSize, new Vector4(1f / texture.width, 1f / texture.height, texture.width, texture.height));
        SetVector(program, scaleOffset, material.TextureScaleAndOffset(scaleOffsetId));
        slot++;
    }

    /// <summary>The size and tiling uniforms that go with a texture uniform, made once per name rather than per draw.</summary>
    private (string texelSize, string scaleOffset, int scaleOffsetId) DerivedNames(string uniform)
    {
        if (!_derivedNames.TryGetValue(uniform, out var names))
            _derivedNames[uniform] = names = (uniform + "_TexelSize", uniform + "_ST", Shader.PropertyToID(uniform + "_ST"));
        return names;
    }

    private static void SetVector(ShaderProgram program, string uniform, Vector4 value)
    {
        int loc = program.Location(uniform);
        if (loc >= 0) program.SetVector(loc, value);
    }

    public bool IsSupported(Shader shader)
    {
        _shaders.Get(shader, 0);
        return !_shaders.failures.Contains(shader.name);
    }

    public unsafe int maxTextureSize
    {
        get
        {
            int size = 0;
            GetIntegerGl(0x0D33, &size); // GL_MAX_TEXTURE_SIZE
            return size > 0 ? size : 4096;
        }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern unsafe void GetIntegerGl(int name, int* value);

    /// <summary>Frees the GL objects of destroyed or collected textures, canvases and meshes.</summary>
    public void Sweep()
    {
        _textures.Sweep();
        _uiBuffers.Sweep();
        _meshes.Sweep();
    }

    /// <summary>UI batches and meshes that hold a vertex buffer here.</summary>
    internal int vertexBufferOwners => _uiBuffers.Count + _meshes.Count;

    public void Dispose()
    {
        _uiBuffers.Dispose();
        _meshes.Dispose();
        _scratch.Dispose();
        _textures.Dispose();
        _shaders.Dispose();
    }
}
