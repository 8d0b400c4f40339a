using BenchmarkDotNet.Running;

namespace Zorniks.Bench;

public static class Program
{
    /// <summary>Every benchmark class of this assembly; pick with -filter, e.g. -filter '*Progress*'.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
