using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// The sound card through Raylib: one stereo float stream that the engine's mixer fills, a
/// sub-buffer at a time, whenever Raylib has played one. Panning, looping and volumes are all done
/// by our mixer, so Raylib's own per-stream pan (which runs backwards) is never used. Also decodes
/// ogg, mp3 and flac files for <see cref="AudioClips"/>.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per Raylib sub-buffer: about 46 ms, so a slow frame does not starve the stream.</summary>
    public const int BufferFrames = 2048;

    private AudioStream _stream;
    private bool _open;

    private RaylibAudioDevice(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    public bool NeedsSamples => true;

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
            Rl.SetAudioStreamBufferSizeDefault(BufferFrames);
            device._stream = Rl.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Rl.IsAudioStreamValid(device._stream))
            {
                Rl.CloseAudioDevice();
                Log.Warning("The audio device opened but gave no output stream; sound is silent.");
                return new SilentAudioDevice(sampleRate);
            }
            Rl.PlayAudioStream(device._stream);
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

    public int FramesWanted(double unscaledDelta) => _open && Rl.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    public void Submit(ReadOnlySpan<float> frames)
    {
        if (!_open) return;
        fixed (float* p = frames) Rl.UpdateAudioStream(_stream, p, frames.Length / 2);
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }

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
