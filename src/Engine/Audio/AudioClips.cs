using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Audio;

/// <summary>
/// The sound clips by resource path ("Sounds/Jump"): generated clips are registered here, and
/// sound files in a content folder are loaded into it. WAV files are read by the engine itself;
/// other formats (ogg) need a decoder from the device backend (<see cref="RegisterDecoder"/>).
/// A fresh host starts with no clips (decoders stay).
/// </summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<string, string, AudioClip?>> Decoders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every registered path, sorted.</summary>
    public static IEnumerable<string> Paths => Clips.Keys.OrderBy(k => k, StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a clip under a path.</summary>
    public static void Register(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(clip);
        Clips[Normalize(path)] = clip;
    }

    /// <summary>The clip at a path, or null.</summary>
    public static AudioClip? Get(string path) => Clips.GetValueOrDefault(Normalize(path));

    /// <summary>
    /// Lets a backend decode a file format, by extension (".ogg"). The decoder gets the file and the
    /// clip name, and returns null (having logged why) on failure.
    /// </summary>
    public static void RegisterDecoder(string extension, Func<string, string, AudioClip?> decoder)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        Decoders[extension] = decoder;
    }

    /// <summary>True when files of that extension can be loaded.</summary>
    public static bool CanLoad(string extension)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        return extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) || Decoders.ContainsKey(extension);
    }

    /// <summary>
    /// Loads one sound file (the clip is named after <paramref name="name"/>, or the file name).
    /// A missing, damaged or unsupported file logs an error naming it and returns null.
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

    /// <summary>
    /// Loads every readable sound file below <paramref name="folder"/> and registers each under its
    /// path relative to the folder, without extension, with '/' separators ("Enemies/Slug"). Files that
    /// fail are logged and skipped. Returns how many were registered.
    /// </summary>
    public static int LoadFolder(string folder, string prefix = "")
    {
        if (!Directory.Exists(folder))
        {
            Log.Error($"Sound folder not found: {folder}");
            return 0;
        }
        int count = 0;
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (!CanLoad(Path.GetExtension(file))) continue;
            string relative = Path.GetRelativePath(folder, file);
            string path = prefix + Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '/');
            var clip = LoadFile(file, path);
            if (clip == null) continue;
            Register(path, clip);
            count++;
        }
        return count;
    }

    internal static void Reset() => Clips.Clear();

    private static string Normalize(string path) => path.Replace('\\', '/');
}
