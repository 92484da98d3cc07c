/*
 * Declares an empty public class with no tests or state.
 */
namespace Kickvane.Tests;

public class SolutionBuilds
{
}
