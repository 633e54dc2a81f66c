using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Engine;

namespace Curbside.Bench;

/// <summary>One engine frame of a busy scene: 200 objects with behaviours.</summary>
[MemoryDiagnoser]
public class FrameStepBench
{
    World world = null!;

    sealed class Spinner : Behaviour
    {
        public float speed;
        protected override void Update() => transform.Rotate(new Vector3(0, speed * Time.deltaTime, 0));
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(7);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.position = new Vector3(i % 20, 0, i / 20);
            go.AddComponent<Spinner>().speed = 10 + i;
        }
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
    }

    [Benchmark]
    public void Step() => world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
