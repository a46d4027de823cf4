using BenchmarkDotNet.Attributes;

namespace Graveblade.Benchmarks;

/// <summary>
/// The audio system's step at the end of a frame, with a scene's worth of sources: half of
/// them looping and sounding, the others silent. In steady state nothing starts or ends, so
/// the step should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PhysicsBenchmarkConfig))]
public class AudioBenchmarks
{
    [Params(4, 40)]
    public int Sources;

    private GameRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new GameRuntime(new RuntimeOptions { AudioOutput = new HeadlessAudioOutput(), Seed = 1 });
        var clip = new AudioClip("tune", new float[22050], 22050);
        for (int i = 0; i < Sources; i++)
        {
            var source = _runtime.CreateObject("speaker" + i).Add(new AudioSource { Clip = clip, Loop = true });
            if (i % 2 == 0) source.Play();
        }
        _runtime.RunFrame();
    }

    [Benchmark]
    public void Update() => _runtime.Audio.Update();
}
