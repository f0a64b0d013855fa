using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/StarPath.Bench -- --filter '*'
// dotnet run -c Release --project bench/StarPath.Bench -- --save-sections
// dotnet run -c Release --project bench/StarPath.Bench -- --slide-changes [--headers-only]
if (args.Length > 0 && args[0] == "--slide-changes")
{
    StarPath.Bench.SlideChangeFrames.Run(args.Contains("--headers-only"));
    return;
}
if (args.Length > 0 && args[0] == "--save-sections")
{
    StarPath.Bench.SaveSections.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
