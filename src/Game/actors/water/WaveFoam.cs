using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Actors;

/// <summary>
/// The foam along a body of water's surface: a line on the same object as a
/// <see cref="LineMeshRenderer"/>, redrawn after each frame's updates through the wave's surface
/// points, closed round a ring of water. The object sits at the wave's own place (a child with no
/// offset), so the line meets the water's mesh.
/// </summary>
public class WaveFoam : Behaviour
{
    public Wave? wave;

    [NotStored] private LineMeshRenderer? _line;
    [NotStored] private Vector2[] _open = Array.Empty<Vector2>();
    [NotStored] private Vector3[] _ring = Array.Empty<Vector3>();

    protected internal override void OnFrame()
    {
        if (_line == null) _line = Get<LineMeshRenderer>();
        if (_line == null || wave == null || wave.wavePoints == null) return;
        int n = wave.wavePoints.Length;
        _line.RestartLine();
        if (n < 2) return;
        if (wave.loopWave)
        {
            // The ring's last point is its first again: the closed line joins them itself.
            if (_ring.Length != n - 1) _ring = new Vector3[n - 1];
            for (int i = 0; i < n - 1; i++) _ring[i] = (Vector3)wave.SurfacePoint(i);
            _line.AddPolyLine(_ring);
            return;
        }
        if (_open.Length != n) _open = new Vector2[n];
        for (int i = 0; i < n; i++) _open[i] = wave.SurfacePoint(i);
        _line.AddLine(_open);
    }
}
