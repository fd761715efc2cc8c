using BenchmarkDotNet.Running;

// Named through a benchmark class: "Program" is ambiguous with the referenced tool executables.
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.CatalogFormatBenchmarks).Assembly).Run(args);
