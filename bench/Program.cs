using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

/// <summary>Entry point of the micro-benchmarks: `dotnet run -c Release --project bench -- --filter '*Frame*'`.</summary>
public partial class Program
{
}
