using BenchmarkDotNet.Running;

namespace Engine.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project tests/Engine.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
