using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Ui;

namespace Orbitkin.Bench.Ui;

/// <summary>
/// Packing and unpacking a 1024 × 1024 image filled to capacity with the default mask (three
/// channels of two bits: 786,432 bytes, the payload's length prefix included).
/// Run: dotnet run -c Release --project bench -- --filter '*ImagePack*' --inProcess
/// </summary>
[MemoryDiagnoser]
public class ImagePackBenchmarks
{
    private const int Size = 1024;
    private Texture2D _image = null!;
    private Texture2D _packed = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Create();
        int capacityBytes = 3 * ImagePack.bitsPerChannel * Size * Size / 8;
        var random = new Random(7);
        var chars = new char[capacityBytes - 4];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)random.Next('a', 'z' + 1);
        _text = new string(chars);
        _image = Picture(random);
        _packed = Picture(random);
        ImagePack.packImageData(_packed, _text);
    }

    private static Texture2D Picture(Random random)
    {
        var image = new Texture2D(Size, Size, "bench");
        var pixels = new Color32[Size * Size];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        image.SetPixels32(pixels);
        return image;
    }

    [Benchmark]
    public void Pack() => ImagePack.packImageData(_image, _text);

    [Benchmark]
    public string? Unpack()
    {
        ImagePack.unpackImageData(_packed, null, out var text);
        return text;
    }
}
