/*
 * Declares one empty static class, which has no state or behaviour.
 */
namespace com.vastmere.kickvane.models;

internal static class AssemblyMarker
{
}
