/*
 * Declares an empty static type, with no state or behaviour, usable only by name.
 */
namespace Kickvane.Engine;

internal static class AssemblyMarker
{
}
