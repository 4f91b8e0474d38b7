using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Draws an engine's 3D scene: cameras with target textures into them, then the main camera to the window.</summary>
/// <remarks>
/// Opaque meshes first, in the order their renderers were enabled, the copies of one mesh with one material drawn
/// together in one instanced draw (a tower of pancakes costs a draw per mesh, not per pancake); then transparent
/// meshes and billboard batches together, far to near, without writing depth. Smaller render resolutions go through an off-screen target that is
/// stretched over the window.
/// </remarks>
internal sealed unsafe class Renderer3D : IDisposable
{
    private static readonly Material DefaultMaterial = new() { Name = "Default" };

    private readonly GameEngine engine;
    private readonly List<TransparentItem> transparent = new();
    private readonly List<TransparentItem> background = new();
    private static readonly Comparison<TransparentItem> FarToNear = static (a, b) => b.Depth.CompareTo(a.Depth);
    private readonly List<Camera> targetCameras = new();
    private readonly Dictionary<IBillboardSource, BillboardBatch> batches = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IBillboardSource> seenSources = new(ReferenceEqualityComparer.Instance);
    private readonly List<IBillboardSource> goneSources = new();
    private readonly Stack<BillboardBatch> spareBatches = new();
    private const int MaxSpareBatches = 16;
    private readonly HashSet<object> reportedFailures = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> order = new();
    private readonly List<float> orderKeys = new();
    private readonly Dictionary<(Mesh, Material), OpaqueGroup> groupOf = new();
    private readonly List<OpaqueGroup> groups = new();
    // Made once: a lambda over the keys at the sort would be a new delegate for every batch of every frame.
    private readonly Comparison<int> farToNear;

    // One program for each way a mesh is drawn: lit or unlit, one copy or many.
    private Program? lit;
    private Program? litInstanced;
    private Program? unlit;
    private Program? unlitInstanced;
    private int epoch;
    private RenderTexture? capTarget;
    private Texture2D? dotTexture;

    public Renderer3D(GameEngine engine)
    {
        this.engine = engine;
        farToNear = (a, b) => orderKeys[b].CompareTo(orderKeys[a]);
    }

    /// <summary>Whether the last window frame went through the reduced-resolution target.</summary>
    public bool LastFrameUsedCap { get; private set; }

    /// <summary>Meshes drawn in the last frame, over all cameras (for the benchmark).</summary>
    internal int DrawCalls { get; private set; }

    /// <summary>Materials whose renderers are left out of the frame, for the benchmark that times each part of a frame.</summary>
    internal Func<Material, bool>? SkipMaterial { get; set; }

    /// <summary>The reduced-resolution target of the last capped frame, for tests.</summary>
    internal RenderTexture? CapTarget => capTarget;

