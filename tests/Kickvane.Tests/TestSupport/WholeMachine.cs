namespace Kickvane.Tests.TestSupport;

/// <summary>
/// Tests that run alone, after the others: windows animating the game take the machine's cores, and tests
/// beside them (and they themselves) that wait on frames and timers would be judged on a starved machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeMachine
{
    public const string Name = "Alone on the machine";
}
