using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A satellite on a planet. A scan (started from its interaction point) sends rings of lines
/// growing out of it, one ring every <see cref="scanEmitTime"/>, each restarting when full; no ring
/// starts growing after 7.5 s, and the scan that detects finds the next constellation of the
/// universe map in the first frame after 7.5 s. Draws through the <see cref="LineMeshRenderer"/> on
/// its object.
/// </summary>
public class Satellite : Behaviour
{
    /// <summary>Scan time after which no ring starts again and the detection happens.</summary>
    public const float ScanDetectTime = 7.5f;

    /// <summary>Depth of the rings in the satellite's local space: in front of the planet.</summary>
    public const float RingDepth = -8f;

    public int scanLineCount = 4;
    public int scanLineSubdivision = 20;

    /// <summary>Seconds between two rings; a ring grows to full size in this × <see cref="scanLineCount"/>.</summary>
    public float scanEmitTime = 0.5f;

    /// <summary>Full radius of a ring, units.</summary>
    public float scanLineOffset = 20f;

    /// <summary>Time since the scan started; running while a scan is active.</summary>
    [NotStored] public UnscaledTimer scanTimer = new();

    /// <summary>No ring starts a new growth after this scan time.</summary>
    public float scanStopTime = 8f;

    /// <summary>The running scan detects the next constellation when it completes.</summary>
    [NotStored] public bool scanDetect;

    [NotStored] public LineMeshRenderer? meshRenderer;

    /// <summary>The playing "SCAN" sound, stopped when a scan is cut short.</summary>
    [NotStored] public AudioEmitter? scanEmitter;

    private Vector3[]? _ring;

    protected internal override void OnCreate() => meshRenderer = Get<LineMeshRenderer>();

    /// <summary>Starts a scan; ignored while one runs.</summary>
    public void Scan(bool detectConstellation)
    {
        if (scanTimer.running) return;
        scanTimer.Reset();
        scanStopTime = ScanDetectTime;
        var audio = AudioManager.Instance;
        scanEmitter = audio.OrNull()?.Play("SCAN", SceneObject);
        scanDetect = detectConstellation;
    }

    protected internal override void OnFrame()
    {
        if (meshRenderer == null) return;
        meshRenderer.RestartLine();
        if (!scanTimer.running) return;

        float e = scanTimer.elapsed;
        int n = Math.Min((int)MathF.Floor(e / scanEmitTime) + 1, scanLineCount);

        // A scan that detects nothing lasts only while its panel is shown.
        if (!scanDetect && !SatellitePanelShown())
        {
            scanStopTime = MathF.Min(scanStopTime, e);
            var audio = AudioManager.Instance;
            if (audio != null) audio.Stop(scanEmitter);
        }

        float period = scanEmitTime * scanLineCount;
        bool drawn = false;
        for (int i = 0; i < n; i++)
        {
            float age = MathHelper.Modulo(e - scanEmitTime * i, period);
            // Only growths that began before the stop time are drawn.
            if (!(scanStopTime > e - age)) continue;
            meshRenderer.AddPolyLine(Ring(age / period * scanLineOffset));
            drawn = true;
        }

        if (e > ScanDetectTime)
        {
            if (scanDetect)
            {
                var universe = UniverseManager.Instance;
                if (universe != null) universe.DetectConstellation();
                scanDetect = false;
            }
            if (!drawn) scanTimer.Stop();
        }
    }

    private Vector3[] Ring(float radius)
    {
        int count = Math.Max(scanLineSubdivision, 0);
        if (_ring == null || _ring.Length != count) _ring = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            var p = MathHelper.Vector2Rotate(new Vector2(0f, radius), k * 2f * MathF.PI / count);
            _ring[k] = new Vector3(p.x, p.y, RingDepth);
        }
        return _ring;
    }

    private static bool SatellitePanelShown()
    {
        var ui = UIManager.Instance;
        return ui != null && ui.satellitePanel != null && ui.satellitePanel.SceneObject.ActiveSelf;
    }
}
