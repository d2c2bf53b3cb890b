using BenchmarkDotNet.Running;

namespace Pathblade.Bench;

public static class Program
{
    // Run with: dotnet run -c Release --project bench/Pathblade.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
