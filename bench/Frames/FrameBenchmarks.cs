using System.Collections;
using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// One headless frame with 2,000 active objects, each with a per-frame component and an engine
/// routine (half resume every frame, half wait on the scaled clock). The mean is the time per frame.
/// Run: dotnet run -c Release --project bench -- --filter '*FrameBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[InProcess] // the project file is not named after its assembly, so run in this process
public class FrameBenchmarks
{
    private EngineHost _host = null!;

    [Params(2000)]
    public int Objects { get; set; }

    /// <summary>Turns its object a little each frame and runs a routine that counts.</summary>
    internal sealed class Spinner : Behaviour
    {
        public int steps;
        public bool waitsOnTheClock;

        protected internal override void OnFirstStart() => RunRoutine(Count());

        protected internal override void OnFrame() => Transform.Rotate(new Vector3(0f, 0f, 1f), 0.5f);

        private IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return waitsOnTheClock ? Wait.Seconds(0.05f) : null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink.Enabled = false;
        _host = EngineHost.Create();
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("spinner " + i);
            o.Transform.Position = new Vector3(i % 50, i / 50, 0f);
            o.AddComponent<Spinner>().waitsOnTheClock = i % 2 == 1;
        }
        _host.RunFrames(3);
    }

    [Benchmark(Description = "one frame")]
    public void Frame() => _host.RunFrame(1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();
}
