/*
 * Classifies described members; unlike the binding kinds, it separates fields from properties.
 */
namespace Vantorel.Scripting.Binding;

public enum ScriptMemberKind
{
    Method,
    Property,
    Field,
    Constructor,
}
