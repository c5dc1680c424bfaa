using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Ui;

/// <summary>Sample of the packer: at start packs a text resource into a texture and reads it back into <see cref="extractText"/>.</summary>
public class EmbedExample : Behaviour
{
    public Texture2D? embedTexture;
    public TextAsset? embedText;
    [NotStored] public string? extractText;

    protected internal override void OnFirstStart()
    {
        if (embedTexture == null || embedText == null)
        {
            Log.Error("EmbedExample needs a texture and a text.", this);
            return;
        }
        ImagePack.packImageData(embedTexture, embedText.Text);
        ImagePack.unpackImageData(embedTexture, null, out extractText);
        Log.Info("String read from image Channels: \n" + extractText, this);
    }
}
