namespace Seasonblade.Bench;

using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>The frame loop's own cost: 1,000 entities, each with three ticking components, one of them running a routine.</summary>
[MemoryDiagnoser]
public class EngineBench
{
    private GameHost host = null!;

    /// <summary>Builds the scene and warms it up so the measured frames are steady state.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var runtime = new Runtime(7);
        host = new GameHost(runtime, new HeadlessBackend().AsBackends());
        for (int i = 0; i < 1000; i++)
        {
            var e = runtime.CreateEntity("Mover");
            e.Tag = "Enemy";
            e.AddComponent<Spinner>();
            e.AddComponent<Drifter>();
            e.AddComponent<Pulser>();
        }
        host.RunFrames(300);
    }

    /// <summary>One frame of the headless host (1/60 s: 0 or 1 physics steps).</summary>
    [Benchmark]
    public void Frame() => host.RunFrame();

    /// <summary>Turns its entity a little every frame.</summary>
    public sealed class Spinner : Component
    {
        /// <summary>Degrees per second.</summary>
        public float speed = 90f;
        /// <inheritdoc/>
        protected internal override void frameTick() => Transform.LocalRotation += speed * Time.Delta;
    }

    /// <summary>Moves its entity every physics step and bounces between two x values.</summary>
    public sealed class Drifter : Component
    {
        private float dir = 1f;
        /// <inheritdoc/>
        protected internal override void physicsTick()
        {
            var p = Transform.LocalPosition;
            p.x += dir * Time.Delta;
            if (p.x > 5f || p.x < -5f) dir = -dir;
            Transform.LocalPosition = p;
        }
    }

    /// <summary>Runs an endless routine that waits in scaled and real time and reads the random source.</summary>
    public sealed class Pulser : Component
    {
        private float value;
        /// <inheritdoc/>
        protected internal override void firstFrame() => StartRoutine(Pulse());
        /// <inheritdoc/>
        protected internal override void lateTick() => value *= 0.99f;

        private IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                value = Runtime.Random.Range(0f, 1f);
                yield return Wait.Seconds(0.1f);
                yield return Wait.Frame;
                yield return Wait.RealSeconds(0.05f);
            }
        }
    }
}
