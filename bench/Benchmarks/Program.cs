using BenchmarkDotNet.Running;
using Benchmarks;

// "NAME [args]" runs the timed harness of that name; anything else goes to BenchmarkDotNet's switcher.
var harnesses = typeof(IHarness).Assembly.GetTypes()
    .Where(t => t is { IsAbstract: false, IsInterface: false } && typeof(IHarness).IsAssignableFrom(t))
    .Select(t => (IHarness)Activator.CreateInstance(t)!)
    .ToDictionary(h => h.Name, StringComparer.OrdinalIgnoreCase);

if (args.Length > 0 && harnesses.TryGetValue(args[0], out var harness)) return harness.Run(args[1..]);
if (args is ["--list-harnesses"])
{
    foreach (var name in harnesses.Keys.Order()) Console.WriteLine(name);
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(IHarness).Assembly).Run(args);
return 0;
