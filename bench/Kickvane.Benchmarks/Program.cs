using BenchmarkDotNet.Running;

if (args is ["load", .. var rest])
{
    return await Kickvane.Benchmarks.Load.LoadRun.RunAsync(rest);
}

BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
return 0;
