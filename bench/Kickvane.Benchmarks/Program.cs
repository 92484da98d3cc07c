/*
 * Picks a measured run by the first argument and passes it the remaining ones, returning its
 * result as the exit code; anything else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args is ["frame", .. var frameArgs])
{
    return Kickvane.Benchmarks.Frame.FrameRun.Run(frameArgs);
}

if (args is ["home", .. var homeArgs])
{
    return Kickvane.Benchmarks.Home.HomeRun.Run(homeArgs);
}

if (args is ["startup", .. var startupArgs])
{
    return Kickvane.Benchmarks.Startup.StartupRun.Run(startupArgs);
}

// StartupRun starts this command as a separate process to measure the bare window.
if (args is ["startup-bare", .. var bareArgs])
{
    return Kickvane.Benchmarks.Startup.StartupRun.Bare(bareArgs);
}

if (args is ["ceiling", .. var ceilingArgs])
{
    return await Kickvane.Benchmarks.Load.CeilingServer.RunAsync(ceilingArgs);
}

if (args is ["push", .. var pushArgs])
{
    return await Kickvane.Benchmarks.Load.PushLatencyRun.RunAsync(pushArgs);
}

if (args is [Kickvane.Benchmarks.Load.SignInFlood.Command, .. var floodArgs])
{
    return await Kickvane.Benchmarks.Load.SignInFlood.RunAsync(floodArgs);
}

if (args is ["load", .. var rest])
{
    return await Kickvane.Benchmarks.Load.LoadRun.RunAsync(rest);
}

// No command matched, so the arguments arrive here whole, including BenchmarkDotNet's own options.
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
return 0;
