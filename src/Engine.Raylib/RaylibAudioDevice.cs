using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// The sound card through Raylib: one stereo float stream whose frames Raylib's audio thread takes, as it
/// plays, from an <see cref="AudioQueue"/> that the engine's mixer tops up every frame. A sound started in a
/// frame is therefore heard about <see cref="TargetFrames"/> frames later (35 ms), evenly, instead of waiting
/// for the next of two large blocks. Panning, looping and volumes are all done by our mixer, so Raylib's own
/// per-stream pan (which runs backwards) is never used. Also decodes ogg, mp3 and flac files for
/// <see cref="AudioClips"/>.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames kept queued for the card: about 35 ms, two video frames and a little, so a frame that comes a little late does not starve it.</summary>
    public const int TargetFrames = 1536;

    /// <summary>The most the queue grows to on a machine that cannot keep up: about 186 ms.</summary>
    public const int MaxQueueFrames = 8192;

    /// <summary>Frames per block of Raylib's own stream buffer (its audio thread asks for frames in blocks of its own).</summary>
    private const int StreamBlockFrames = 256;

    // The open device's queue, for the audio thread's callback (Raylib's callback carries no state of its own).
    private static AudioQueue? _playing;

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
            Rl.SetAudioStreamBufferSizeDefault(StreamBlockFrames);
            device._stream = Rl.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Rl.IsAudioStreamValid(device._stream))
            {
                Rl.CloseAudioDevice();
                Log.Warning("The audio device opened but gave no output stream; sound is silent.");
                return new SilentAudioDevice(sampleRate);
            }
            _playing = device.Queue;
            Rl.SetAudioStreamCallback(device._stream, &Fill);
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

    /// <summary>The frames on their way to the card; its underrun count tells whether the game kept up.</summary>
    public AudioQueue Queue { get; } = new(TargetFrames, MaxQueueFrames);

    public int FramesWanted(double unscaledDelta) => _open ? Queue.FramesWanted() : 0;

    public void Submit(ReadOnlySpan<float> frames)
    {
        if (_open) Queue.Write(frames);
    }

    // Raylib's audio thread: the next frames for the card, from the queue (silence when there is none).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, checked((int)frames * 2));
        var queue = _playing;
        if (queue == null) into.Clear();
        else queue.ReadInto(into);
    }

    public void Close()
    {
        if (!_open) return;
        _open = false;
        Rl.StopAudioStream(_stream);
        _playing = null;
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
        Log.Info(FormattableString.Invariant($"Audio: {Queue.Underruns} underruns; {Queue.TargetFrames * 1000.0 / SampleRate:F0} ms queued at the end"));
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
