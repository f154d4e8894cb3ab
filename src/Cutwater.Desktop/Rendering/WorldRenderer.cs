/*
 * Draws the scene's meshes and particles in 3D, in two stages that share the lists kept between
 * them. Prepare walks the scene, sorts meshes into opaque and see-through lists, gathers particles
 * and hashes what it found; Draw then plays those lists back, and gathers by itself when Prepare
 * did not run for the current frame or left uploads over. Positions stay in engine space until
 * they are handed to the graphics library, where Handedness converts them. Graphics state changed
 * on the way, such as depth writes and culling, is flushed and put back before the next step
 * relies on it.
 */
using System.Numerics;
using Cutwater.Engine;
using Raylib_cs;
using EColor = Cutwater.Engine.Color;
using EMaterial = Cutwater.Engine.Material;
using EMesh = Cutwater.Engine.Mesh;
using RColor = Raylib_cs.Color;

namespace Cutwater.Desktop;

/// <summary>
/// Draws every active mesh renderer through the main camera: opaque first, then transparent ones
/// back to front, then particles. Call between BeginTextureMode and EndTextureMode of the canvas target.
/// </summary>
sealed class WorldRenderer : IDisposable
{
    struct DrawItem
    {
        public GpuMesh Gpu;
        public EMaterial? Material;
        /// <summary>
        /// Already converted by Handedness.Model, so DrawOne passes it on untouched.
        /// </summary>
        public Matrix4x4 Model;
        /// <summary>
        /// Distance along the camera's forward axis, filled in for see-through items; opaque ones
        /// leave it 0 because they are not sorted.
        /// </summary>
        public float Depth;
    }

