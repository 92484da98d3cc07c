/*
 * Holds one empty public class, without tests, state or behaviour.
 */
namespace Kickvane.Server.Tests;

public class SolutionBuilds
{
}
