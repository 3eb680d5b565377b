namespace Karvesh.Bench;

/// <summary>
/// The hot paths' benchmarks. Run them in Release, e.g.
/// <c>dotnet run -c Release --project bench/Karvesh.Bench -- --filter '*'</c> (add <c>--job short</c> for a quick pass);
/// with no filter the switcher asks which to run.
/// </summary>
internal static class Program
{
    private static void Main(string[] args) => BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
