using BenchmarkDotNet.Running;

namespace Quorvel.Benchmarks;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Quorvel.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
