using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Presentation;

/// <summary>One see-through object: its renderer and the shader its material had before.</summary>
public sealed class RendererEx
{
    public MeshRenderer renderer;
    public string shader;
    public RendererEx(MeshRenderer renderer, string shader) { this.renderer = renderer; this.shader = shader; }
}

/// <summary>
/// Follows a target at a fixed horizontal distance, with a lagging heading and height, always looking at it;
/// and makes whatever stands between the forklift and the camera see-through.
/// </summary>
public sealed class SmoothCameraAdvanced : Behaviour, IVehicleFollower
{
    public SceneObject? target;
    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping = 0f;
    public float heightDamping = 0f;
    public float alphaColor = 0.3f;
    /// <summary>Run the see-through pass and then the reconciliation every frame.</summary>
    public bool seeThroughEveryFrame;

    bool m_cleared = false;
    readonly Dictionary<string, RendererEx> m_renderers = new();
    readonly Dictionary<string, RendererEx> m_renderers2 = new();
    readonly List<RaycastHit> _hits = new();
    readonly List<string> _restore = new();
    readonly List<RaycastHit> _edgeHits = new();
    /// <summary>How far either side of the camera the see-through also looks, m.</summary>
    const float EdgeReach = 1.6f;
    readonly List<Missions.TrailerHandler> _trailers = new();
    readonly List<MeshRenderer> _parts = new();

    public IReadOnlyDictionary<string, RendererEx> SeeThrough => m_renderers;
    public SceneObject? Followed => target;
    public bool Cleared => m_cleared;

    protected override void LateUpdate()
    {
        Follow();
        if (seeThroughEveryFrame)
        {
            raycastCamera();
            raycastClearCamera();
        }
    }

    void Follow()
    {
        if (target == null) return;
        // The target as drawn (between physics steps), so it does not shake against the view.
        var targetPos = target.DrawPosition;
        var wantedHeading = MathUtil.ToEulerDegrees(target.DrawRotation).Y;
        var wantedHeight = targetPos.Y + height;
        var currentHeading = Object.EulerAngles.Y;
        var currentHeight = Object.Position.Y;
        var heading = MathUtil.LerpAngle(currentHeading, wantedHeading, MathUtil.Clamp01(rotationDamping * Time.DeltaTime));
        var h = MathUtil.Lerp(currentHeight, wantedHeight, MathUtil.Clamp01(heightDamping * Time.DeltaTime));
        var back = Vector3.Transform(SceneObject.ForwardAxis, MathUtil.FromYawDegrees(heading));
        var p = targetPos - back * distance;
        p.Y = h;
        // Never inside a rack or a wall: what stands on the line is made see-through, but from inside a solid
        // there is nothing to see. Brought in towards the target until clear.
        p = ViewGuard.OutOfSolids(Host.Physics, targetPos + Vector3.UnitY * 1.2f, p, ViewGuard.Radius, target.GetComponentInParent<Rigidbody>());
        Object.Position = p;
        Object.Rotation = MathUtil.LookRotation(targetPos - p, Vector3.UnitY);
    }

    /// <summary>See-through pass: everything on the line from the forklift through the camera turns see-through.</summary>
    public void raycastCamera()
    {
        var scene = Object.Scene;
        var fork = scene?.FindFirst<ILifterInput>() as Component;
        var origin = fork != null ? fork.Object.Position : Vector3.Zero;
        var cam = Object.GetComponentInChildren<Camera>();
        var camPos = cam != null ? cam.Object.Position : Object.Position;
        var dir = camPos - origin;
        m_renderers2.Clear();
        if (dir.LengthSquared() > 1e-10f)
        {
            dir = Vector3.Normalize(dir);
            _hits.Clear();
            Host.Physics.RaycastAll(origin, dir, 2000f, PhysicsWorld.DefaultRaycastLayers, _hits);
            // And along the edges of the picture near the camera: a rack just beside the view fills half the screen.
            var side = cam != null ? cam.Object.Right * EdgeReach : Vector3.Zero;
            foreach (var edge in new[] { side, -side })
            {
                var to = camPos + edge - origin;
                if (edge == Vector3.Zero || to.LengthSquared() < 1e-6f) continue;
                _edgeHits.Clear();
                Host.Physics.RaycastAll(origin, Vector3.Normalize(to), to.Length(), PhysicsWorld.DefaultRaycastLayers, _edgeHits);
                _hits.AddRange(_edgeHits);
            }
            foreach (var hit in _hits)
            {
                var obj = hit.Collider.Object;
                var r = obj.GetComponent<MeshRenderer>();
                if (r == null || r.Material == null) continue;
                var key = obj.Name;
                if (!m_renderers.TryGetValue(key, out var ex))
                {
                    var mat = r.OwnMaterial!;
                    ex = new RendererEx(r, mat.Shader);
                    m_renderers[key] = ex;
                    mat.Shader = Shaders.TransparentDiffuse;
                    mat.Color = mat.Color.WithAlpha(alphaColor);
                }
                m_renderers2[key] = ex;
            }
            // A trailer's body has no solid over the bed: a forklift inside it is hidden by a roof the ray never meets.
            _trailers.Clear();
            scene?.FindAll(_trailers);
            foreach (var t in _trailers)
            {
                _parts.Clear();
                t.Object.GetComponentsInChildren(_parts);
                foreach (var r in _parts)
                {
                    if (r.Mesh is not { } mesh || r.Material == null || !Crosses(r.Object, mesh, origin, camPos, origin.Y + OverHead)) continue;
                    var key = t.Object.Name + "/" + r.Object.Name;
                    if (!m_renderers.TryGetValue(key, out var ex))
                    {
                        var mat = r.OwnMaterial!;
                        ex = new RendererEx(r, mat.Shader);
                        m_renderers[key] = ex;
                        mat.Shader = Shaders.TransparentDiffuse;
                        mat.Color = mat.Color.WithAlpha(alphaColor);
                    }
                    m_renderers2[key] = ex;
                }
            }
        }
        m_cleared = false;
    }

    /// <summary>Parts of a trailer lower than this over the forklift never hide it (bed, ramp, wheels), m.</summary>
    const float OverHead = 2f;

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the mesh's box,
    /// and the box reaches above <paramref name="above"/>.</summary>
    static bool Crosses(SceneObject o, Mesh mesh, Vector3 a, Vector3 b, float above)
    {
        var min = mesh.BoundsMin; var max = mesh.BoundsMax;
        if (o.TransformPoint(max).Y < above && o.TransformPoint(min).Y < above) return false;
        var p = o.InverseTransformPoint(a);
        var d = o.InverseTransformPoint(b) - p;
        float t0 = 0f, t1 = 1f;
        for (var i = 0; i < 3; i++)
        {
            float pi = i == 0 ? p.X : i == 1 ? p.Y : p.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-6f) { if (pi < lo || pi > hi) return false; continue; }
            var u = (lo - pi) / di; var v = (hi - pi) / di;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u); t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Reconciliation: objects the last pass no longer found get their own shader back.</summary>
    public void raycastClearCamera()
    {
        if (m_cleared) return;
        _restore.Clear();
        foreach (var (key, ex) in m_renderers)
        {
            if (m_renderers2.ContainsKey(key)) continue;
            if (ex.renderer.Material != null) ex.renderer.Material.Shader = ex.shader;
            _restore.Add(key);
        }
        foreach (var key in _restore) m_renderers.Remove(key);
        m_cleared = true;
    }
}
