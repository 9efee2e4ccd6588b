/*
 * Hands arguments after a leading "stress" to StressBench, otherwise BenchmarkDotNet gets them.
 */
using BenchmarkDotNet.Running;
using BlockQuorvel.Benchmarks.Stress;

if (args.Length > 0 && args[0] == "stress")
{
    return StressBench.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
