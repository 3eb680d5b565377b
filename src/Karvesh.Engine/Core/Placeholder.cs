/*
 * Declares an empty static class with no state and no behaviour.
 */
namespace Karvesh.Engine.Core;

internal static class Placeholder
{
}
