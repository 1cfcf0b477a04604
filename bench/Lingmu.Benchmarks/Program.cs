using BenchmarkDotNet.Running;

// Named by a type of its own: the embedded server brings another Program along.
BenchmarkSwitcher.FromAssembly(typeof(Lingmu.Benchmarks.BenchGame).Assembly).Run(args);
