using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;

namespace Orbitkin.Engine.Audio;

/// <summary>
/// Sound clips as resources. Generated clips are registered under a path (<see cref="Register"/>,
/// <see cref="Synth.ToClip"/>); sound files in the content folder load through
/// <c>Resources.Load&lt;AudioClip&gt;("Sounds/Jump")</c>. WAV is read by the engine itself; other
/// formats (ogg) need a decoder from the device backend (<see cref="RegisterDecoder"/>). The file
/// loaders are installed again for every fresh host (decoders are kept).
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, Func<string, string, AudioClip?>> Decoders = new(StringComparer.OrdinalIgnoreCase);

    static AudioClips()
    {
        // Runs after the resource registry's own reset, which subscribed first.
        EngineHost.ResetState += InstallFileLoaders;
        InstallFileLoaders();
    }

    /// <summary>Registers a clip as the resource at <paramref name="path"/> (a path may be registered once).</summary>
    public static void Register(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Resources.Register(path, () => clip);
    }

    /// <summary>The clip resource at a path (registered or a file in the content folder), or null.</summary>
    public static AudioClip? Get(string path) => Resources.Load<AudioClip>(path);

    /// <summary>
    /// Lets a backend decode a file format, by extension (".ogg"). The decoder gets the file and the
    /// clip name, and returns null (having logged why) on failure.
    /// </summary>
    public static void RegisterDecoder(string extension, Func<string, string, AudioClip?> decoder)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        Decoders[extension] = decoder;
        Resources.RegisterFileLoader(extension, (file, name) => LoadFile(file, name));
    }

    /// <summary>True when files of that extension can be loaded.</summary>
    public static bool CanLoad(string extension)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        return extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) || Decoders.ContainsKey(extension);
    }

    /// <summary>
    /// Loads one sound file (the clip is named <paramref name="name"/>, or after the file). A missing,
    /// damaged or unsupported file logs an error naming it and returns null.
    /// </summary>
    public static AudioClip? LoadFile(string file, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(file);
        string ext = Path.GetExtension(file);
        try
        {
            if (!File.Exists(file))
            {
                Log.Error($"Sound file not found: {file}");
                return null;
            }
            if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase))
            {
                using var stream = File.OpenRead(file);
                return WavFile.Read(stream, name);
            }
            if (Decoders.TryGetValue(ext, out var decoder)) return decoder(file, name);
            Log.Error($"Sound file '{file}' has a format that cannot be read here ({ext}).");
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            Log.Error($"Could not read sound file '{file}': {e.Message}");
            return null;
        }
    }

    /// <summary>Makes sure the content folder's sound files load as clips (idempotent).</summary>
    public static void InstallFileLoaders()
    {
        Resources.RegisterFileLoader(".wav", (file, name) => LoadFile(file, name));
        foreach (var ext in Decoders.Keys) Resources.RegisterFileLoader(ext, (file, name) => LoadFile(file, name));
    }
}
