using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// The sound card through Raylib: one stereo float stream whose blocks Raylib's audio thread fills, as the card
/// plays, by mixing the engine's voices right there (<see cref="AudioRenderer.Render"/>). A sound started in a frame
/// is heard a steady delay after the frame's start (the card's period and a little, see the renderer), and a main
/// thread that stalls cannot starve the card. Panning, looping and volumes are all done by our mixer, so Raylib's own
/// per-stream pan (which runs backwards) is never used. Also decodes ogg, mp3 and flac files for
/// <see cref="AudioClips"/>.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IPullingAudioDevice
{
    /// <summary>Frames per block of Raylib's own stream buffer (its audio thread asks for frames in blocks of its own).</summary>
    private const int StreamBlockFrames = 256;

    // The open device's renderer and its faults, for the audio thread's callback (Raylib's callback carries no state of its own).
    private static AudioRenderer? _playing;
    private static Exception? _fault;
    private static long _faults;

    private AudioStream _stream;
    private bool _open;
    private bool _started;

    private RaylibAudioDevice(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>
    /// Opens the sound card. When there is none (CI, a headless server), logs one warning and
    /// returns a silent device instead, so the game runs on with its playback clock intact.
    /// </summary>
    public static IAudioDevice OpenOrSilent(int sampleRate = AudioSystem.DefaultSampleRate)
    {
        RegisterDecoders();
        // Raylib reports a failed device with several lines of its own; keep them out of the log so a
        // machine without sound gives exactly one warning.
        Rl.SetTraceLogLevel(TraceLogLevel.None);
        bool quietAlsa = SetAlsaErrorsQuiet(true);
        try
        {
            Rl.InitAudioDevice();
            if (!Rl.IsAudioDeviceReady())
            {
                Log.Warning("No audio device could be opened; sound is silent.");
                return new SilentAudioDevice(sampleRate);
            }
            var device = new RaylibAudioDevice(sampleRate);
            Rl.SetAudioStreamBufferSizeDefault(StreamBlockFrames);
            device._stream = Rl.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Rl.IsAudioStreamValid(device._stream))
            {
                Rl.CloseAudioDevice();
                Log.Warning("The audio device opened but gave no output stream; sound is silent.");
                return new SilentAudioDevice(sampleRate);
            }
            device._open = true;
            return device;
        }
        finally
        {
            if (quietAlsa) SetAlsaErrorsQuiet(false);
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>
    /// On Linux without a sound card, the ALSA library prints a page of its own errors straight to
    /// stderr while the device is probed. Mute its error handler for the probe (best effort: no ALSA,
    /// no change). Returns true when the handler was replaced.
    /// </summary>
    private static bool SetAlsaErrorsQuiet(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint setHandler)) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, int>)setHandler;
        set(quiet ? (nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsaError : 0);
        return quiet;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    /// <summary>Starts the card: from now on its thread mixes <paramref name="renderer"/>'s voices for each block.</summary>
    public void Start(AudioRenderer renderer)
    {
        if (!_open || _started) return;
        _started = true;
        _playing = renderer;
        Rl.SetAudioStreamCallback(_stream, &Fill);
        Rl.PlayAudioStream(_stream);
    }

    // Raylib's audio thread: the next frames for the card, mixed now (silence when there is no renderer). Nothing
    // may be thrown back into native code: a fault plays silence and is reported when the device closes.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, checked((int)frames * 2));
        var renderer = _playing;
        if (renderer == null)
        {
            into.Clear();
            return;
        }
        try
        {
            renderer.Render(into, Stopwatch.GetTimestamp());
        }
        catch (Exception e)
        {
            into.Clear();
            _fault ??= e;
            Interlocked.Increment(ref _faults);
        }
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        Rl.StopAudioStream(_stream);
        var renderer = _playing;
        _playing = null;
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
        if (_fault != null) Log.Error($"Audio: mixing failed {Interlocked.Read(ref _faults)} times, first with {_fault}");
        if (renderer != null)
            Log.Info(FormattableString.Invariant(
                $"Audio: sounds {Ms(renderer.DelayTicks):F1} ms after their frame (the card's period {Ms(renderer.CardPeriodTicks):F1} ms); {renderer.LateStarts} started late; the longest block took {Ms(renderer.LongestMixTicks):F2} ms to mix"));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Lets <see cref="AudioClips"/> load the compressed formats Raylib can decode (no device needed).</summary>
    public static void RegisterDecoders()
    {
        foreach (string ext in new[] { ".ogg", ".mp3", ".flac", ".qoa" })
            AudioClips.RegisterDecoder(ext, Decode);
    }

    private static AudioClip? Decode(string file, string name)
    {
        Wave wave = Rl.LoadWave(file);
        if (!Rl.IsWaveValid(wave))
        {
            Log.Error($"Could not decode sound file: {file}");
            return null;
        }
        try
        {
            if (wave.Channels is not (1 or 2))
            {
                Log.Error($"Sound file '{file}' has {wave.Channels} channels; only mono and stereo are played.");
                return null;
            }
            float* samples = Rl.LoadWaveSamples(wave);
            try
            {
                // The binding calls it SampleCount; it is raylib's frame count (samples per channel).
                var span = new ReadOnlySpan<float>(samples, checked((int)(wave.SampleCount * wave.Channels)));
                return AudioClip.Create(name, span, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Rl.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Rl.UnloadWave(wave);
        }
    }
}