    /// <summary>
    /// Larger depth first: an item at 12 is drawn before one at 5. List.Sort is not stable, so
    /// items at equal depth may come out in either order.
    /// </summary>
    static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);
    static readonly EMaterial DefaultMaterial = new();

    readonly Host _host;
    readonly TextureCache _textures;
    readonly GpuMeshCache _meshes = new();
    readonly List<DrawItem> _opaque = new();
    readonly List<DrawItem> _transparent = new();
    readonly Stack<SceneObject> _walk = new();
    readonly ParticleBatch _particles = new();
    Shader _shader;
    /// <summary>
    /// One material shared by all meshes: DrawOne rewrites its colour and texture before each draw,
    /// so nothing set here lasts beyond one item.
    /// </summary>
    Raylib_cs.Material _material;
    int _locLightDir, _locLightColor, _locAmbient, _locUnlit;

    /// <summary>
    /// Loads a shader and a material, so the window and its graphics context must exist first.
    /// </summary>
    public WorldRenderer(Host host, TextureCache textures)
    {
        _host = host;
        _textures = textures;
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Feeds live particles to the renderer; set by whoever owns the emitters.</summary>
    public IParticleSource? Particles { get; set; }

    internal GpuMeshCache Meshes => _meshes;
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// Channels are rounded and then clamped, so 0.5 becomes 128 and an overbright 1.2 (306) stops
    /// at 255 instead of wrapping round in the byte cast.
    /// </summary>
    public static RColor ToRaylib(EColor c, float alphaScale = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * alphaScale * 255f), 0, 255));

    /// <summary>Background colour of the main camera (what the canvas is cleared to).</summary>
    public RColor Background => _host.MainCamera is { } cam ? ToRaylib(cam.background) : new RColor(0, 0, 0, 255);

    /// <summary>
    /// Gathers what this frame draws, uploading meshes not yet on the GPU for about <paramref name="uploadBudgetMs"/>;
    /// false when some were left for later frames (a level just built), so the frame is better not drawn yet.
    /// </summary>
    public bool Prepare(double uploadBudgetMs = double.PositiveInfinity)
    {
        _uploadBudgetMs = uploadBudgetMs;
        _uploadStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _uploadsLeft = false;
        // One hash runs through all three steps, so a change in a mesh, a particle, the camera or
        // the light reaches the final value.
        var hash = new PictureHash();
        Collect(_host.MainCamera, ref hash);
        CollectParticles(ref hash);
        HashView(ref hash);
        Hash = hash.Value;
        _preparedFrame = _host.Time.FrameCount;
        return !_uploadsLeft;
    }

    /// <summary>What the frame prepared last draws, as a <see cref="PictureHash"/>: the same value, the same picture.</summary>
    public ulong Hash { get; private set; }

    // The camera and the light, which move or tint everything drawn.
    void HashView(ref PictureHash hash)
    {
        var camera = _host.MainCamera;
        hash.AddRef(camera);
        if (camera != null)
        {
            hash.Add(camera.Transform.LocalToWorld);
            hash.Add(camera.fieldOfView); hash.Add(camera.nearClip); hash.Add(camera.farClip); hash.Add(camera.Aspect);
            hash.Add(camera.background);
        }
        var light = _host.Scene.FindComponent<Light>();
        hash.AddRef(light);
        // With no light the null reference alone is hashed, which is enough because SetLight's
        // fallbacks are constants. The camera above is treated the same way.
        if (light != null) { hash.Add(light.Direction); hash.Add(light.color); hash.Add(light.intensity); hash.Add(light.ambient); }
    }

    /// <summary>
    /// Set by Prepare and read by Collect. The clock is checked before an upload begins, so a
    /// single large mesh can overrun the budget.
    /// </summary>
    double _uploadBudgetMs = double.PositiveInfinity;
    long _uploadStart;
    bool _uploadsLeft;
    /// <summary>
    /// Frame whose gathered lists are ready to draw; -1 when there are none.
    /// </summary>
    long _preparedFrame = -1;

    public void Draw()
    {
        long frame = _host.Time.FrameCount;
        var camera = _host.MainCamera;
        // Gathered already when the frame was prepared; otherwise now, uploading whatever it needs.
        if (_preparedFrame != frame || _uploadsLeft) Prepare();
        // The gathered lists are good for one Draw: a second call in the same frame gathers again.
        _preparedFrame = -1;
        // Runs after the gather, when this frame's meshes have been marked with its number, and
        // before the early return, so it also happens without a camera.
        _meshes.Sweep(frame);
        LastDrawCount = 0;
        if (camera == null) return;

        var ct = camera.Transform;
        var cam3 = new Camera3D
        {
            Position = Handedness.Point(ct.Position),
            Target = Handedness.Point(ct.Position + ct.Forward),
            Up = Handedness.Point(ct.Up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(cam3);
        // BeginMode3D fixes the clip planes; the camera's own near/far replace them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Multiplying degrees by π/360 gives half the angle in radians. A 60° view with near 0.1
        // gives top = 0.1 × tan 30° ≈ 0.058, and an aspect of 2 makes right about 0.115.
        double top = camera.nearClip * Math.Tan(camera.fieldOfView * Math.PI / 360.0);
        double right = top * camera.Aspect;
        Rlgl.Frustum(-right, right, -top, top, camera.nearClip, camera.farClip);
        // Back to the model-view matrix without resetting it, since it holds the view BeginMode3D
        // set up.
        Rlgl.MatrixMode(MatrixMode.ModelView);

        SetLight();
        for (int i = 0; i < _opaque.Count; i++) DrawOne(_opaque[i]);
        if (_transparent.Count > 0)
        {
            // See-through items are still tested against opaque depth but write none, so a near
            // pane cannot hide one behind it. The order must therefore come from this sort.
            _transparent.Sort(BackToFront);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) DrawOne(_transparent[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        DrawParticles(camera);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws a tiny cube the ways a frame draws meshes (opaque, then see-through without depth writes) so the
    /// graphics driver compiles the shader for each state now, not in the first frame that shows the level.
    /// </summary>
    public void Prewarm()
    {
        var cube = Raylib.GenMeshCube(0.01f, 0.01f, 0.01f);
        // Kept out of the mesh cache, so it is unloaded by hand below.
        var gpu = new GpuMesh { Parts = [cube] };
        var cam = new Camera3D { Position = new Vector3(0, 0, 10), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 30, Projection = CameraProjection.Perspective };
        Raylib.BeginMode3D(cam);
        SetLight();
        var item = new DrawItem { Gpu = gpu, Material = DefaultMaterial, Model = Matrix4x4.Identity };
        DrawOne(item);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawOne(item with { Material = PrewarmSeeThrough });
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Raylib.UnloadMesh(cube);
    }

    static readonly EMaterial PrewarmSeeThrough = new() { transparent = true };

    /// <summary>
    /// Rebuilds both lists by walking the scene depth first. Pushing in reverse makes the stack pop
    /// in scene order: roots A, B are pushed B, A, so A and its descendants come before B. A
    /// destroyed object is skipped with its whole subtree.
    /// </summary>
    void Collect(Camera? camera, ref PictureHash hash)
    {
        _opaque.Clear();
        _transparent.Clear();
        long frame = _host.Time.FrameCount;
        var camPos = camera?.Transform.Position ?? Vector3.Zero;
        var camFwd = camera?.Transform.Forward ?? Vector3.UnitZ;
        var roots = _host.Scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _walk.Push(roots[i]);
        while (_walk.Count > 0)
        {
            var o = _walk.Pop();
            if (o.IsDestroyed) continue;
            var children = o.Children;
            for (int i = children.Count - 1; i >= 0; i--) _walk.Push(children[i]);
            var filter = o.GetComponent<MeshFilter>();
            if (filter == null || filter.IsDestroyed) continue;
            var mesh = filter.SharedMesh;
            if (mesh == null) continue;
            var renderer = o.GetComponent<MeshRenderer>();
            // A mesh that is present but not shown is marked as in use, yet adds nothing to the
            // hash, because it does not change the picture.
            if (camera == null || renderer == null || !renderer.IsActiveAndEnabled) { _meshes.Touch(mesh, frame); continue; }
            if (!_meshes.IsUploaded(mesh) && System.Diagnostics.Stopwatch.GetElapsedTime(_uploadStart).TotalMilliseconds >= _uploadBudgetMs)
            {
                // Left for a later frame; kept from the sweep meanwhile.
                _uploadsLeft = true;
                _meshes.Touch(mesh, frame);
                continue;
            }
            var gpu = _meshes.Get(mesh, frame);
            if (gpu == null) continue;
            // Only the first material is used, for all parts of the mesh.
            var mat = renderer.materials.Count > 0 ? renderer.materials[0] : DefaultMaterial;
            var world = o.Transform.LocalToWorld;
            var item = new DrawItem { Gpu = gpu, Material = mat, Model = Handedness.Model(world) };
            // The version is hashed beside the reference so that a mesh edited in place still
            // changes the result.
            hash.AddRef(mesh); hash.Add(mesh.Version); hash.Add(world);
            hash.AddRef(mat); hash.Add(mat.color); hash.Add(mat.EffectiveAlpha); hash.AddRef(mat.texture); hash.Add(mat.transparent); hash.Add(mat.unlit);
            // Low alpha counts as see-through even without the flag. From 0.999 up, alpha rounds
            // to 255 anyway, so drawing it as opaque loses nothing.
            if (mat.transparent || mat.EffectiveAlpha < 0.999f)
            {
                // One depth per object, taken at its bounds' centre: with the camera at the origin
                // facing +Z, a centre at (3, 0, 10) gets 10.
                var center = Vector3.Transform(mesh.Bounds.Center, world);
                item.Depth = Vector3.Dot(center - camPos, camFwd);
                _transparent.Add(item);
            }
            else _opaque.Add(item);
        }
    }

    unsafe void SetLight()
    {
        var light = _host.Scene.FindComponent<Light>();
        Vector3 dir = light != null ? light.Direction : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lc = light != null ? light.color : EColor.White;
        float k = light?.intensity ?? 1f;
        var amb = light?.ambient ?? new EColor(0.45f, 0.45f, 0.5f);
        var d = Handedness.Point(Vector3.Normalize(dir));
        // Intensity is folded into the colour and may push it above 1; ambient is not scaled by
        // it.
        var c = new Vector3(lc.R * k, lc.G * k, lc.B * k);
        var a = new Vector3(amb.R, amb.G, amb.B);
        Raylib.SetShaderValue(_shader, _locLightDir, &d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locLightColor, &c, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, &a, ShaderUniformDataType.Vec3);
    }

    unsafe void DrawOne(in DrawItem item)
    {
        var m = item.Material ?? DefaultMaterial;
        float unlit = m.unlit ? 1f : 0f;
        // Uniforms keep their value between draws, so this is set for every item, lit or not.
        Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float);
        var c = m.color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(new EColor(c.R, c.G, c.B, m.EffectiveAlpha));
        // A null texture comes back as plain white, leaving just the colour. A picture not loaded
        // yet is decoded and uploaded here, outside the mesh upload budget.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(m.texture);
        var parts = item.Gpu.Parts;
        for (int i = 0; i < parts.Length; i++) Raylib.DrawMesh(parts[i], _material, item.Model);
        LastDrawCount++;
    }

    void CollectParticles(ref PictureHash hash)
    {
        _particles.Clear();
        Particles?.Collect(_host, _particles);
        var span = _particles.Items;
        hash.Add(span.Length);
        for (int i = 0; i < span.Length; i++) { hash.Add(span[i].Position); hash.Add(span[i].Size); hash.Add(span[i].Color); }
    }

    /// <summary>
    /// Draws each particle as a square facing the camera, built from the camera's right and up
    /// axes, in the order collected.
    /// </summary>
    void DrawParticles(Camera camera)
    {
        if (_particles.Count == 0) return;
        var right = Handedness.Point(camera.Transform.Right);
        var up = Handedness.Point(camera.Transform.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_textures.Dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        var span = _particles.Items;
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var p = ref span[i];
            var c = ToRaylib(p.Color);
            var pos = Handedness.Point(p.Position);
            // Half the size each way from the centre: size 0.2 reaches 0.1 along each axis.
            var r = right * (p.Size * 0.5f);
            var u = up * (p.Size * 0.5f);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(pos - r - u, 0, 1); Vertex(pos + r - u, 1, 1); Vertex(pos + r + u, 1, 0); Vertex(pos - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Quads are only queued until this flush, so it must come before culling and depth writes
        // are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        // The coordinate applies to vertices issued after it, so it has to come first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        // The mesh cache was created here and ends here; the texture cache was passed in and is
        // left to its owner.
        _meshes.Dispose();
        _material.Shader = default;
        Raylib.UnloadShader(_shader);
    }
}
