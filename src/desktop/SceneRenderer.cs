using System.Numerics;
using Engine;
using Raylib_cs;
using BlendMode = Engine.BlendMode;
using Material = Engine.Material;
using Mesh = Engine.Mesh;
using RBlendMode = Raylib_cs.BlendMode;
using Transform = Engine.Transform;

namespace Desktop;

/// <summary>
/// Draws every enabled renderer of a runtime that the camera can see: meshes with their materials,
/// trails as ribbons and particles as camera-facing quads. Small solid meshes of one material (the bricks
/// of a chunk, pickups) go together in one draw, put into world space on the CPU, and so do emitters of one
/// material that are drawn one after the other; everything else is one draw call each. The engine's matrices already map its left-handed world to OpenGL's clip space (the
/// projection mirrors z), so the world is drawn as it stands; only the triangle winding is reversed on upload.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const string UnlitShader = "Unlit";
    private const string GradientShader = "Gradient";
    private const string PlainColor = "_Color";
    private const int CullFront = 0;
    private const int CullBack = 1;

    // A draw call costs a software rasteriser more than putting a few dozen vertices into world space.
    private const int BatchableVertices = 64;

    private static readonly Material DefaultMaterial = new("Tint", "default");

    private readonly MeshShader _tint;
    private readonly MeshShader _gradient;
    private readonly MeshShader _tintUntextured;
    private readonly MeshShader _gradientUntextured;
    private readonly TextureLibrary _textures;
    private readonly BufferPool _buffers = new();
    private readonly VertexStaging _staging = new();
    private readonly VertexStaging _batchStaging = new();
    private readonly List<GpuBuffer> _batchBuffers = new();
    private int _batchesUsed;
    private Material? _batchMaterial;
    private int _batchVertices;
    private int _batchIndices;
    private Material? _particleMaterial;
    private int _particleVertices;
    private Vector3 _cameraRight;
    private Vector3 _cameraUp;
    private readonly Plane[] _planes = new Plane[6];
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private MeshShader? _boundShader;
    private uint _boundTexture;

    public SceneRenderer(TextureLibrary textures)
    {
        _textures = textures;
        _tint = MeshShader.Load("tint", untextured: false, Material.ColorTint);
        _gradient = MeshShader.Load("gradient", untextured: false, Material.ColorTop, Material.ColorMid, Material.ColorBot);
        _tintUntextured = MeshShader.Load("tint", untextured: true, Material.ColorTint);
        _gradientUntextured = MeshShader.Load("gradient", untextured: true, Material.ColorTop, Material.ColorMid, Material.ColorBot);
    }

    /// <summary>Draws made by the last frame, for tests and the frame statistics.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>GPU buffers held for meshes, trails and emitters.</summary>
    public BufferPool Buffers => _buffers;

    public void Draw(Runtime runtime, Camera camera)
    {
        camera.GetViewPlanes(_planes);
        Transform eye = camera.Transform;
        Collect(RenderWorld.For(runtime).Renderers, eye.Position, eye.Forward);
        _items.AsSpan(0, _count).Sort(DrawOrder.Comparison);
        Matrix4x4 viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        Vector3 eyePosition = eye.Position;
        _cameraRight = eye.Right;
        _cameraUp = eye.Up;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        DrawCalls = 0;
        _boundShader = null;
        _boundTexture = 0;
        for (int i = 0; i < _count; i++)
        {
            ref DrawItem item = ref _items[i];
            if (item.Batched)
            {
                var batched = (MeshRenderer)item.Renderer;
                FlushParticles(viewProjection);
                AddToBatch(batched, item.Material, viewProjection);
            }
            else if (item.Renderer is ParticleEmitter emitter)
            {
                FlushBatch(viewProjection);
                AddParticles(emitter, item.Material, viewProjection);
            }
            else
            {
                FlushBatch(viewProjection);
                FlushParticles(viewProjection);
                switch (item.Renderer)
                {
                    case MeshRenderer mesh:
                        DrawMesh(mesh, item.Material, viewProjection);
                        break;
                    case TrailRenderer trail:
                        DrawTrail(trail, item.Material, viewProjection, eyePosition);
                        break;
                }
            }
            item = default;
        }
        FlushBatch(viewProjection);
        FlushParticles(viewProjection);
        _batchesUsed = 0;
        if (_boundShader != null)
        {
            Rlgl.DisableTexture();
            MeshShader.End();
            _boundShader = null;
        }
        RestoreState();
        _buffers.EndFrame();
    }

    public void Dispose()
    {
        _buffers.Dispose();
        foreach (GpuBuffer buffer in _batchBuffers)
        {
            buffer.Dispose();
        }
        _tint.Dispose();
        _gradient.Dispose();
        _tintUntextured.Dispose();
        _gradientUntextured.Dispose();
    }

    private void Collect(List<Renderer> renderers, Vector3 eye, Vector3 forward)
    {
        _count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.Enabled || !IsWorthDrawing(r))
            {
                continue;
            }
            Bounds bounds = r.Bounds;
            if (!CameraMath.Intersects(_planes, bounds))
            {
                continue;
            }
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
            Material material = r.Material ?? DefaultMaterial;
            bool blended = IsBlended(r, material);
            _items[_count++] = new DrawItem
            {
                Renderer = r,
                Material = material,
                Queue = material.RenderQueue,
                Blended = blended ? 1 : 0,
                SortingOrder = r.SortingOrder,
                Batched = !blended && r is MeshRenderer { Mesh: { VertexCount: <= BatchableVertices, IndexCount: >= 3 } },
                Depth = Vector3.Dot(bounds.Center - eye, forward),
                Index = i,
            };
        }
    }

    private static bool IsWorthDrawing(Renderer r) => r switch
    {
        MeshRenderer m => m.Mesh is { IndexCount: > 0 },
        TrailRenderer t => t.PointCount > 0,
        ParticleEmitter e => e.ParticleCount > 0,
        _ => false,
    };

    // Trails and particles fade at their ends, so they blend even with a material left on solid.
    private static bool IsBlended(Renderer r, Material material) => material.Blending != BlendMode.Opaque || r is not MeshRenderer;

    private void AddToBatch(MeshRenderer renderer, Material material, in Matrix4x4 viewProjection)
    {
        Mesh mesh = renderer.Mesh!;
        if (!ReferenceEquals(material, _batchMaterial) || _batchVertices + mesh.VertexCount > MeshGeometry.MaxIndexedVertices)
        {
            FlushBatch(viewProjection);
            _batchMaterial = material;
        }
        MeshGeometry.AppendToWorldBatch(mesh, renderer.ModelMatrix, _batchStaging, ref _batchVertices, ref _batchIndices);
    }

    private void FlushBatch(in Matrix4x4 viewProjection)
    {
        if (_batchVertices == 0)
        {
            return;
        }
        GpuBuffer buffer = NextBatchBuffer();
        buffer.Upload(_batchStaging.Get(_batchVertices), _batchStaging.GetIndices(_batchIndices));
        Material material = _batchMaterial!;
        _batchVertices = 0;
        _batchIndices = 0;
        _batchMaterial = null;
        SetBlending(material.Blending);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Submit(buffer, material, Matrix4x4.Identity, viewProjection, lit: true, texture: null);
    }

    private void DrawMesh(MeshRenderer renderer, Material material, in Matrix4x4 viewProjection)
    {
        Mesh mesh = renderer.Mesh!;
        GpuBuffer buffer = _buffers.Get(mesh, out int uploaded);
        if (uploaded != mesh.Version)
        {
            if (MeshGeometry.FillIndexed(mesh, _staging, out Span<GpuVertex> vertices, out Span<ushort> indices))
            {
                buffer.Upload(vertices, indices);
            }
            else
            {
                MeshGeometry.Fill(mesh, _staging, out Span<GpuVertex> triangleList);
                buffer.Upload(triangleList);
            }
            _buffers.SetVersion(mesh, mesh.Version);
        }
        SetBlending(material.Blending);
        Matrix4x4 model = renderer.ModelMatrix;
        Rlgl.EnableBackfaceCulling();
        // A mirroring scale turns every triangle's winding round, so the other side is the front.
        Rlgl.SetCullFace(model.GetDeterminant() < 0f ? CullFront : CullBack);
        Submit(buffer, material, model, viewProjection, lit: true, texture: null);
    }

    private void DrawTrail(TrailRenderer trail, Material material, in Matrix4x4 viewProjection, Vector3 eye)
    {
        GpuBuffer buffer = _buffers.Get(trail, out _);
        buffer.Upload(TrailGeometry.Fill(trail, eye, _staging));
        SetBlending(material.Blending == BlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        // A ribbon can twist as its object turns; both of its sides are meant to be seen.
        Rlgl.DisableBackfaceCulling();
        Submit(buffer, material, Matrix4x4.Identity, viewProjection, lit: false, texture: null);
    }

    // Emitters drawn one after the other with one material share a draw; the order of their quads, and so
    // the blended picture, stays as it was.
    private void AddParticles(ParticleEmitter emitter, Material material, in Matrix4x4 viewProjection)
    {
        if (!ReferenceEquals(material, _particleMaterial))
        {
            FlushParticles(viewProjection);
            _particleMaterial = material;
        }
        ParticleGeometry.Append(emitter, _cameraRight, _cameraUp, _batchStaging, ref _particleVertices);
    }

    private void FlushParticles(in Matrix4x4 viewProjection)
    {
        Material? material = _particleMaterial;
        _particleMaterial = null;
        if (material is null || _particleVertices == 0)
        {
            _particleVertices = 0;
            return;
        }
        GpuBuffer buffer = NextBatchBuffer();
        buffer.Upload(_batchStaging.Get(_particleVertices));
        _particleVertices = 0;
        SetBlending(material.Blending == BlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Submit(buffer, material, Matrix4x4.Identity, viewProjection, lit: false, texture: _textures.ParticleSpot);
    }

    private GpuBuffer NextBatchBuffer()
    {
        if (_batchesUsed == _batchBuffers.Count)
        {
            _batchBuffers.Add(new GpuBuffer());
        }
        return _batchBuffers[_batchesUsed++];
    }

    private void Submit(GpuBuffer buffer, Material material, in Matrix4x4 model, in Matrix4x4 viewProjection, bool lit, Texture2D? texture)
    {
        Texture2D? own = _textures.Get(material.TexturePath);
        Texture2D? sampled = own ?? texture;
        uint textureId = sampled?.Id ?? Rlgl.GetTextureIdDefault();
        bool gradient = UsesGradient(material);
        // Most materials have no texture; their variant skips the fetch from the white one every pixel.
        MeshShader shader = sampled is null
            ? (gradient ? _gradientUntextured : _tintUntextured)
            : (gradient ? _gradient : _tint);
        // Program and texture stay bound from one draw to the next while they are the same: each switch
        // makes the GL driver check its whole state again.
        if (!ReferenceEquals(shader, _boundShader))
        {
            shader.Begin();
            _boundShader = shader;
        }
        shader.SetLit(lit && !string.Equals(material.Shader, UnlitShader, StringComparison.OrdinalIgnoreCase));
        shader.SetTransform(model, viewProjection);
        if (gradient)
        {
            shader.SetColor(0, material.GetColor(Material.ColorTop));
            shader.SetColor(1, material.GetColor(Material.ColorMid));
            shader.SetColor(2, material.GetColor(Material.ColorBot));
        }
        else
        {
            shader.SetColor(0, material.HasColor(Material.ColorTint) ? material.GetColor(Material.ColorTint) : material.GetColor(PlainColor));
        }
        if (sampled is not null && textureId != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(textureId);
            _boundTexture = textureId;
        }
        buffer.Draw();
        DrawCalls++;
    }

    private static bool UsesGradient(Material material) =>
        string.Equals(material.Shader, GradientShader, StringComparison.OrdinalIgnoreCase)
        || (!material.HasColor(Material.ColorTint) && (material.HasColor(Material.ColorTop) || material.HasColor(Material.ColorBot)));

    private static void SetBlending(BlendMode mode)
    {
        if (mode == BlendMode.Opaque)
        {
            // Solid surfaces replace what is behind them; blending them anyway makes every pixel read the
            // one beneath, which a software rasteriser pays for in full.
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
            return;
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(mode == BlendMode.Additive ? RBlendMode.Additive : RBlendMode.Alpha);
        // Blended surfaces are tested against the solid ones but do not hide each other.
        Rlgl.DisableDepthMask();
    }

    private static void RestoreState()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RBlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }
}
