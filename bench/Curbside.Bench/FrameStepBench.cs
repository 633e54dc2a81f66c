using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Engine;
using Curbside.Engine.Collision;
using Curbside.Engine.Tweening;

namespace Curbside.Bench;

/// <summary>
/// One engine frame of a busy scene: 200 objects with behaviours, 100 colliders of which 20 are
/// triggers driving back and forth through the others, and 100 tweens running (they loop forever).
/// </summary>
[MemoryDiagnoser]
public class FrameStepBench
{
    World world = null!;

    sealed class Spinner : Behaviour
    {
        public float speed;
        protected override void Update() => transform.Rotate(new Vector3(0, speed * Time.deltaTime, 0));
    }

    sealed class Shuttle : Behaviour
    {
        public float phase;
        protected override void Update()
        {
            var p = transform.position;
            transform.position = new Vector3(MathF.Sin(Time.time * 1.7f + phase) * 9f, p.Y, p.Z);
        }
    }

    sealed class Counter : Behaviour
    {
        public int contacts;
        protected internal override void OnTriggerEnter(Collider other) => contacts++;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(7);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.position = new Vector3(i % 20 - 10, 0, i / 20 * 2f);
            go.AddComponent<Spinner>().speed = 10 + i;
            if (i < 100)
            {
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(0.8f, 0.5f, 1.2f);
                if (i < 20)
                {
                    box.isTrigger = true;
                    go.AddComponent<Shuttle>().phase = i;
                    go.AddComponent<Counter>();
                }
            }
            else
            {
                // Tweens on the other half: a hop up and down that loops forever.
                go.transform.TweenMoveY(1f, 0.5f + (i % 7) * 0.1f).SetEase(Ease.InOutQuad).SetLoops(-1);
            }
        }
        for (int i = 0; i < 240; i++) world.Step(1f / 60f);
    }

    [Benchmark]
    public void Step() => world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
