using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Rendering;
using Raylib_cs;
using Camera = Fennrack.Engine.Rendering.Camera;
using EColor = Fennrack.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Transform = Fennrack.Engine.Core.Transform;

namespace Fennrack.Desktop.Rendering;

/// <summary>
/// Draws every enabled camera's view: sky, lit meshes, blob shadows, glass, trails, particles, then lens flares. The
/// world is left-handed and its faces wind clockwise; the camera's own projection keeps +x on the right, so only the
/// face culling is turned round for the 3D pass.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Values for Rlgl.SetCullFace, which takes a plain number: which side of a face is thrown
    /// away.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    private readonly GpuCache _gpu;
    private readonly LitProgram[] _programs = new LitProgram[Shaders.VariantCount];
    // Materials lit per vertex (a hall's floor and walls), by VertexLitShader.Variant.
    private readonly LitProgram[] _perVertex = new LitProgram[VertexLitShader.VariantCount];
    // Variants with lights, by variant and their numbers of spot and point lights, made as they are first needed.
    private readonly Dictionary<int, LitProgram> _litPrograms = new();
    private readonly List<LitProgram> _allPrograms = new();
    private readonly Texture2D _white, _soft, _shadow;
    private RenderTexture2D _target;
    private int _targetW, _targetH;

    private readonly LightSet _lights = new();
    // The lights of the object being drawn.
    private readonly float[] _objPos = new float[Shaders.MaxLights * 4];
    private readonly float[] _objColor = new float[Shaders.MaxLights * 4];
    private readonly float[] _objDir = new float[Shaders.MaxLights * 4];
    private readonly List<Camera> _cameras = new();
    private DrawItem[] _opaque = new DrawItem[1024];
    private int _opaqueCount;
    private readonly List<(MeshRenderer R, float D)> _transparent = new(64);
    private readonly Dictionary<Transform, Bounds> _shadowGroups = new(ReferenceEqualityComparer.Instance);
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<(MeshRenderer R, float D)> FarFirst = (a, b) => b.D.CompareTo(a.D);
    // Opaque surfaces by queue, then near to far, so the depth test spares the shading of what they hide. A
    // comparison, not a comparer: sorting with a comparer makes a delegate every call.
    private static readonly Comparison<DrawItem> NearFirst = (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Distance.CompareTo(b.Distance);

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public Bounds Box;
        public float Distance;
        public int Queue;
        /// <summary>The batch it is drawn with, or -1 when drawn alone.</summary>
        public int Batch;
    }

    /// <summary>Copies of one mesh in one material that no point light reaches: one instanced draw for them all.</summary>
    private sealed class Batch
    {
        public MeshRenderer First = null!;
        public int Count, Start, Filled; // its copies are _copies[Start .. Start + Count)
        public bool Drawn;
        public int Frame, Index;
    }

    /// <summary>Lets go of the batches and face normals of the scene that was drawn before (its meshes and materials).</summary>
    public void ForgetBatches()
    {
        foreach (var b in _batchOf.Values) { b.First = null!; _spareBatches.Push(b); }
        _batchOf.Clear();
        _faceNormals.Clear();
    }

    // A batch stays with its mesh and material from frame to frame; forgotten at a scene load. The copies' transforms
    // of all of a frame's batches lie side by side in one array, made with room for many: a batch that grows in the
    // middle of play (the skid marks, more cars in view) takes room another left, and nothing is allocated.
    private Matrix4x4[] _copies = new Matrix4x4[4096];
    private readonly Dictionary<(Fennrack.Engine.Rendering.Mesh, Fennrack.Engine.Rendering.Material), Batch> _batchOf = new(BatchesAhead);
    // Made ahead: a mesh and material first seen in the middle of play (a car model coming into view) take one.
    private const int BatchesAhead = 256;
    private readonly Stack<Batch> _spareBatches = MakeBatches(BatchesAhead);

    private static Stack<Batch> MakeBatches(int n)
    {
        var s = new Stack<Batch>(n);
        for (int i = 0; i < n; i++) s.Push(new Batch());
        return s;
    }
    private readonly List<Batch> _batches = new(256); // this frame's
    private int _batchFrame;

    /// <summary>One compiled variant of the lighting shader with its uniform locations.</summary>
    private sealed class LitProgram
    {
        public readonly Shader Shader;
        public Raylib_cs.Material Material;
        public int FrameStamp = -1; // the camera pass whose uniforms it holds
        public readonly int Emission, Smooth, Power, SunDir, SunColor, Sky, Ground, FogColor, FogFactor, DrawDistance, View,
            LightCount, SpotCount, LightPos, LightColor, LightDir;

        public LitProgram(Shaders.Variant v, int spots = 0, int points = 0)
            : this(Shaders.Vertex(v), Shaders.Fragment(v, spots, points), v.HasFlag(Shaders.Variant.Instanced)) { }

        public LitProgram(string vertex, string fragment, bool instanced = false)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            // Raylib feeds the instances' transforms to the attribute at the model matrix's slot.
            if (instanced)
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            Emission = Loc("emission"); Smooth = Loc("smoothness"); Power = Loc("specularPower");
            SunDir = Loc("sunDirection"); SunColor = Loc("sunColor");
            Sky = Loc("ambientSky"); Ground = Loc("ambientGround");
            FogColor = Loc("fogColor"); FogFactor = Loc("fogFactor"); DrawDistance = Loc("drawDistance");
            View = Loc("viewPosition"); LightCount = Loc("lightCount"); SpotCount = Loc("spotCount");
            LightPos = Loc("lightPosition"); LightColor = Loc("lightColor"); LightDir = Loc("lightDirection");
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
        public void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        public void Set(int loc, float v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    /// <summary>Marks where the interface will cover a world drawn at another size, given that size over the window's.</summary>
    public Action<float>? MaskScaled { get; set; }

    /// <summary>Mesh draw calls of the last frame (all cameras).</summary>
    public int DrawCalls { get; private set; }

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        for (int i = 0; i < _programs.Length; i++)
            if (!((Shaders.Variant)i).HasFlag(Shaders.Variant.PointLights)) _allPrograms.Add(_programs[i] = new LitProgram((Shaders.Variant)i));
        for (int i = 0; i < _perVertex.Length; i++)
        {
            var v = (VertexLitShader.Variant)i;
            if (VertexLitShader.Valid(v))
                _allPrograms.Add(_perVertex[i] = new LitProgram(VertexLitShader.Vertex(v), VertexLitShader.Fragment(v), v.HasFlag(VertexLitShader.Variant.Instanced)));
        }
        var img = Raylib.GenImageColor(2, 2, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _soft = gpu.Pinned(Textures.SoftDot);
        _shadow = gpu.Pinned(Textures.Shadow);
    }

    /// <summary>Draws the scene of every enabled camera into the window (whose size is <paramref name="w"/> × <paramref name="h"/>).</summary>
    public void Draw(Runtime rt, int w, int h)
    {
        var world = RenderWorld.Of(rt);
        var q = QualityTable.Get(rt.App.QualityLevel);
        if (_prepareLights)
        {
            _prepareLights = false;
            PrepareLights(rt.Scenes.Objects, q.MaxLights);
        }
        DrawCalls = 0;
        _cameras.Clear();
        foreach (var c in world.Cameras) if (c.IsActiveAndEnabled) _cameras.Add(c);
        _cameras.Sort(ByDepth);
        if (_cameras.Count == 0) return;

        bool scaled = Scaled(q);
        int tw = w, th = h;
        if (scaled)
        {
            tw = Math.Max(16, (int)(w * q.RenderScale));
            th = Math.Max(16, (int)(h * q.RenderScale));
            if (tw != _targetW || th != _targetH)
            {
                if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
                _target = Raylib.LoadRenderTexture(tw, th);
                Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
                _targetW = tw; _targetH = th;
            }
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(RColor.Black);
            MaskScaled?.Invoke(tw / (float)w);
        }
        bool first = true;
        foreach (var cam in _cameras)
        {
            DrawCamera(world, cam, q, tw, th, first);
            first = false;
        }
        if (scaled)
        {
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RColor.White);
        }
        foreach (var cam in _cameras)
            if (cam.GetComponent<LensFlareLayer>() is { IsActiveAndEnabled: true }) DrawFlares(world, cam, w, h);
    }

    /// <summary>Whether a level draws the 3D image at a size other than the window's.</summary>
    public static bool Scaled(QualityLevel q) => MathF.Abs(q.RenderScale - 1f) > 0.01f;

    private void DrawCamera(RenderWorld world, Camera cam, QualityLevel q, int tw, int th, bool first)
    {
        var r = cam.Rect;
        int vx = (int)(r.X * tw), vy = (int)(r.Y * th), vw = Math.Max(1, (int)(r.Width * tw)), vh = Math.Max(1, (int)(r.Height * th));
        int topY = th - vy - vh; // raylib's 2D origin is the top left
        var look = world.Look;

        Raylib.BeginScissorMode(vx, topY, vw, vh);
        if (!first && cam.ClearFlags != CameraClearFlags.Depth && cam.ClearFlags != CameraClearFlags.Nothing) Rlgl.ClearScreenBuffers();
        // A clear of the colour alone keeps the panels' marks in the depth buffer.
        if (cam.ClearFlags == CameraClearFlags.SolidColor && !GlLibrary.ClearColor(Rgba(cam.BackgroundColor)))
            Raylib.DrawRectangle(vx, topY, vw, vh, Rgba(cam.BackgroundColor));
        Raylib.EndScissorMode();

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = cam.ProjectionMatrix;
        Rlgl.MultMatrixf(&proj.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = cam.ViewMatrix;
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        float maxDist = MathF.Min(cam.FarClipPlane, q.DrawDistance);
        SetFrameUniforms(world, cam, look, maxDist, view);
        Sightlines(cam);
        int maxLights = Math.Min(q.MaxLights, Shaders.MaxLights);
        var camPos = cam.Transform.Position;
        _opaqueCount = 0;
        _transparent.Clear();
        _shadowGroups.Clear();
        bool shadows = q.Shadows == ShadowQuality.Blob && world.Sun is { } sun && sun.Intensity > 0.2f;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.Mesh is null || mr.Material is null) continue;
            if ((cam.CullingMask & (1 << mr.GameObject.Layer)) == 0) continue;
            var toWorld = mr.Transform.LocalToWorldMatrix;
            var b = mr.Mesh.Bounds.Transformed(toWorld);
            float d = Vector3.Distance(camPos, b.Center) - b.Extents.Length();
            if (d > maxDist || !cam.CanSee(b, view)) continue;
            if (mr.Material.Transparent) { _transparent.Add((mr, d)); continue; }
            if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[_opaqueCount++] = new DrawItem { Renderer = mr, World = toWorld, Box = b, Distance = d, Queue = mr.Material.RenderQueue };
            if (shadows && mr.CastShadows)
            {
                var root = mr.Transform.Root;
                if (_shadowGroups.TryGetValue(root, out var g)) { g.Encapsulate(b.Min); g.Encapsulate(b.Max); _shadowGroups[root] = g; }
                else _shadowGroups[root] = b;
            }
        }
        _opaque.AsSpan(0, _opaqueCount).Sort(NearFirst);
        GroupCopies();
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref readonly var it = ref _opaque[i];
            if (it.Batch < 0) { DrawMesh(it.Renderer, it.World, it.Box, maxLights); continue; }
            // A batch is drawn where its nearest copy comes, so the order stays roughly near to far.
            var b = _batches[it.Batch];
            if (b.Drawn) continue;
            b.Drawn = true;
            if (b.Count == 1) DrawMesh(it.Renderer, it.World, it.Box, maxLights);
            else DrawInstanced(b);
        }
        // Let go of the renderers until the next frame.
        Array.Clear(_opaque, 0, _opaqueCount);
        for (int i = 0; i < _batches.Count; i++) _batches[i].First = null!;
        if (shadows) DrawBlobShadows(world.Sun!);
        if (cam.ClearFlags == CameraClearFlags.Sky) DrawSky(cam, look, view);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarFirst);
            Rlgl.DisableDepthMask();
            foreach (var (mr, _) in _transparent)
            {
                var toWorld = mr.Transform.LocalToWorldMatrix;
                DrawMesh(mr, toWorld, mr.Mesh!.Bounds.Transformed(toWorld), maxLights);
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableBackfaceCulling();
        DrawTrails(world, cam);
        DrawParticles(world, cam, maxDist);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, tw, th);
    }

    /// <summary>
    /// The sky, after the opaque world and on the far plane, so the depth test leaves out every pixel the world
    /// already covers: a gradient from the top down to the horizon, a flat colour below it.
    /// </summary>
    private static void DrawSky(Camera cam, SceneLook look, Matrix4x4 view)
    {
        // The horizon is where a point far ahead at eye height lands on the screen.
        var f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
        var vp = cam.WorldToViewportPoint(cam.Transform.Position + flat * (cam.FarClipPlane * 0.5f));
        float horizon = Math.Clamp(vp.Y * 2f - 1f, -1f, 1f);
        var top = Rgba(look.SkyTop);
        var mid = Rgba(look.SkyHorizon);
        var below = Rgba(look.Fog ? EColor.Lerp(look.SkyHorizon, look.FogColor, 0.6f) : look.SkyHorizon);
        const float Far = 1f - 1e-6f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The batch is drawn with the model-view matrix itself (a pushed one only moves vertices): set it, then put the view back.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Band(1f, horizon, top, mid);
        Band(horizon, -1f, below, below);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);

        static void Band(float y0, float y1, RColor c0, RColor c1)
        {
            if (y0 <= y1) return;
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex3f(-1f, y0, Far);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex3f(-1f, y1, Far);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex3f(1f, y1, Far);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex3f(1f, y0, Far);
        }
    }

    private void SetFrameUniforms(RenderWorld world, Camera cam, SceneLook look, float maxDist, in Matrix4x4 view)
    {
        var sun = world.Sun;
        var sunDir = sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Transform.Forward);
        var sunCol = sun is null ? Vector3.Zero : Vec(sun.Color) * sun.Intensity;
        float density = look.Fog ? look.FogDensity : 0f;
        _frame = new FrameUniforms(sunDir, sunCol, Vec(look.AmbientColor), Vec(look.GroundColor), Vec(look.FogColor),
            density * density * Log2E, maxDist, cam.Transform.Position);
        _frameStamp++; // each program takes these when it first draws under this camera

        _lights.Gather(world.Lights, cam, view, maxDist);
    }

    private readonly record struct FrameUniforms(Vector3 SunDir, Vector3 SunColor, Vector3 Sky, Vector3 Ground, Vector3 FogColor,
        float FogFactor, float DrawDistance, Vector3 Eye);

    private FrameUniforms _frame;
    private int _frameStamp;

    private void CopyFrameUniforms(LitProgram p)
    {
        p.Set(p.SunDir, _frame.SunDir);
        p.Set(p.SunColor, _frame.SunColor);
        p.Set(p.Sky, _frame.Sky);
        p.Set(p.Ground, _frame.Ground);
        p.Set(p.FogColor, _frame.FogColor);
        p.Set(p.FogFactor, _frame.FogFactor);
        p.Set(p.DrawDistance, _frame.DrawDistance);
        p.Set(p.View, _frame.Eye);
    }

    /// <summary>Sorts the copies that no point light reaches into batches by mesh and material.</summary>
    private void GroupCopies()
    {
        _batches.Clear();
        _batchFrame++;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            it.Batch = -1;
            if (_lights.Pick(it.Box, 1, it.Renderer.GameObject.Layer) > 0) continue;
            var key = (it.Renderer.Mesh!, it.Renderer.Material!);
            if (!_batchOf.TryGetValue(key, out var b)) _batchOf[key] = b = _spareBatches.Count > 0 ? _spareBatches.Pop() : new Batch();
            if (b.Frame != _batchFrame)
            {
                b.Frame = _batchFrame;
                b.First = it.Renderer; b.Count = 0; b.Drawn = false;
                b.Index = _batches.Count;
                _batches.Add(b);
            }
            b.Count++;
            it.Batch = b.Index;
        }
        int total = 0;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            b.Start = total;
            b.Filled = 0;
            total += b.Count;
        }
        if (total > _copies.Length) Array.Resize(ref _copies, Math.Max(total, _copies.Length * 2));
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref readonly var it = ref _opaque[i];
            if (it.Batch < 0) continue;
            var b = _batches[it.Batch];
            _copies[b.Start + b.Filled++] = Matrix4x4.Transpose(it.World);
        }
    }

    private const float Log2E = 1.442695f;

    /// <summary>
    /// A material's own uniforms: emission and the size and strength of its highlight; and the camera's, the first
    /// time the program draws under it (the many light loops made ahead cost nothing in a frame that uses few).
    /// </summary>
    private void SetSurface(LitProgram p, Fennrack.Engine.Rendering.Material m)
    {
        if (p.FrameStamp != _frameStamp) { p.FrameStamp = _frameStamp; CopyFrameUniforms(p); }
        p.Set(p.Emission, m.Emissive ? Vec(m.EmissionColor) : Vector3.Zero);
        p.Set(p.Smooth, m.Smoothness);
        p.Set(p.Power, SpecularPower(m));
    }

    private static float SpecularPower(Fennrack.Engine.Rendering.Material m) => 8f + (120f - 8f) * m.Smoothness;

    /// <summary>What a material's own look needs of the shader: its texture, and the sun's highlight unless it is matte.</summary>
    private static Shaders.Variant SurfaceVariant(Fennrack.Engine.Rendering.Material m)
        => (m.MainTexture is null ? Shaders.Variant.Plain : Shaders.Variant.Textured)
            | (m.Smoothness >= Shaders.SpecularFrom ? Shaders.Variant.Specular : Shaders.Variant.Plain);

    private void DrawInstanced(Batch b)
    {
        var mr = b.First;
        var m = mr.Material!;
        var gpu = _gpu.MeshOf(mr.Mesh!);
        if (gpu.VertexCount == 0) return;
        var p = m.LitPerVertex ? _perVertex[(int)PerVertexVariant(b)]
            : _programs[(int)(SurfaceVariant(m) | Shaders.Variant.Instanced)];
        SetSurface(p, m);
        p.Material.Maps[0].Color = Rgba(m.Color);
        p.Material.Maps[0].Texture = m.MainTexture is null ? _white : _gpu.TextureOf(m.MainTexture);
        fixed (Matrix4x4* copies = &_copies[b.Start]) Raylib.DrawMeshInstanced(gpu, p.Material, copies, b.Count);
        DrawCalls++;
    }

    private void DrawMesh(MeshRenderer mr, in Matrix4x4 world, in Bounds box, int maxLights)
    {
        var m = mr.Material!;
        var gpu = _gpu.MeshOf(mr.Mesh!);
        if (gpu.VertexCount == 0) return;
        int n = _lights.Pick(box, maxLights, mr.GameObject.Layer);
        var variant = SurfaceVariant(m);
        var picked = _lights.Picked;
        int spots = 0;
        for (int i = 0; i < n; i++) if (_lights.Colors[picked[i]].W > 0.5f) spots++;
        var p = m.LitPerVertex ? _perVertex[(int)PerVertexVariant(mr, world, n, spots > 0)] : n > 0 ? Lit(variant, spots, n - spots) : _programs[(int)variant];
        SetSurface(p, m);
        if (n > 0)
        {
            // Spot lights first: the shader works out a cone for those only.
            int at = 0;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++)
                {
                    int k = picked[i];
                    var pos = _lights.Positions[k];
                    var col = _lights.Colors[k];
                    var dir = _lights.Directions[k];
                    bool spot = col.W > 0.5f;
                    if (spot != (pass == 0)) continue;
                    // As the shader reads them: 1 / range, and a soft cone edge 35% of the way to the centre.
                    Put(_objPos, at, pos with { W = 1f / pos.W });
                    Put(_objColor, at, col with { W = spot ? 1f / MathF.Max(1e-4f, 0.35f * (1f - dir.W)) : 0f });
                    Put(_objDir, at, dir);
                    at++;
                }
            // The per-vertex shader counts its lights at run time; the others are built for theirs.
            Raylib.SetShaderValue(p.Shader, p.SpotCount, spots, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(p.Shader, p.LightCount, n, ShaderUniformDataType.Int);
            fixed (float* lp = _objPos) Raylib.SetShaderValueV(p.Shader, p.LightPos, lp, ShaderUniformDataType.Vec4, n);
            fixed (float* lc = _objColor) Raylib.SetShaderValueV(p.Shader, p.LightColor, lc, ShaderUniformDataType.Vec4, n);
            fixed (float* ld = _objDir) Raylib.SetShaderValueV(p.Shader, p.LightDir, ld, ShaderUniformDataType.Vec4, n);
        }
        p.Material.Maps[0].Color = Rgba(m.Color);
        p.Material.Maps[0].Texture = m.MainTexture is null ? _white : _gpu.TextureOf(m.MainTexture);
        Raylib.DrawMesh(gpu, p.Material, Matrix4x4.Transpose(world));
        DrawCalls++;

        static void Put(float[] to, int i, Vector4 v)
        {
            to[i * 4] = v.X; to[i * 4 + 1] = v.Y; to[i * 4 + 2] = v.Z; to[i * 4 + 3] = v.W;
        }
    }

    /// <summary>
    /// The variant for a material lit per vertex: the sun's highlight where it shows in this view, the per-pixel spot
    /// loop only where one of its lights is a spot, the colour finished at the vertices where nothing is left for the
    /// pixel (no texture, highlight or light besides the sun).
    /// </summary>
    private VertexLitShader.Variant PerVertexVariant(MeshRenderer mr, in Matrix4x4 world, int lights, bool spots)
        => PerVertexVariant(mr.Material!, HighlightShows(mr.Material!, mr.Mesh!, world), lights, spots);

    /// <summary>The same for a batch of copies that no point light reaches: the highlight shows if it shows on any.</summary>
    private VertexLitShader.Variant PerVertexVariant(Batch b)
    {
        bool shows = false;
        for (int i = 0; i < b.Count && !shows; i++) shows = HighlightShows(b.First.Material!, b.First.Mesh!, Matrix4x4.Transpose(_copies[b.Start + i]));
        return PerVertexVariant(b.First.Material!, shows, 0, false) | VertexLitShader.Variant.Instanced;
    }

    private static VertexLitShader.Variant PerVertexVariant(Fennrack.Engine.Rendering.Material m, bool highlight, int lights, bool spots)
    {
        var v = (m.MainTexture is null ? VertexLitShader.Variant.Plain : VertexLitShader.Variant.Textured)
            | (highlight ? VertexLitShader.Variant.Specular : VertexLitShader.Variant.Plain)
            | (spots ? VertexLitShader.Variant.Spots : VertexLitShader.Variant.Plain);
        return v == VertexLitShader.Variant.Plain && lights == 0 ? VertexLitShader.Variant.Finished : v;
    }

    // Directions the camera looks along, on a grid over its view: where the sun's highlight may show (a camera that
    // looks along parallel lines has no such grid: every highlight is shaded).
    private const int SightColumns = 33, SightRows = 19;
    private readonly Vector3[] _sightlines = new Vector3[SightColumns * SightRows];
    private bool _perspective;

    /// <summary>The highlight below this (in levels of 255) everywhere in the view is left out.</summary>
    private const float UnseenHighlight = 0.25f;

    private void Sightlines(Camera cam)
    {
        _perspective = !cam.Orthographic;
        _seen.Clear();
        var t = cam.Transform;
        float halfH = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f), halfW = halfH * cam.Aspect;
        for (int j = 0; j < SightRows; j++)
            for (int i = 0; i < SightColumns; i++)
            {
                var local = new Vector3((i * 2f / (SightColumns - 1) - 1f) * halfW, (j * 2f / (SightRows - 1) - 1f) * halfH, 1f);
                _sightlines[j * SightColumns + i] = Vector3.Normalize(Vector3.Transform(local, t.Rotation));
            }
    }

    // The few directions a mesh's faces look in, or null for a mesh with more (a rounded one), by mesh and version.
    private readonly Dictionary<Fennrack.Engine.Rendering.Mesh, (int Version, Vector3[]? Normals)> _faceNormals = new(ReferenceEqualityComparer.Instance);
    private const int FewNormals = 6;

    private Vector3[]? FaceNormals(Fennrack.Engine.Rendering.Mesh mesh)
    {
        if (_faceNormals.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e.Normals;
        var found = new List<Vector3>(FewNormals);
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length && found.Count <= FewNormals; i += 3)
        {
            var n = Fennrack.Engine.Rendering.Mesh.FaceNormal(mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]);
            if (n.LengthSquared() < 0.5f || Known(found, n)) continue;
            found.Add(n);
        }
        var normals = found.Count <= FewNormals ? found.ToArray() : null;
        _faceNormals[mesh] = (mesh.Version, normals);
        return normals;

        static bool Known(List<Vector3> found, Vector3 n)
        {
            foreach (var f in found)
                if (Vector3.Dot(f, n) > 0.99999f) return true;
            return false;
        }
    }

    /// <summary>
    /// Whether the sun's highlight on a mesh of few face directions (a road, a floor) reaches a quarter of a level
    /// anywhere in the view: a face's highlight depends only on its direction and the line of sight, so the view's
    /// lines of sight, taken on a grid finer than the highlight's spread, bound it on every pixel.
    /// </summary>
    private bool HighlightShows(Fennrack.Engine.Rendering.Material m, Fennrack.Engine.Rendering.Mesh mesh, in Matrix4x4 world)
    {
        if (m.Smoothness < Shaders.SpecularFrom) return false;
        var normals = FaceNormals(mesh);
        if (normals is null || !_perspective) return true;
        var sun = _frame.SunColor;
        float peak = MathF.Max(sun.X, MathF.Max(sun.Y, sun.Z)) * m.Smoothness * 255f;
        if (peak < UnseenHighlight) return false;
        // pow(n.h, power) * peak stays under the bound while n.h stays under this.
        float least = MathF.Pow(UnseenHighlight / peak, 1f / SpecularPower(m));
        var toSun = -_frame.SunDir;
        Matrix4x4.Invert(world, out var inv);
        var toNormal = Matrix4x4.Transpose(inv);
        foreach (var local in normals)
        {
            var n = Vector3.Normalize(Vector3.TransformNormal(local, toNormal));
            if (Vector3.Dot(n, toSun) > 0f && Shows(n, least)) return true;
        }
        return false;
    }

    // This view's answers by face direction and bound: the copies of a mesh down a road ask alike.
    private readonly List<(Vector3 Normal, float Least, bool Shows)> _seen = new(16);

    private bool Shows(Vector3 n, float least)
    {
        foreach (var (normal, bound, shows) in _seen)
            if (bound == least && Vector3.Dot(normal, n) > 0.99999f) return shows;
        bool found = false;
        foreach (var ray in _sightlines)
        {
            var h = -_frame.SunDir - ray;
            float len = h.Length();
            if (len > 1e-6f && Vector3.Dot(n, h) >= least * len) { found = true; break; }
        }
        if (_seen.Count < _seen.Capacity) _seen.Add((n, least, found));
        return found;
    }

    private bool _prepareLights;

    /// <summary>The scene just loaded: its light loops are made before its first frame is drawn.</summary>
    public void PrepareForScene() => _prepareLights = true;

    /// <summary>
    /// Makes, while a scene loads, every light loop its surfaces can need: for each surface variant lit per pixel in
    /// the scene, each number of spot and point lights up to the quality's limit and the scene's own numbers of lamps
    /// (lit or not yet). A combination first needed in the middle of play would be compiled then, a stall and its
    /// shader's text allocated. Also makes room for all the lamps in one frame, and finds the face directions of the
    /// shiny meshes lit per vertex (a road first seen down the line would otherwise do it then).
    /// </summary>
    private void PrepareLights(IReadOnlyList<GameObject> live, int maxLights)
    {
        int spots = 0, points = 0;
        Span<bool> used = stackalloc bool[Shaders.VariantCount];
        foreach (var go in live)
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.Components)
            {
                if (c is Light { Range: > 0f } l) { if (l.Type == LightType.Spot) spots++; else if (l.Type == LightType.Point) points++; }
                else if (c is MeshRenderer { Material: { } m, Mesh: { } mesh })
                {
                    if (!m.LitPerVertex) used[(int)SurfaceVariant(m)] = true;
                    else if (m.Smoothness >= Shaders.SpecularFrom) FaceNormals(mesh);
                }
            }
        }
        _lights.Reserve(spots + points);
        maxLights = Math.Min(maxLights, Shaders.MaxLights);
        for (int v = 0; v < used.Length; v++)
        {
            if (!used[v]) continue;
            for (int s = 0; s <= Math.Min(spots, maxLights); s++)
                for (int p = s == 0 ? 1 : 0; p <= Math.Min(points, maxLights - s); p++)
                    Lit((Shaders.Variant)v, s, p);
        }
    }

    /// <summary>The variant with the light loop for so many spot and point lights, made the first time it is wanted.</summary>
    private LitProgram Lit(Shaders.Variant v, int spots, int points)
    {
        v |= Shaders.Variant.PointLights;
        int key = ((int)v * (Shaders.MaxLights + 1) + spots) * (Shaders.MaxLights + 1) + points;
        if (_litPrograms.TryGetValue(key, out var p)) return p;
        _litPrograms[key] = p = new LitProgram(v, spots, points);
        _allPrograms.Add(p);
        return p;
    }

    private const float ShadowReach = 4f;

    private void DrawBlobShadows(Light sun)
    {
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_shadow.Id);
        Rlgl.Begin(DrawMode.Quads);
        byte a = (byte)(Math.Clamp(sun.Intensity, 0f, 1.2f) * 140f);
        var dir = Vector3.Normalize(sun.Transform.Forward);
        // Cast away from the sun, by how tall the object is and how low the sun stands.
        var lean = new Vector2(dir.X, dir.Z) / MathF.Max(0.35f, -dir.Y);
        foreach (var (root, b) in _shadowGroups)
        {
            var s = b.Size;
            if (s.X > 12f || s.Z > 12f || s.Y > 8f || s.X * s.Z < 0.01f) continue; // ground, roads and buildings cast none
            // On the ground under the object, fading with height; none over a drop (a car going off an edge). A body on
            // a layer of its own (a car) is looked through from its middle: a spinning wheel's box dips below the road,
            // so a ray from the bottom of the boxes started under the road and found nothing.
            int layer = root.GameObject.Layer;
            bool body = layer != 0 && root.GetComponent<Rigidbody>() is not null;
            float lift = body ? b.Extents.Y : 0.1f;
            int mask = body ? Physics.DefaultRaycastLayers & ~(1 << layer) : Physics.DefaultRaycastLayers;
            var under = new Vector3(b.Center.X, b.Min.Y + lift, b.Center.Z);
            if (!Physics.Raycast(under, -Vector3.UnitY, out var ground, ShadowReach + lift, mask, QueryTriggerInteraction.Ignore)) continue;
            float drop = MathF.Max(0f, ground.Distance - lift);
            Rlgl.Color4ub(0, 0, 0, (byte)(a * (1f - drop / ShadowReach)));
            float y = ground.Point.Y + 0.03f, ex = s.X * 0.72f, ez = s.Z * 0.64f;
            var c = b.Center + new Vector3(lean.X, 0, lean.Y) * (s.Y * 0.35f);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - ex, y, c.Z - ez);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - ex, y, c.Z + ez);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + ex, y, c.Z + ez);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + ex, y, c.Z - ez);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawTrails(RenderWorld world, Camera cam)
    {
        var eye = cam.Transform.Position;
        Rlgl.DisableDepthMask();
        foreach (var t in world.Trails)
        {
            // One point makes no segment, and Time divides the age in Width and Tint, so it has to
            // be positive.
            if (t.PointCount < 2 || t.Time <= 0f) continue;
            // No texture coordinates are set below: any texel of the white texture gives the plain
            // vertex colour.
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Quads);
            var prev = t.GetPoint(0, out float prevAge);
            for (int i = 1; i < t.PointCount; i++)
            {
                var p = t.GetPoint(i, out float age);
                var seg = p - prev;
                // Coincident points have no direction to build a side vector from.
                if (seg.LengthSquared() < 1e-8f) { prev = p; prevAge = age; continue; }
                // Each end is widened at right angles to both the segment and the line of sight,
                // which turns the ribbon towards the camera.
                var side0 = Side(seg, prev - eye) * Width(t, prevAge);
                var side1 = Side(seg, p - eye) * Width(t, age);
                var c0 = Tint(t, prevAge); var c1 = Tint(t, age);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex3f(prev.X - side0.X, prev.Y - side0.Y, prev.Z - side0.Z);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex3f(p.X - side1.X, p.Y - side1.Y, p.Z - side1.Z);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex3f(p.X + side1.X, p.Y + side1.Y, p.Z + side1.Z);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex3f(prev.X + side0.X, prev.Y + side0.Y, prev.Z + side0.Z);
                prev = p; prevAge = age;
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        static Vector3 Side(Vector3 seg, Vector3 toPoint)
        {
            var s = Vector3.Cross(seg, toPoint);
            // A segment pointing straight at the eye has a cross product near zero, which cannot
            // be normalized.
            return s.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(s);
        }
        // Half the width, because it is applied to both sides. From 0.4 to 0 at half the lifetime
        // it gives 0.1.
        static float Width(TrailRenderer t, float age) => 0.5f * (t.StartWidth + (t.EndWidth - t.StartWidth) * Math.Clamp(age / t.Time, 0f, 1f));
        static RColor Tint(TrailRenderer t, float age) => Rgba(EColor.Lerp(t.StartColor, t.EndColor, age / t.Time));
    }

    private void DrawParticles(RenderWorld world, Camera cam, float maxDist)
    {
        // The camera's own axes span the quads, so each particle faces the view.
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var eye = cam.Transform.Position;
        Rlgl.DisableDepthMask();
        foreach (var ps in world.ParticleSystems)
        {
            var parts = ps.Particles;
            // Range is judged by the system's position, not by that of its single particles.
            if (parts.Length == 0 || Vector3.Distance(eye, ps.Transform.Position) > maxDist) continue;
            Rlgl.SetTexture(_soft.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in parts)
            {
                float life = p.Age / p.Lifetime;
                // Half the side length, scaled linearly over life: Size 1 with EndSizeFactor 3 at
                // half life gives 1, a quad 2 across.
                float size = p.Size * (1f + (ps.EndSizeFactor - 1f) * life) * 0.5f;
                var c = Rgba(ps.ColorAt(life));
                var rx = right * size; var uy = up * size;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var a = p.Position - rx - uy; var b = p.Position - rx + uy; var cc = p.Position + rx + uy; var d = p.Position + rx - uy;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawFlares(RenderWorld world, Camera cam, int w, int h)
    {
        Raylib.BeginBlendMode(BlendMode.Additive);
        var centre = new Vector2(w / 2f, h / 2f);
        var eye = cam.Transform.Position;
        foreach (var f in world.Flares)
            Flare(cam, f.Transform.Position, f.Color, f.Brightness * Facing(f.GetComponent<Light>(), eye), w, h, centre);
        // Lights carrying a LensFlare component are skipped, as that flare is handled by the loop
        // over world.Flares. Brightness follows intensity up to a cap: 2 gives 0.8.
        foreach (var l in world.Lights)
            if (l.Flare && l.Type != LightType.Directional && l.GetComponent<LensFlare>() is null)
                Flare(cam, l.Transform.Position, l.Color, MathF.Min(1.5f, l.Intensity * 0.4f) * Facing(l, eye), w, h, centre);
        Raylib.EndBlendMode();
    }

    /// <summary>A spot light glares only at those in its beam.</summary>
    private static float Facing(Light? l, Vector3 eye)
    {
        if (l is null || l.Type != LightType.Spot) return 1f;
        var to = eye - l.Transform.Position;
        if (to.LengthSquared() < 1e-6f) return 1f;
        // Cosine of the angle between the beam and the direction to the eye: 1 on the axis, equal
        // to outer at the cone's edge. For a 60° cone outer is 0.866, so c = 0.933 gives about
        // half strength.
        float c = Vector3.Dot(Vector3.Normalize(to), l.Transform.Forward);
        float outer = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        return Math.Clamp((c - outer) / MathF.Max(1e-3f, 1f - outer), 0f, 1f);
    }

    private void Flare(Camera cam, Vector3 at, EColor color, float brightness, int w, int h, Vector2 centre)
    {
        var sp = cam.WorldToScreenPoint(at);
        // A point behind the near plane could still project to a plausible screen position, so
        // depth is checked first.
        if (sp.Z <= cam.NearClipPlane || brightness <= 0f) return;
        // Screen points count Y from the bottom, 2D drawing from the top.
        var p = new Vector2(sp.X, h - sp.Y);
        if (p.X < -50 || p.Y < -50 || p.X > w + 50 || p.Y > h + 50) return;
        // Far lights glare less; near ones are not blown up without end.
        float fall = Math.Clamp(40f / MathF.Max(sp.Z, 1f), 0.15f, 1f) * brightness;
        // Scaled by window height so glare covers the same share of the picture at any resolution:
        // at 720 pixels and full strength the half-size is 90.
        float size = 90f * fall * (h / 720f);
        var c = Rgba(color.WithAlpha(Math.Clamp(0.9f * fall, 0f, 1f)));
        Glow(p, size, c);
        Glow(p, size * 0.35f, Rgba(EColor.White.WithAlpha(Math.Clamp(fall, 0f, 1f))));
        // Ghosts along the line through the screen centre.
        var axis = centre - p;
        // A factor of 1 would land on the centre, so 1.4 and 1.8 lie beyond it. With p.X = 100 and
        // the centre at 640, the ghosts sit at 856 and 1072.
        Glow(p + axis * 1.4f, size * 0.25f, Rgba(color.WithAlpha(0.18f * fall)));
        Glow(p + axis * 1.8f, size * 0.45f, Rgba(color.WithAlpha(0.10f * fall)));
    }

    /// <summary>
    /// size is half the side of the square, which is centred on p.
    /// </summary>
    private void Glow(Vector2 p, float size, RColor c)
        => Raylib.DrawTexturePro(_soft, new Rectangle(0, 0, _soft.Width, _soft.Height), new Rectangle(p.X - size, p.Y - size, size * 2, size * 2), Vector2.Zero, 0f, c);

    private static Vector3 Vec(EColor c) => new(c.R, c.G, c.B);
    internal static RColor Rgba(EColor c) => new(GpuCache.B(c.R), GpuCache.B(c.G), GpuCache.B(c.B), GpuCache.B(c.A));

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadTexture(_white);
        foreach (var p in _allPrograms) Raylib.UnloadShader(p.Shader);
    }
}

/// <summary>Textures the host makes for itself.</summary>
internal static class Textures
{
    /// <summary>A soft round spot: particles, blob shadows, glare.</summary>
    public static readonly Fennrack.Engine.Rendering.Texture SoftDot = Fennrack.Engine.Rendering.Texture.Create("soft dot", 64, 64, (x, y) =>
    {
        float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float a = Math.Clamp(1f - d, 0f, 1f);
        return new EColor(1, 1, 1, a * a * (3 - 2 * a));
    });

    /// <summary>A rounded dark footprint with a soft rim: blob shadows.</summary>
    public static readonly Fennrack.Engine.Rendering.Texture Shadow = Fennrack.Engine.Rendering.Texture.Create("blob shadow", 64, 64, (x, y) =>
    {
        float dx = MathF.Abs((x + 0.5f) / 32f - 1f), dy = MathF.Abs((y + 0.5f) / 32f - 1f);
        float d = MathF.Pow(MathF.Pow(dx, 4) + MathF.Pow(dy, 4), 0.25f);
        float a = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
        return new EColor(1, 1, 1, a * a * (3 - 2 * a));
    });
}