    /// <summary>Draws the frame's 3D part; called between the start and the end of drawing.</summary>
    public void Draw()
    {
        EnsureGpu();
        DrawCalls = 0;
        // Target-texture cameras first, so the window's camera can show what they drew this frame.
        targetCameras.Clear();
        var cameras = engine.RenderRegistry.Cameras;
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i] is { IsActiveAndEnabled: true, TargetTexture: not null } c)
                targetCameras.Add(c);
        if (targetCameras.Count > 1)
            targetCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        for (var i = 0; i < targetCameras.Count; i++)
            RenderToTexture(targetCameras[i], targetCameras[i].TargetTexture!);

        LastFrameUsedCap = false;
        var main = Camera.Main;
        if (main == null)
            return;
        var screen = engine.Screen;
        int w = screen.Width, h = screen.Height;
        int rw = Math.Min(screen.RenderWidth, w), rh = Math.Min(screen.RenderHeight, h);
        if (rw >= w && rh >= h)
        {
            RenderCamera(main, main.Aspect);
            return;
        }
        if (capTarget == null || capTarget.Width != rw || capTarget.Height != rh)
        {
            capTarget?.Dispose();
            capTarget = new RenderTexture(rw, rh);
        }
        var target = capTarget.Gpu();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(main.BackgroundColor.ToRaylib());
        // The aspect of the window, not of the target: the picture is stretched to the window, and screen
        // positions are window pixels.
        RenderCamera(main, main.Aspect);
        Raylib.EndTextureMode();
        engine.DrawPipeline?.RebindFrameTarget();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, w, h),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        LastFrameUsedCap = true;
    }

    /// <summary>Draws the scene through <paramref name="camera"/> into <paramref name="texture"/>, cleared to its background.</summary>
    public void RenderToTexture(Camera camera, RenderTexture texture)
    {
        EnsureGpu();
        var target = texture.Gpu();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(camera.BackgroundColor.ToRaylib());
        RenderCamera(camera, (float)texture.Width / texture.Height);
        Raylib.EndTextureMode();
        engine.DrawPipeline?.RebindFrameTarget();
    }

    /// <summary>Frees the shader and targets while the window still exists.</summary>
    public void ReleaseGpu()
    {
        var live = epoch != 0 && GpuContext.IsLive(epoch);
        foreach (var p in (ReadOnlySpan<Program?>)[lit, litInstanced, unlit, unlitInstanced])
            if (live)
                p?.Unload();
        epoch = 0;
        (lit, litInstanced, unlit, unlitInstanced) = (null, null, null, null);
        capTarget?.Dispose();
        capTarget = null;
        dotTexture?.Dispose();
        dotTexture = null;
    }

    public void Dispose() => ReleaseGpu();

    private void EnsureGpu()
    {
        if (epoch != 0 && GpuContext.IsLive(epoch))
            return;
        GpuContext.Require("Drawing the scene");
        lit = Program.Load("lit", LitShader.Vertex, LitShader.Fragment, instanced: false);
        litInstanced = Program.Load("instanced lit", LitShader.VertexInstanced, LitShader.Fragment, instanced: true);
        unlit = Program.Load("unlit", LitShader.Vertex, LitShader.UnlitFragment, instanced: false);
        unlitInstanced = Program.Load("instanced unlit", LitShader.VertexInstanced, LitShader.UnlitFragment, instanced: true);
        epoch = GpuContext.Epoch;
    }

    private void RenderCamera(Camera camera, float aspect)
    {
        var view = camera.ViewMatrix;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(camera.ProjectionFor(aspect).ToRaylib());
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view.ToRaylib());
        Rlgl.EnableDepthTest();
        try
        {
            SetSceneUniforms(camera);
            transparent.Clear();
            var frustum = new ViewFrustum(view * camera.ProjectionFor(aspect));
            DrawBackground(camera, view, frustum);
            foreach (var r in engine.RenderRegistry.MeshRendererSpan)
            {
                if ((camera.CullingMask & (1 << r.SceneObject.Layer)) == 0 || r.SharedMaterial is { Background: true })
                    continue;
                if (SkipMaterial != null && SkipMaterial(r.SharedMaterial ?? DefaultMaterial))
                    continue;
                // Off-screen renderers (the deep part of a tall stack) cost a draw call each for nothing.
                if (!MayShow(r, frustum))
                    continue;
                var m = r.SharedMaterial ?? DefaultMaterial;
                if (m.Transparent)
                    transparent.Add(new TransparentItem(Depth(view, r.Transform.TransformPoint(r.Mesh?.BoundsCenter ?? Vector3.Zero)), r, null));
                else
                    AddOpaque(r, m, view);
            }
            DrawOpaque();
            CollectBillboards(view);
            transparent.Sort(FarToNear);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            try
            {
                foreach (var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(transparent))
                {
                    if (item.Renderer != null)
                        DrawRenderer(item.Renderer, item.Renderer.SharedMaterial ?? DefaultMaterial);
                    else
                        DrawBatch(item.Batch!, camera, view);
                }
            }
            finally
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
        }
        finally
        {
            Raylib.EndMode3D();
        }
    }

    /// <summary>Draws the renderers of background materials far to near, without depth.</summary>
    private void DrawBackground(Camera camera, Matrix4x4 view, in ViewFrustum frustum)
    {
        background.Clear();
        foreach (var r in engine.RenderRegistry.MeshRendererSpan)
            if (r.SharedMaterial is { Background: true } m && (camera.CullingMask & (1 << r.SceneObject.Layer)) != 0 && SkipMaterial?.Invoke(m) != true && MayShow(r, frustum))
                background.Add(new TransparentItem(Depth(view, r.Transform.TransformPoint(r.Mesh?.BoundsCenter ?? Vector3.Zero)), r, null));
        if (background.Count == 0)
            return;
        // Without depth the order is the picture: the farthest first, each nearer one over it.
        background.Sort(FarToNear);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        foreach (var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(background))
            DrawRenderer(item.Renderer!, item.Renderer!.SharedMaterial!);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Tests a sphere around the mesh bounds. A renderer without a mesh passes, and DrawRenderer
    /// then skips it.
    /// </summary>
    private static bool MayShow(MeshRenderer r, in ViewFrustum frustum)
    {
        var mesh = r.Mesh;
        if (mesh == null)
            return true;
        var world = r.Transform.WorldMatrix;
        var centre = Vector3.Transform(mesh.BoundsCenter, world);
        // The first three rows are the local axes in world space; the longest gives the largest
        // scale, so scales 1, 3, 2 yield 3.
        var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        // Half the box diagonal: a 2 × 2 × 1 box has diagonal 3, so radius 1.5, or 4.5 at scale 3.
        var radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
        return frustum.MayShow(centre, radius);
    }

    private void SetSceneUniforms(Camera camera)
    {
        Light? light = null;
        var best = -1f;
        foreach (var l in engine.RenderRegistry.Lights)
        {
            var strength = l.Intensity * (l.Color.R + l.Color.G + l.Color.B);
            if (l.IsActiveAndEnabled && strength > best)
            {
                best = strength;
                light = l;
            }
        }
        var direction = light != null ? Vector3.Normalize(light.Direction) : -Vector3.UnitZ;
        var lightColor = light != null
            ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity
            : Vector3.Zero;
        var ambient = engine.RenderSettings.AmbientColor;
        foreach (var p in (ReadOnlySpan<Program>)[lit!, litInstanced!])
        {
            var (s, l) = (p.Shader, p.Locations);
            Raylib.SetShaderValue(s, l.LightDirection, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.LightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.AmbientColor, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.ViewPosition, camera.Transform.Position, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.ViewForward, camera.Transform.Forward, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.Orthographic, camera.Orthographic ? 1 : 0, ShaderUniformDataType.Int);
        }
    }

    /// <summary>Queues an opaque renderer with the others drawing the same mesh with the same material.</summary>
    private void AddOpaque(MeshRenderer r, Material m, Matrix4x4 view)
    {
        var mesh = r.Mesh;
        if (mesh == null || mesh.IsDisposed || mesh.TriangleCount == 0)
            return;
        if (!groupOf.TryGetValue((mesh, m), out var group))
        {
            group = new OpaqueGroup(mesh, m);
            groupOf.Add((mesh, m), group);
            groups.Add(group);
        }
        group.Add(r, Depth(view, r.Transform.TransformPoint(mesh.BoundsCenter)));
    }

    /// <summary>Draws the queued opaque renderers, a group of copies in one draw, in the order the groups first came.</summary>
    private void DrawOpaque()
    {
        foreach (var g in groups)
        {
            if (g.Count == 1)
                DrawRenderer(g.Renderers[0], g.Material);
            else if (g.Count > 1)
                DrawInstanced(g);
            g.Clear();
        }
        // Groups of meshes and materials that are gone would pile up in a long run.
        if (groups.Count > 256)
        {
            groups.Clear();
            groupOf.Clear();
        }
    }

    private void DrawInstanced(OpaqueGroup g)
    {
        try
        {
            var gpu = g.Mesh.Gpu();
            if (gpu == null)
                return;
            var transforms = g.RaylibTransforms();
            var program = g.Material.Lit ? litInstanced! : unlitInstanced!;
            program.Apply(g.Material, DefaultTexture());
            if (g.Material.DoubleSided)
                Rlgl.DisableBackfaceCulling();
            fixed (Matrix4x4* p = transforms)
                Raylib.DrawMeshInstanced(gpu.Handle, program.Material, p, g.Count);
            if (g.Material.DoubleSided)
                Rlgl.EnableBackfaceCulling();
            DrawCalls++;
        }
        catch (Exception e)
        {
            if (reportedFailures.Add(g.Renderers[0]))
                Log.Exception(e, $"drawing {g.Renderers[0]} and {g.Count - 1} more copies");
        }
    }

    private void DrawRenderer(MeshRenderer renderer, Material m)
    {
        var mesh = renderer.Mesh;
        if (mesh == null || mesh.IsDisposed || mesh.TriangleCount == 0)
            return;
        try
        {
            var gpu = mesh.Gpu();
            if (gpu == null)
                return;
            var program = m.Lit ? lit! : unlit!;
            program.Apply(m, DefaultTexture());
            if (m.DoubleSided)
                Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(gpu.Handle, program.Material, renderer.Transform.WorldMatrix.ToRaylib());
            DrawCalls++;
            if (m.DoubleSided)
                Rlgl.EnableBackfaceCulling();
        }
        catch (Exception e)
        {
            // Once per renderer: a broken object must neither stop the frame nor flood the log every frame.
            if (reportedFailures.Add(renderer))
                Log.Exception(e, $"drawing {renderer}");
        }
    }

    private void CollectBillboards(Matrix4x4 view)
    {
        seenSources.Clear();
        var sources = engine.RenderRegistry.BillboardSources;
        for (var s = 0; s < sources.Count; s++)
        {
            var source = sources[s];
            if (source is Component c && !c.IsActiveAndEnabled)
                continue;
            seenSources.Add(source);
            if (!batches.TryGetValue(source, out var batch))
                batches[source] = batch = spareBatches.Count > 0 ? spareBatches.Pop() : new BillboardBatch();
            batch.Clear();
            try
            {
                source.CollectBillboards(batch);
            }
            catch (Exception e)
            {
                batch.Clear();
                if (reportedFailures.Add(source))
                    Log.Exception(e, $"collecting billboards of {source}");
                continue;
            }
            if (batch.Count > 0)
                transparent.Add(new TransparentItem(Depth(view, source.SortPosition), null, batch));
        }
        if (batches.Count > seenSources.Count)
            DropGoneBatches();
    }

    /// <summary>Forgets the batches of sources not seen this frame, keeping a few (and their grown lists) for the next new source.</summary>
    /// <remarks>A short-lived effect (one burst each toss) would otherwise cost a new batch and its list's growth every time.</remarks>
    private void DropGoneBatches()
    {
        goneSources.Clear();
        foreach (var (source, _) in batches)
            if (!seenSources.Contains(source))
                goneSources.Add(source);
        foreach (var source in goneSources)
        {
            batches.Remove(source, out var batch);
            if (batch != null && spareBatches.Count < MaxSpareBatches)
            {
                batch.Reset();
                spareBatches.Push(batch);
            }
        }
        goneSources.Clear();
    }

    private void DrawBatch(BillboardBatch batch, Camera camera, Matrix4x4 view)
    {
        var items = batch.Items;
        order.Clear();
        orderKeys.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            order.Add(i);
            orderKeys.Add(Depth(view, items[i].Position));
        }
        // Additive light adds up the same in any order; blended squares must go far to near.
        if (!batch.Additive)
            order.Sort(farToNear);

        var texture = (batch.Texture ?? DotTexture()).Gpu().Handle;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        if (batch.Additive)
            Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.DisableBackfaceCulling();
        try
        {
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var i in order)
            {
                var b = items[i];
                var half = b.Size * 0.5f;
                var (sin, cos) = MathF.SinCos(b.Rotation * MathF.PI / 180f);
                var r = (right * cos + up * sin) * half;
                var u = (up * cos - right * sin) * half;
                var (cr, cg, cb, ca) = b.Color.ToBytes();
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(cr, cg, cb, ca);
                Corner(b.Position - r - u, 0f, 1f);
                Corner(b.Position + r - u, 1f, 1f);
                Corner(b.Position + r + u, 1f, 0f);
                Corner(b.Position - r + u, 0f, 0f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            if (batch.Additive)
                Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>
    /// View space looks down negative Z, so a point 5 units ahead has Z -5 and depth 5.
    /// </summary>
    private static float Depth(Matrix4x4 view, Vector3 world) => -Vector3.Transform(world, view).Z;

    /// <summary>
    /// Wraps the white pixel raylib already owns, which leaves the material colour unchanged;
    /// nothing is loaded, so nothing needs freeing.
    /// </summary>
    private static Raylib_cs.Texture2D DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>A soft round dot, the default look of a particle.</summary>
    private Texture2D DotTexture()
    {
        if (dotTexture != null)
            return dotTexture;
        const int size = 64;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1: column 0 gives about -0.984 and column
                // 63 about 0.984.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                // Corners lie farther than 1 from the centre; the cap keeps their alpha at 0.
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                // An inverted smoothstep: alpha is 1 at distance 0, 0.5 at 0.5 and 0 at 1, with no
                // hard rim.
                var a = 1f - d * d * (3f - 2f * d);
                pixels[y * size + x] = new Color(1f, 1f, 1f, a);
            }
        dotTexture = new Texture2D(size, size, pixels);
        return dotTexture;
    }

    /// <summary>The opaque renderers of one frame that draw one mesh with one material, drawn near to far.</summary>
    /// <remarks>Near ones first, the depth test turns away what they hide before it is shaded: in a stack, every
    /// buried top and the faces between the layers.</remarks>
    private sealed class OpaqueGroup(Mesh mesh, Material material)
    {
        private MeshRenderer[] renderers = new MeshRenderer[4];
        private float[] depths = new float[4];
        private Matrix4x4[] transforms = new Matrix4x4[4];

        public Mesh Mesh { get; } = mesh;

        public Material Material { get; } = material;

        public int Count { get; private set; }

        public MeshRenderer[] Renderers => renderers;

        public void Add(MeshRenderer r, float depth)
        {
            if (Count == renderers.Length)
            {
                Array.Resize(ref renderers, Count * 2);
                Array.Resize(ref depths, Count * 2);
                Array.Resize(ref transforms, Count * 2);
            }
            depths[Count] = depth;
            renderers[Count++] = r;
        }

        /// <summary>The matrices of the renderers queued, in raylib's form, nearest first.</summary>
        public Matrix4x4[] RaylibTransforms()
        {
            Array.Sort(depths, renderers, 0, Count);
            for (var i = 0; i < Count; i++)
                transforms[i] = renderers[i].Transform.WorldMatrix.ToRaylib();
            return transforms;
        }

        public void Clear()
        {
            Array.Clear(renderers, 0, Count);
            Count = 0;
        }
    }

    /// <summary>
    /// Exactly one of Renderer and Batch is set; the draw loop picks the path by whether Renderer
    /// is null.
    /// </summary>
    private readonly record struct TransparentItem(float Depth, MeshRenderer? Renderer, BillboardBatch? Batch);

    /// <summary>A compiled shader with the raylib material that carries it and its uniforms' locations.</summary>
    private sealed class Program
    {
        private Raylib_cs.Material material;

        private Program(Shader shader)
        {
            Shader = shader;
            Locations = new Locations(shader);
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }

        public Shader Shader { get; }

        public Locations Locations { get; }

        public Raylib_cs.Material Material => material;

        public static Program Load(string what, string vertex, string fragment, bool instanced)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            // Raylib falls back to its default shader when compiling fails.
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException($"The {what} shader did not compile; see the log above.");
            // Raylib feeds the instances' matrices to the attribute at the model matrix's location.
            if (instanced)
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            return new Program(shader);
        }

        /// <summary>Sets the material's colour, texture and terms for the next draw.</summary>
        public void Apply(Material m, Raylib_cs.Texture2D blank)
        {
            var map = &material.Maps[(int)MaterialMapIndex.Albedo];
            map->Color = m.Color.ToRaylib();
            map->Texture = m.Texture != null ? m.Texture.Gpu().Handle : blank;
            var l = Locations;
            Raylib.SetShaderValue(Shader, l.Transparent, m.Transparent ? 1 : 0, ShaderUniformDataType.Int);
            if (!m.Lit)
                return;
            Raylib.SetShaderValue(Shader, l.Specular, m.Specular, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, l.Shininess, Math.Max(1f, m.Shininess), ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, l.Rim, m.Rim, ShaderUniformDataType.Float);
        }

        public void Unload()
        {
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(material.Maps);
        }
    }

    private readonly struct Locations
    {
        public Locations(Shader s)
        {
            LightDirection = Raylib.GetShaderLocation(s, "lightDirection");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            AmbientColor = Raylib.GetShaderLocation(s, "ambientColor");
            ViewPosition = Raylib.GetShaderLocation(s, "viewPosition");
            ViewForward = Raylib.GetShaderLocation(s, "viewForward");
            Orthographic = Raylib.GetShaderLocation(s, "orthographic");
            Transparent = Raylib.GetShaderLocation(s, "transparent");
            Specular = Raylib.GetShaderLocation(s, "specularStrength");
            Shininess = Raylib.GetShaderLocation(s, "shininess");
            Rim = Raylib.GetShaderLocation(s, "rimStrength");
        }

        public int LightDirection { get; }
        public int LightColor { get; }
        public int AmbientColor { get; }
        public int ViewPosition { get; }
        public int ViewForward { get; }
        public int Orthographic { get; }
        public int Transparent { get; }
        public int Specular { get; }
        public int Shininess { get; }
        public int Rim { get; }
    }
}
