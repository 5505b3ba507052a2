using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>
/// Swaps the map's detailed pieces for their cheap stand-ins by distance: each ground cell near the viewer draws
/// its detailed meshes, every other cell its stand-ins.
/// </summary>
public sealed class WorldDetail : Behaviour
{
    /// <summary>Where the view is (the chase camera's rig); cells are judged from its position.</summary>
    public SceneObject? viewer;
    /// <summary>Cells whose centre lies within this distance of the viewer draw in detail.</summary>
    public float nearDistance = 210f;

    Vector3[] _centres = [];
    MeshRenderer[][] _near = [];
    MeshRenderer[][] _far = [];
    bool[] _isNear = [];
    bool _first = true;

    /// <summary>Sets the cells: their centres and, per cell, the detailed and stand-in renderers.</summary>
    public void SetCells(Vector3[] centres, MeshRenderer[][] near, MeshRenderer[][] far)
    {
        _centres = centres; _near = near; _far = far;
        _isNear = new bool[centres.Length];
        _first = true;
    }

    public bool IsNear(int cell) => _isNear[cell];

    protected override void LateUpdate()
    {
        if (viewer == null) return;
        var p = viewer.Position;
        var d2 = nearDistance * nearDistance;
        for (var i = 0; i < _centres.Length; i++)
        {
            var c = _centres[i];
            var dx = c.X - p.X;
            var dz = c.Z - p.Z;
            var near = dx * dx + dz * dz <= d2;
            if (!_first && near == _isNear[i]) continue;
            _isNear[i] = near;
            foreach (var r in _near[i]) r.Enabled = near;
            foreach (var r in _far[i]) r.Enabled = !near;
        }
        _first = false;
    }
}
