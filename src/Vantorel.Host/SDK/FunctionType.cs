using Vantorel.Scripting;

namespace Vantorel.SDK;

/// <summary>The kinds of device result; a result string starts with the number of its kind ("1|ok").</summary>
[ScriptType]
public enum FunctionType
{
    NONE = 0,
    INIT = 1,
    LOGIN = 2,
    RemainingTime = 3,
    ADINIT = 4,
    ADReLoad = 5,
    SHOWAD = 6,
    VIDEOCOMPLETE = 7,
    Reward = 8,
}
