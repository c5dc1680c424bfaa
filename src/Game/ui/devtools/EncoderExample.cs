using System.Globalization;
using System.Text;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Ui;

/// <summary>Sample of the packer's codec: at start encodes <see cref="stringToEncode"/>, logs the bytes and the text decoded from them.</summary>
public class EncoderExample : Behaviour
{
    public string stringToEncode = "æbcdefghijklmnøpqrstuvwxyz - ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    protected internal override void OnFirstStart()
    {
        var bytes = Converter.EncodeStr((stringToEncode ?? "").ToCharArray());
        var line = new StringBuilder("Raw encoded bytes: \n");
        foreach (byte b in bytes) line.Append(b.ToString(CultureInfo.InvariantCulture)).Append(", ");
        Log.Info(line.ToString(), this);
        Log.Info("Raw decoded bytes: \n" + Converter.DecodeStr(bytes), this);
    }
}
