namespace Orbitkin.Engine.Audio;

/// <summary>
/// How the effects' leveller rides the effects bus (every voice outside the music's group): it measures the
/// effects' short-term loudness (K-weighted, over the last <see cref="WindowSeconds"/>, as it would read at the
/// output at the player's full effects volume) and moves their gain towards what sets it at
/// <see cref="TargetLufs"/>: down by at most <see cref="MostCutDb"/>, up by at most <see cref="MostLiftDb"/>, at
/// <see cref="CutDbPerSecond"/> and <see cref="LiftDbPerSecond"/>, so it rides over seconds and never pumps on a
/// single sound. Effects quieter than <see cref="GateLu"/> under the target (a lone sound's tail, silence) are left
/// at their own level, the gain drifting back to none. Until a whole window has been heard it holds still.
/// </summary>
public sealed record LevellerSettings(
    float TargetLufs = -24.5f,
    float MostCutDb = 8f,
    float MostLiftDb = 3f,
    float WindowSeconds = 3f,
    float CutDbPerSecond = 3f,
    float LiftDbPerSecond = 1.5f,
    float GateLu = 15f);

/// <summary>
/// The leveller at work on the rendering thread: the effects' K-weighting, their loudness in 100 ms blocks over the
/// window, and the gain it has reached. It works on the effects before the master gain, in place.
/// </summary>
internal sealed class Leveller
{
    private const int BlocksPerSecond = 10;

    private readonly int _rate;
    private readonly int _blockFrames;
    private readonly KWeighting _left, _right;
    private double[] _blocks = Array.Empty<double>();
    private int _blockAt, _blockCount, _blockDone;
    private double _blockSum;
    private double _gainDb, _wantDb;
    private float _gain = 1f;

    public Leveller(int sampleRate)
    {
        _rate = sampleRate;
        _blockFrames = Math.Max(1, sampleRate / BlocksPerSecond);
        _left = new KWeighting(sampleRate);
        _right = new KWeighting(sampleRate);
    }

    /// <summary>The gain it has reached, in dB (0: none).</summary>
    public double GainDb => _gainDb;

    /// <summary>
    /// Levels the effects' interleaved left/right frames in place. <paramref name="volume"/> is the effects group's own
    /// gain (the player's volume, divided out of the measure so the leveller never undoes it) and
    /// <paramref name="masterGain"/> what the mix is scaled by on its way out.
    /// </summary>
    public void Process(Span<float> effects, LevellerSettings settings, float volume, float masterGain)
    {
        int window = Math.Max(1, (int)Math.Round(settings.WindowSeconds * BlocksPerSecond));
        if (_blocks.Length != window)
        {
            _blocks = new double[window];
            _blockAt = _blockCount = 0;
        }
        double cut = settings.CutDbPerSecond / _rate, lift = settings.LiftDbPerSecond / _rate;
        for (int i = 0; i + 1 < effects.Length; i += 2)
        {
            if (_gainDb != _wantDb)
            {
                _gainDb = _wantDb > _gainDb ? Math.Min(_wantDb, _gainDb + lift) : Math.Max(_wantDb, _gainDb - cut);
                _gain = (float)Math.Pow(10, _gainDb / 20);
            }
            // The measure hears the effects as they come, before the gain (a block's end moves the gain from the next frame).
            double l = _left.Next(effects[i]), r = _right.Next(effects[i + 1]);
            effects[i] *= _gain;
            effects[i + 1] *= _gain;
            _blockSum += l * l + r * r;
            if (++_blockDone == _blockFrames) EndBlock(settings, volume, masterGain);
        }
    }

    // A block heard: the window's loudness at the output, and the gain that sets it at the target.
    private void EndBlock(LevellerSettings settings, float volume, float masterGain)
    {
        _blocks[_blockAt] = _blockSum / _blockFrames;
        _blockAt = (_blockAt + 1) % _blocks.Length;
        if (_blockCount < _blocks.Length) _blockCount++;
        _blockSum = 0;
        _blockDone = 0;
        if (_blockCount < _blocks.Length) return;
        double mean = 0;
        foreach (double b in _blocks) mean += b;
        mean /= _blocks.Length;
        if (volume <= 1e-4f || mean <= 0)
        {
            _wantDb = 0;
            return;
        }
        double lufs = -0.691 + 10 * Math.Log10(mean) + 20 * Math.Log10(masterGain / volume);
        _wantDb = lufs < settings.TargetLufs - settings.GateLu ? 0 : Math.Clamp(settings.TargetLufs - lufs, -settings.MostCutDb, settings.MostLiftDb);
    }

    /// <summary>The loudness measure's weighting for one side: a shelf of about +4 dB over 1.7 kHz, then a 38 Hz high-pass.</summary>
    private sealed class KWeighting
    {
        private readonly double _b0, _b1, _b2, _a1, _a2, _c1, _c2;
        private double _x1, _x2, _y1, _y2, _u1, _u2, _z1, _z2;

        public KWeighting(int rate)
        {
            double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
            double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            (_b0, _b1, _b2) = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0);
            (_a1, _a2) = (2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            k = Math.Tan(Math.PI * 38.13547087602444 / rate);
            q = 0.5003270373238773;
            a0 = 1 + k / q + k * k;
            (_c1, _c2) = (2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public double Next(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            double z = y - 2 * _u1 + _u2 - _c1 * _z1 - _c2 * _z2;
            (_u2, _u1, _z2, _z1) = (_u1, y, _z1, z);
            return z;
        }
    }
}
