using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Knockabout.Bench.Micro;

/// <summary><c>micro</c>: the micro-benchmarks, measured by BenchmarkDotNet inside this process (no project is generated or built).</summary>
public static class MicroCommand
{
    public static int Run(bool quick)
    {
        var job = (quick ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
        // Reports go to a temporary folder, never into the checkout.
        var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "knockabout-micro"));
        var summary = BenchmarkRunner.Run<FsmDispatchBenchmarks>(config);
        return summary.HasCriticalValidationErrors || summary.Reports.Any(r => !r.Success) ? 1 : 0;
    }
}
