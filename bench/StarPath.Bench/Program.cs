using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/StarPath.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
