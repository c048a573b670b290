using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Knockabout.Bench;

/// <summary>A quick whole-scene suite: prints metric lines, finishes in well under a minute.</summary>
public interface IQuickSuite
{
    /// <summary>The name given on the command line, e.g. "core".</summary>
    string Name { get; }
    void Run(MetricWriter metrics);
}

/// <summary>Prints one JSON object per line: {"metric": "core.dispatch_ns_per_behaviour", "value": 12.3, "unit": "ns"}.</summary>
public sealed class MetricWriter
{
    public void Write(string metric, double value, string unit)
    {
        // Same form as the desktop program's --stats lines.
        var v = double.IsFinite(value) ? Math.Round(value, 3).ToString("0.###", CultureInfo.InvariantCulture) : "null";
        Console.WriteLine($"{{\"metric\": {JsonSerializer.Serialize(metric)}, \"value\": {v}, \"unit\": {JsonSerializer.Serialize(unit)}}}");
    }
}

public static class Program
{
    /// <summary>
    /// bench -- NAME [NAME...]   runs the quick suites by name (core, media, physics, navigation, ...)
    /// bench -- micro [filters]  runs the BenchmarkDotNet micro-benchmarks
    /// </summary>
    public static int Main(string[] args)
    {
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IQuickSuite).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IQuickSuite)Activator.CreateInstance(t)!)
            .ToDictionary(s => s.Name, StringComparer.OrdinalIgnoreCase);
        if (args.Length == 0)
        {
            Console.WriteLine("usage: bench -- SUITE... | micro [BenchmarkDotNet args]");
            Console.WriteLine("suites: " + string.Join(", ", suites.Keys.Order()));
            return 2;
        }
        if (args[0] == "micro")
        {
            BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Skip(1).ToArray());
            return 0;
        }
        var writer = new MetricWriter();
        foreach (var name in args)
        {
            if (!suites.TryGetValue(name, out var suite))
            {
                Console.Error.WriteLine($"unknown suite '{name}'; known: {string.Join(", ", suites.Keys.Order())}");
                return 2;
            }
            suite.Run(writer);
        }
        return 0;
    }
}
