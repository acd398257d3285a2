/*
 * Tells how a binding's functions are used; fields count as Property here.
 */
namespace Vantorel.Scripting.Binding;

public enum ScriptMemberBindingKind
{
    Method,
    Property,
    Constructor,
}
