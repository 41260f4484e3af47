using BenchmarkDotNet.Running;

/// <summary>Runs the benchmarks of this assembly: pick them with BenchmarkDotNet's usual switches (--filter, --list).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
