using Raylib_cs;
using Texture2D = Orbitkin.Engine.Rendering.Texture2D;
using FilterMode = Orbitkin.Engine.Rendering.FilterMode;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// Textures of one painted picture (the same key, not written since) sampled the same way share one
/// device copy: a level that loads again (a death reload, a game reset) makes new textures of the
/// pictures its last load had sent, and they draw from those copies instead of sending them again in
/// their first frame. A copy nobody draws from any more stays for a while, for the next load.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice
{
    private sealed class SharedTexture
    {
        public uint Id;
        public int Users, IdleSince;
    }

    private readonly Dictionary<string, SharedTexture> _shared = new();

    /// <summary>Textures that drew from another texture's copy instead of sending their own.</summary>
    public int SharedTextureHits { get; private set; }

    /// <summary>The key textures with the same pixels and sampling share a copy under, or null.</summary>
    private static string? ShareKey(Texture2D texture) =>
        texture.PaintedKey == null ? null
            : texture.PaintedKey + (texture.FilterMode == FilterMode.Point ? "|point" : "|linear") + (texture.WrapMode == Orbitkin.Engine.Rendering.TextureWrapMode.Clamp ? "|clamp" : "|repeat");

    /// <summary>
    /// Before <paramref name="e"/> is sent: takes the shared copy of the texture's picture when there
    /// is one (true: nothing to send); a shared copy it held whose picture or sampling it left is let go.
    /// </summary>
    private bool TakeShared(Texture2D texture, TextureEntry e)
    {
        if (e.Shared != null)
        {
            if (e.Version == texture.Version && e.Sampler == texture.SamplerVersion && e.Shared == ShareKey(texture)) return true;
            DropTextureCopy(e);
        }
        if (e.Id != 0 || ShareKey(texture) is not { } key || !_shared.TryGetValue(key, out var shared)) return false;
        shared.Users++;
        e.Id = shared.Id;
        e.Shared = key;
        e.Version = texture.Version;
        e.Sampler = texture.SamplerVersion;
        e.Width = texture.Width;
        e.Height = texture.Height;
        SharedTextureHits++;
        return true;
    }

    /// <summary>A copy just sent for a painted picture becomes the one its key's later textures share.</summary>
    private void OfferShared(Texture2D texture, TextureEntry e)
    {
        if (e.Shared != null || ShareKey(texture) is not { } key || _shared.ContainsKey(key)) return;
        _shared[key] = new SharedTexture { Id = e.Id, Users = 1 };
        e.Shared = key;
    }

    /// <summary>Lets go of the entry's device copy: a shared one stays for its other users (or a while unused).</summary>
    private void DropTextureCopy(TextureEntry e)
    {
        if (e.Id == 0) return;
        if (e.Shared != null && _shared.TryGetValue(e.Shared, out var shared) && shared.Id == e.Id)
        {
            if (--shared.Users == 0) shared.IdleSince = _frame;
        }
        else
        {
            Rlgl.UnloadTexture(e.Id);
            Handles.Textures--;
        }
        e.Id = 0;
        e.Shared = null;
        e.Version = -1;
        e.Sampler = -1;
    }

    /// <summary>Frees shared copies unused for as long as an undrawn texture keeps its own (every one with <paramref name="all"/>).</summary>
    private void SweepShared(bool all)
    {
        List<string>? gone = null;
        foreach (var (key, shared) in _shared)
        {
            if (!all && (shared.Users > 0 || _frame - shared.IdleSince < TextureIdleFrames)) continue;
            Rlgl.UnloadTexture(shared.Id);
            Handles.Textures--;
            (gone ??= new List<string>()).Add(key);
        }
        if (gone != null) foreach (var key in gone) _shared.Remove(key);
    }
}
