/*
 * Tells members that are called, methods and constructors, from those read or written as values.
 */
namespace Vantorel.Host.Generators.Scripts;

internal enum ScriptMemberKind
{
    Method,
    Property,
    Field,
    Constructor,
}
