/*
 * Renders one scene per Draw call through rlgl, using shaders loaded once in the constructor. Draw
 * first sets the camera position, frustum and cull distance, which Collect then reads while it
 * walks the object tree and sorts visible renderers into opaque, blended and sky lists. The lists
 * are drawn through BindMaterial and DrawInstances, which skip repeated state changes and count
 * the work, while DrawSky uses its own program. Because GL state is tracked by hand, code that
 * changes the program or culling must also reset the tracking variables in Draw. The last steps
 * restore the state that rlgl's 2D batch expects.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Haulwell.Engine;
using Raylib_cs;
using EColor = Haulwell.Engine.Color;
using EMesh = Haulwell.Engine.Mesh;
using Material = Haulwell.Engine.Material;

namespace Haulwell.Desktop.Rendering;

/// <summary>What the last frame drew.</summary>
public struct RenderStats
{
    /// <summary>
    /// Enabled renderers with a mesh and a material, counted before culling.
    /// </summary>
    public int Renderers;
    /// <summary>
    /// Renderers rejected by distance or frustum; sky meshes skip that test.
    /// </summary>
    public int Culled;
    /// <summary>
    /// An instanced call counts once however many objects it draws, and sky draws count too.
    /// </summary>
    public int DrawCalls;
    /// <summary>Objects drawn (several may share one instanced call).</summary>
    public int Drawn;
    /// <summary>Vertices and triangles sent to GL (each instance counts).</summary>
    public int Vertices, Triangles;
}

/// <summary>
/// Draws the active scene from its enabled camera: the sky, then opaque surfaces, then transparent and
/// glowing ones back to front. Opaque objects that share a mesh and a material go in one instanced call,
/// since each call is dear on software GL. Everything goes straight to rlgl, GPU copies are cached, and
/// nothing is allocated per frame.
/// </summary>
public sealed unsafe class Renderer3D : IDisposable
{
    struct DrawItem
    {
        public Material Material;
        public GpuMesh Mesh;
        public Matrix4x4 World;
        /// <summary>
        /// Straight-line distance from the camera to the centre of the bounding sphere, not
        /// view-space depth.
        /// </summary>
        public float Depth;
    }

    // Sorting through a cached delegate on a span allocates nothing (List.Sort with a comparer makes a delegate each call).
    static readonly Comparison<DrawItem> s_byBatch = ByBatch, s_backToFront = BackToFront;

    /// <summary>Groups equal material and mesh together (for instancing), nearest first within a group.</summary>
    static int ByBatch(DrawItem a, DrawItem b)
    {
        // The identity hash only serves to bring equal materials together. If two materials share
        // a hash their items may interleave, which costs extra draw calls but not correctness,
        // since Draw compares references before batching.
        var c = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
        if (c != 0) return c;
        c = a.Mesh.Vao.CompareTo(b.Mesh.Vao);
        return c != 0 ? c : a.Depth.CompareTo(b.Depth);
    }

    /// <summary>
    /// The operands are swapped to put the farthest first, as blending needs what lies behind to be
    /// drawn already.
    /// </summary>
    static int BackToFront(DrawItem a, DrawItem b) => b.Depth.CompareTo(a.Depth);

    readonly GpuCache _cache;
    readonly DevLog _log;
    /// <summary>
    /// These lists are cleared and refilled each frame and keep their capacity, so they stop
    /// allocating once they have grown enough.
    /// </summary>
    readonly List<DrawItem> _opaque = new(1024);
    readonly List<DrawItem> _blended = new(256);
    readonly List<DrawItem> _skyMeshes = new(4);
    readonly EMesh _fullScreenQuad;
    /// <summary>
    /// Scratch space for one draw call; its length is also the batch limit and must match the size
    /// of uModels in the vertex shader.
    /// </summary>
    readonly Matrix4x4[] _models = new Matrix4x4[ShaderSources.MaxInstances];

    Shader _surface, _sky;
    // surface uniforms
    int _uViewProj, _uModels, _uTexScale, _uTex, _uColor, _uMode, _uSunDir, _uSunColor, _uAmbient,
        _uFogColor, _uFogDensity, _uCamPos, _uCut, _uFocus, _uCutRadius;
    // sky uniforms
    int _sInvViewProj, _sViewProj, _sModel, _sFromMesh, _sCamPos, _sZenith, _sHorizon, _sFogColor, _sHaze, _sSunDir, _sSunColor;

    /// <summary>Indices drawn between flushes: big enough that a flush is rare, small enough that the rasterizer
    /// threads start early in the frame.</summary>
    const int FlushIndices = 20000;
    /// <summary>
    /// Grows in DrawInstances and returns to zero after a flush.
    /// </summary>
    int _indicesSinceFlush;

    Frustum _frustum;
    Vector3 _camPos;
    bool _cutOn;
    float _cullDistance;
    RenderStats _stats;

    public RenderStats Stats => _stats;

    public Renderer3D(GpuCache cache, DevLog log)
    {
        _cache = cache;
        _log = log;
        _fullScreenQuad = new EMesh("full-screen quad");
        // Corners are already in clip space, from -1 to 1, and the sky vertex shader uses their x
        // and y untransformed.
        _fullScreenQuad.Set(
            [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY],
            [EColor.White, EColor.White, EColor.White, EColor.White],
            [0, 1, 2, 0, 2, 3]);
        LoadShaders();
    }

    void LoadShaders()
    {
        _surface = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment);
        // raylib hands back its default shader when compilation fails, so comparing ids is how
        // failure shows. It is only logged, and start-up goes on.
        if (_surface.Id == Rlgl.GetShaderIdDefault()) _log.Write("Renderer: the surface shader did not compile; see the GL log above");
        _uViewProj = Loc(_surface, "uViewProj"); _uModels = Loc(_surface, "uModels");
        _uTexScale = Loc(_surface, "uTexScale"); _uTex = Loc(_surface, "uTex"); _uColor = Loc(_surface, "uColor");
        _uMode = Loc(_surface, "uMode"); _uSunDir = Loc(_surface, "uSunDir"); _uSunColor = Loc(_surface, "uSunColor");
        _uAmbient = Loc(_surface, "uAmbient"); _uFogColor = Loc(_surface, "uFogColor"); _uFogDensity = Loc(_surface, "uFogDensity");
        _uCamPos = Loc(_surface, "uCamPos");
        _uCut = Loc(_surface, "uCut"); _uFocus = Loc(_surface, "uFocus"); _uCutRadius = Loc(_surface, "uCutRadius");

        _sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (_sky.Id == Rlgl.GetShaderIdDefault()) _log.Write("Renderer: the sky shader did not compile; see the GL log above");
        _sInvViewProj = Loc(_sky, "uInvViewProj"); _sViewProj = Loc(_sky, "uViewProj"); _sModel = Loc(_sky, "uModel");
        _sFromMesh = Loc(_sky, "uFromMesh"); _sCamPos = Loc(_sky, "uCamPos"); _sZenith = Loc(_sky, "uZenith");
        _sHorizon = Loc(_sky, "uHorizon"); _sFogColor = Loc(_sky, "uFogColor"); _sHaze = Loc(_sky, "uHaze");
        _sSunDir = Loc(_sky, "uSunDir"); _sSunColor = Loc(_sky, "uSunColor");
    }

    static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>Clears the screen and draws <paramref name="scene"/> into a <paramref name="width"/>×<paramref name="height"/> view.</summary>
    public void Draw(Scene? scene, int width, int height)
    {
        // Reset before the early returns, so a frame without a scene or camera reports zeros.
        _stats = default;
        if (scene == null) { Raylib.ClearBackground(Raylib_cs.Color.Black); return; }
        var rs = scene.Render;
        // Without fog the clear colour stands in for the fog colour in both shaders.
        var fogged = rs.FogDensity > 0 ? rs.FogColor : rs.ClearColor;
        var camera = Camera.FindActive(scene);
        Raylib.ClearBackground(Colors.ToRaylib(camera != null && rs.Sky != null ? fogged : rs.ClearColor));
        if (camera == null || width <= 0 || height <= 0) return;

        var co = camera.Object;
        // Keeps the projection valid whatever the camera holds: near 0 and far 0 become 0.01 and
        // 0.11, so near is positive and far lies beyond it.
        var near = MathF.Max(0.01f, camera.Near);
        var far = MathF.Max(near + 0.1f, camera.Far);
        // Moving things, the camera among them, are drawn between their last two physics steps.
        var camPos = co.DrawPosition;
        var view = ViewMath.View(camPos, co.DrawRotation);
        // At 0 or 180 degrees the projection's tangent breaks down, hence the clamp.
        var proj = ViewMath.Perspective(Math.Clamp(camera.FieldOfView, 1f, 179f), width / (float)height, near, far);
        var viewProj = view * proj;
        _frustum = Frustum.FromViewProjection(viewProj);
        _camPos = camPos;
        // Past this distance fog has swallowed a surface entirely (under 1/255 of it shows).
        _cullDistance = rs.FogDensity > 0 ? MathF.Min(far, 5.55f / rs.FogDensity) : far;

        _opaque.Clear(); _blended.Clear(); _skyMeshes.Clear();
        var roots = scene.Roots;
        // Must come after the frustum, camera position and cull distance are set, since Collect
        // reads all three.
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        CollectionsMarshal.AsSpan(_opaque).Sort(s_byBatch);
        CollectionsMarshal.AsSpan(_blended).Sort(s_backToFront);

        // Draws what rlgl has queued under the old state before that state is changed directly.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();

        // Normalizing a zero vector gives NaN, so an unset sun shines straight down.
        var sunDir = Vector3.Normalize(rs.SunDirection.LengthSquared() > 0 ? rs.SunDirection : -Vector3.UnitY);
        // With no sky meshes to lie behind, the sky quad goes after the opaque surfaces, at the far plane, so
        // only the pixels they leave get its (dear) shading; sky meshes have no depth of their own, so then
        // the sky goes first as a backdrop.
        var skyLast = rs.Sky != null && _skyMeshes.Count == 0;
        // Reached with sky meshes, with or without a sky material; a scene with neither keeps the
        // clear colour.
        if (!skyLast && (rs.Sky != null || _skyMeshes.Count > 0))
        {
            DrawSky(rs, viewProj, far, fogged, sunDir);
            GlFlush.Flush();
        }

        Rlgl.EnableShader(_surface.Id);
        Rlgl.SetUniformMatrix(_uViewProj, ViewMath.ToRaylib(viewProj));
        SetVec3(_uSunDir, sunDir);
        SetVec3(_uSunColor, rs.SunColor);
        SetVec3(_uAmbient, rs.Ambient);
        SetVec3(_uFogColor, fogged);
        SetFloat(_uFogDensity, MathF.Max(0, rs.FogDensity));
        SetVec3(_uCamPos, _camPos);
        _cutOn = rs.SeeThroughFocus is { } focus && rs.SeeThroughRadius > 0;
        if (_cutOn)
        {
            // Relative to the camera, like the vRel position the fragment shader compares it with.
            SetVec3(_uFocus, rs.SeeThroughFocus!.Value - _camPos);
            SetFloat(_uCutRadius, rs.SeeThroughRadius);
        }
        SetInt(_uCut, 0);
        SetInt(_uTex, 0);
        Rlgl.ActiveTextureSlot(0);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Null and uint.MaxValue match no real material or texture, so the first BindMaterial call
        // sets everything.
        Material? current = null;
        var boundTexture = uint.MaxValue;
        var cullOn = true;
        Rlgl.EnableBackfaceCulling();
        // Each pass draws one run of items sharing material and mesh, then skips past it. With 70
        // such items and a limit of 32, the runs are 32, 32 and 6.
        for (var i = 0; i < _opaque.Count;)
        {
            var first = _opaque[i];
            var n = 1;
            while (i + n < _opaque.Count && n < _models.Length
                   && ReferenceEquals(_opaque[i + n].Material, first.Material) && _opaque[i + n].Mesh == first.Mesh) n++;
            BindMaterial(first.Material, ref current, ref boundTexture, ref cullOn);
            for (var k = 0; k < n; k++) _models[k] = ViewMath.ToRaylib(_opaque[i + k].World);
            DrawInstances(first.Mesh, n);
            i += n;
            FlushNowAndThen();
        }

        if (skyLast)
        {
            // The depth test stays on so the sky fills only uncovered pixels, but it must not
            // write depth itself.
            Rlgl.DisableDepthMask();
            DrawSky(rs, viewProj, far, fogged, sunDir);
            Rlgl.EnableShader(_surface.Id);
            // DrawSky switched program and turned culling off, so the tracking variables are reset
            // to match. The surface program keeps its own camera, sun and fog uniforms, which need
            // no resending.
            current = null;
            boundTexture = uint.MaxValue;
            cullOn = false;
        }

        if (_blended.Count > 0)
        {
            Rlgl.EnableColorBlend();
            // Blended surfaces are still hidden by opaque ones, but do not hide each other through
            // the depth buffer.
            Rlgl.DisableDepthMask();
            // A mode no item asks for, so the first item always sets its own.
            var blend = BlendMode.Custom;
            foreach (var item in _blended)
            {
                var want = item.Material.Shader == Shaders.Glow ? BlendMode.Additive : BlendMode.Alpha;
                if (want != blend)
                {
                    // rlgl flushes its batch on a blend change, which unbinds our program: bind it again.
                    Rlgl.SetBlendMode(want);
                    blend = want;
                    Rlgl.EnableShader(_surface.Id);
                    current = null;
                    boundTexture = uint.MaxValue;
                }
                BindMaterial(item.Material, ref current, ref boundTexture, ref cullOn);
                // One instance per call, because grouping by mesh would break the back-to-front
                // order.
                _models[0] = ViewMath.ToRaylib(item.World);
                DrawInstances(item.Mesh, 1);
            }
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        // Let the rasterizer get on with the 3D while the UI is built.
        GlFlush.Flush();
        _indicesSinceFlush = 0;

        // Hand rlgl back the state its 2D batch expects.
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws the quad if the scene has a sky material, then any sky meshes over it. It leaves the
    /// sky program bound and culling off, which the caller must undo.
    /// </summary>
    void DrawSky(RenderSettings rs, Matrix4x4 viewProj, float far, EColor fogged, Vector3 sunDir)
    {
        Rlgl.EnableShader(_sky.Id);
        // Lets the vertex shader turn each screen corner back into a world point on the far plane,
        // giving the view ray.
        Matrix4x4.Invert(viewProj, out var invViewProj);
        Rlgl.SetUniformMatrix(_sInvViewProj, ViewMath.ToRaylib(invViewProj));
        Rlgl.SetUniformMatrix(_sViewProj, ViewMath.ToRaylib(viewProj));
        SetVec3(_sCamPos, _camPos);
        SetVec3(_sFogColor, fogged);
        // The share of fog at the far plane: density 0.01 and far 300 give 1 - exp(-3), about
        // 0.95. Without fog there is no haze.
        SetFloat(_sHaze, rs.FogDensity > 0 ? 1f - MathF.Exp(-rs.FogDensity * far) : 0f);
        SetVec3(_sSunDir, sunDir);
        SetVec3(_sSunColor, rs.SunColor);
        Rlgl.DisableBackfaceCulling();
        if (rs.Sky != null)
        {
            SetVec3(_sZenith, rs.Sky.Color);
            SetVec3(_sHorizon, rs.Sky.SecondColor);
            SetInt(_sFromMesh, 0);
            var quad = _cache.Get(_fullScreenQuad);
            if (quad != null) DrawElements(quad);
        }
        SetInt(_sFromMesh, 1);
        foreach (var item in _skyMeshes)
        {
            SetVec3(_sZenith, item.Material.Color);
            SetVec3(_sHorizon, item.Material.SecondColor);
            Rlgl.SetUniformMatrix(_sModel, ViewMath.ToRaylib(item.World));
            DrawElements(item.Mesh);
        }
    }

    /// <summary>Hands queued work to the software rasterizer's threads every so many indices.</summary>
    void FlushNowAndThen()
    {
        // Checked only between batches, so one large batch can overshoot the limit: 32 copies of a
        // 3000-index mesh add 96000 at once.
        if (_indicesSinceFlush < FlushIndices) return;
        GlFlush.Flush();
        _indicesSinceFlush = 0;
    }

    /// <summary>
    /// Walks the tree depth first. An inactive object hides its whole subtree, whereas a disabled
    /// renderer or a culled one hides only itself, as the children are still visited.
    /// </summary>
    void Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || !r.Enabled || r.Mesh == null || r.Material == null) continue;
            _stats.Renderers++;
            var g = _cache.Get(r.Mesh);
            // The cache has no GPU copy to draw for this mesh, so it is passed over.
            if (g == null) continue;
            var world = o.DrawMatrix;
            var center = Vector3.Transform(g.LocalCenter, world);
            // Using the largest axis scale keeps the sphere big enough under uneven scaling:
            // radius 2 scaled by (1, 2, 3) becomes 6.
            var radius = g.LocalRadius * ViewMath.MaxScale(world);
            var dist = Vector3.Distance(center, _camPos);
            var shader = r.Material.Shader;
            // Taken out before the cull test, so a sky mesh is drawn however far away it is.
            if (shader == Shaders.Sky)
            {
                _skyMeshes.Add(new DrawItem { Material = r.Material, Mesh = g, World = world, Depth = dist });
                continue;
            }
            // Measures to the sphere's nearest point: at distance 600 with radius 50 and a limit
            // of 555, the object is kept, since 550 is within it.
            if (!r.NeverCull && (dist - radius > _cullDistance || !_frustum.Intersects(center, radius)))
            {
                _stats.Culled++;
                continue;
            }
            var item = new DrawItem { Material = r.Material, Mesh = g, World = world, Depth = dist };
            if (r.Material.IsTransparent) _blended.Add(item); else _opaque.Add(item);
        }
        var n = o.ChildCount;
        for (var i = 0; i < n; i++) Collect(o.GetChild(i));
    }

    /// <summary>
    /// Sends a material's settings only when it differs from the last one bound. The ref arguments
    /// mirror GL's state, so they must be reset whenever something else changes that state.
    /// </summary>
    void BindMaterial(Material m, ref Material? current, ref uint boundTexture, ref bool cullOn)
    {
        if (!ReferenceEquals(m, current))
        {
            current = m;
            // Any shader other than Unlit or Glow is drawn as lit.
            var mode = m.Shader == Shaders.Unlit ? ShaderSources.ModeUnlit
                : m.Shader == Shaders.Glow ? ShaderSources.ModeGlow
                : ShaderSources.ModeLit;
            SetInt(_uMode, mode);
            SetInt(_uCut, _cutOn && m.SeeThrough ? 1 : 0);
            SetVec4(_uColor, m.Color);
            SetVec2(_uTexScale, m.TextureScale);
            // rlgl's default texture is a single white pixel, so an untextured material shows its
            // plain colour.
            var tex = m.MainTexture != null ? _cache.Get(m.MainTexture).Id : Rlgl.GetTextureIdDefault();
            if (tex != boundTexture) { Rlgl.EnableTexture(tex); boundTexture = tex; }
            var wantCull = !m.DoubleSided;
            if (wantCull != cullOn)
            {
                if (wantCull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                cullOn = wantCull;
            }
        }
    }

    /// <summary>
    /// The caller must have filled the first count entries of _models, already transposed, and
    /// bound the material.
    /// </summary>
    void DrawInstances(GpuMesh g, int count)
    {
        _indicesSinceFlush += g.IndexCount * count;
        fixed (Matrix4x4* p = _models) Rlgl.SetUniformMatrices(_uModels, p, count);
        Rlgl.EnableVertexArray(g.Vao);
        // The null offset means drawing starts at the beginning of the index buffer held by the
        // vertex array.
        Rlgl.DrawVertexArrayElementsInstanced(0, g.IndexCount, null, count);
        _stats.DrawCalls++;
        _stats.Drawn += count;
        _stats.Vertices += g.VertexCount * count;
        _stats.Triangles += g.IndexCount / 3 * count;
    }

    /// <summary>
    /// Draws one copy for the sky pass, without touching _models or the flush counter.
    /// </summary>
    void DrawElements(GpuMesh g)
    {
        Rlgl.EnableVertexArray(g.Vao);
        Rlgl.DrawVertexArrayElements(0, g.IndexCount, null);
        _stats.DrawCalls++;
        _stats.Drawn++;
        _stats.Vertices += g.VertexCount;
        _stats.Triangles += g.IndexCount / 3;
    }

    /// <summary>
    /// These helpers take the address of a by-value parameter, which lives on the stack and needs
    /// no pinning.
    /// </summary>
    static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    static void SetVec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    /// <summary>
    /// Alpha is dropped, as the shader uniforms set this way are plain RGB.
    /// </summary>
    static void SetVec3(int loc, EColor c) { var v = new Vector3(c.R, c.G, c.B); Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    static void SetVec4(int loc, EColor c) { var v = new Vector4(c.R, c.G, c.B, c.A); Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    /// <summary>
    /// Frees only the two shaders; the cache came from the caller and is left alone, along with the
    /// quad's GPU copy in it.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(_surface);
        Raylib.UnloadShader(_sky);
    }
}
