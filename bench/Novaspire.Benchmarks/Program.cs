using BenchmarkDotNet.Running;

namespace Novaspire.Benchmarks;

public static class Program
{
    // A short job by default; any BenchmarkDotNet switch given on the command line (e.g. --job medium) wins.
    public static void Main(string[] args)
    {
        if (args.Length == 0) args = new[] { "--filter", "*", "--job", "short" };
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
