namespace Keepfall.Desktop.Tests;

/// <summary>
/// The test assembly's own entry point. The test runner never calls it: a test that has to change what
/// the whole process sees (its environment, its standard error) starts this assembly again as a child
/// process, naming a probe, and reads what the child reports, so that tests running beside it in this
/// process are left alone.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == NoDisplayTests.ProbeName) return NoDisplayTests.Probe();
        Console.Error.WriteLine("this assembly holds tests; run them with dotnet test");
        return 2;
    }
}
