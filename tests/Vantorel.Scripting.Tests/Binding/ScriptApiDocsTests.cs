/*
 * Pins down the two texts that ScriptApiDocs writes from a type model: a Markdown reference and a
 * Lua annotation file. The model is built by hand with the small factory methods at the end of the
 * class, so no real host type is scanned. Two theories look for exact fragments in each output,
 * and the facts check ordering, line endings and that the annotations run in a real LuaEnv. A
 * change to the model or to the output format must be matched in the expected fragments.
 */
using Vantorel.Scripting.Binding;

namespace Vantorel.Scripting.Tests;

public sealed class ScriptApiDocsTests
{
    /// <summary>
    /// The entries hold the awkward cases: a summary with an indented second line and "]]", a
    /// parameter named with the Lua keyword "end", nullable, optional and params parameters, and an
    /// enum whose values have a gap. UIHelper stands before Component, so the outputs cannot simply
    /// follow this order.
    /// </summary>
    private static readonly ScriptTypeInfo[] s_Model =
    [
        Type("UIHelper", "Component", ScriptTypeKind.Class, "Drives a form's widgets by path.",
            Property("Default", "UIHelper", isStatic: true, canWrite: false, "The helper of the current form."),
            Property("Alpha", "number", isStatic: false, canWrite: true, "The opacity."),
            Method("SetAnchoredPosition", isStatic: false, "Moves a child.", Sig([], P("path", "string"), P("x", "number"), P("y", "number"))),
            Method("Play", isStatic: false, "Plays a clip.",
                Sig(["integer?"], P("id", "integer"), P("speed", "integer", optional: true, @default: "50"),
                    P("userData", "any", optional: true, @default: "nil")),
                Sig(["boolean", "integer"], P("name", "string", nullable: true)))),
        Type("Component", null, ScriptTypeKind.Class, "A part of the scene.\n  Its second line ]] end",
            Property("Name", "string", isStatic: false, canWrite: true, "")),
        Type("UIExtension", null, ScriptTypeKind.Static, "Form helpers.",
            Method("OpenForm", isStatic: true, "Opens a form.", "UIHelper",
                Sig(["integer"], P("formId", "integer"), P("end", "function", optional: true))),
            Method("Join", isStatic: true, "Joins texts.", Sig(["string"], P("separator", "string"), P("parts", "string[]", isParams: true)))),
        Enum("FormState", ("Closed", 0), ("Open", 1), ("Hidden", 4)),
        Type("Vector3", null, ScriptTypeKind.Value, "A point in space.",
            Constructor(Sig([], P("x", "number"), P("y", "number"), P("z", "number"))),
            Field("X"), Field("Y"), Field("Z")),
        Type("Color", null, ScriptTypeKind.Value, "",
            Field("R"), Field("G"), Field("B"), Field("A"),
            Method("op_Multiply", isStatic: true, "",
                Sig(["Color"], P("a", "Color"), P("b", "Color")), Sig(["Color"], P("a", "Color"), P("s", "number")))),
    ];

    /// <summary>
    /// Fragments span several lines, so they also fix the order of entries and the blank lines
    /// between them. OpenForm is expected both under UIExtension and, as an extension method, under
    /// UIHelper. The model gives Vector3 no operators, yet its operator list is expected, so the
    /// writer has to supply it; Color's list matches the two op_Multiply signatures.
    /// </summary>
    public static TheoryData<string> ReferenceLines =>
    [
        "# Script API reference\n",
        "- [Classes](#classes)\n  - [`Component`](#component)\n  - [`UIHelper`](#uihelper)\n- [Static classes](#static-classes)\n",
        "### UIHelper\n\nClass, based on [`Component`](#component).\n\nDrives a form's widgets by path.\n",
        "- `UIHelper.Default: UIHelper (read-only)`\\\n  The helper of the current form.\n",
        "- `helper.Alpha: number`\\\n  The opacity.\n",
        "- `helper:SetAnchoredPosition(path: string, x: number, y: number)`\\\n  Moves a child.\n",
        "- `helper:Play(id: integer, speed: integer = 50, userData?: any) -> integer?`\\\n" +
            "  `helper:Play(name: string?) -> boolean, integer`\\\n  Plays a clip.\n",
        "- `UIExtension.OpenForm(helper: UIHelper, formId: integer, end?: function) -> integer`\\\n" +
            "  `helper:OpenForm(formId: integer, end?: function) -> integer`\\\n  Opens a form.\n",
        "**Extension methods**\n\n- `helper:OpenForm(formId: integer, end?: function) -> integer`\\\n" +
            "  Opens a form. From [`UIExtension`](#uiextension).\n",
        "- `UIExtension.Join(separator: string, ...: string) -> string`",
        "| `Open` | 1 |\n| `Hidden` | 4 |\n",
        "- `Vector3(x: number, y: number, z: number) -> Vector3`\\\n  `Vector3.New(x: number, y: number, z: number) -> Vector3`\n",
        "- `vector3.X: number`\n- `vector3.Y: number`\n- `vector3.Z: number`\n",
        "- `Vector3 + Vector3 -> Vector3`\n- `Vector3 - Vector3 -> Vector3`\n- `Vector3 * number -> Vector3`\n" +
            "- `Vector3 / number -> Vector3`\n- `-Vector3 -> Vector3`\n- `Vector3 == Vector3 -> boolean`\n",
        "**Operators**\n\n- `Color * Color -> Color`\n- `Color * number -> Color`\n\n",
    ];

    /// <summary>
    /// The parameter "end" must become "end_" here, since the keyword would not parse as a Lua
    /// parameter name, while the reference keeps "end". The first signature of Play becomes the
    /// function and the second an overload line with an explicit self. Component has only an
    /// instance member and is declared as a local inside a do block, so it creates no global.
    /// </summary>
    public static TheoryData<string> AnnotationLines =>
    [
        "---Drives a form's widgets by path.\n---@class UIHelper : Component\n" +
            "---@field Alpha number The opacity.\n---@field Default UIHelper Read-only. The helper of the current form.\nUIHelper = {}\n",
        "do\n---A part of the scene.\n---Its second line ]] end\n---@class Component\n---@field Name string\nlocal Component = {}\nend\n",
        "---Plays a clip.\n---@param id integer\n---@param speed? integer Default: 50.\n---@param userData? any\n---@return integer?\n" +
            "---@overload fun(self: UIHelper, name: string?): boolean, integer\nfunction UIHelper:Play(id, speed, userData) end\n",
        "---@param path string\n---@param x number\n---@param y number\nfunction UIHelper:SetAnchoredPosition(path, x, y) end\n",
        "---Opens a form.\n---@param helper UIHelper\n---@param formId integer\n---@param end_? function\n---@return integer\n" +
            "function UIExtension.OpenForm(helper, formId, end_) end\n",
        "---Opens a form. From `UIExtension`.\n---@param formId integer\n---@param end_? function\n---@return integer\n" +
            "function UIHelper:OpenForm(formId, end_) end\n",
        "---@param separator string\n---@param ... string\n---@return string\nfunction UIExtension.Join(separator, ...) end\n",
        "---@enum FormState\nFormState = {\n    Closed = 0,\n    Open = 1,\n    Hidden = 4,\n}\n",
        "---@class Vector3\n---@overload fun(x: number, y: number, z: number): Vector3\n---@operator add(Vector3): Vector3\n" +
            "---@operator sub(Vector3): Vector3\n---@operator mul(number): Vector3\n---@operator div(number): Vector3\n" +
            "---@operator unm: Vector3\n---@field X number\n---@field Y number\n---@field Z number\nVector3 = {}\n",
        "---@return Vector3\nfunction Vector3.New(x, y, z) end\n",
        "---@class Color\n---@operator mul(Color): Color\n---@operator mul(number): Color\n" +
            "---@field R number\n---@field G number\n---@field B number\n---@field A number\nColor = {}\n",
    ];

    /// <summary>
    /// Contains is an exact, case-sensitive match, so line breaks, backslashes and indents in the
    /// fragment all count.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReferenceLines))]
    public void ReferenceHasLine(string expected) => Assert.Contains(expected, ScriptApiDocs.WriteReference(s_Model));

    [Theory]
    [MemberData(nameof(AnnotationLines))]
    public void AnnotationsHaveLine(string expected) => Assert.Contains(expected, ScriptApiDocs.WriteAnnotations(s_Model));

    [Fact]
    public void OutputsDependOnlyOnTheModelNotItsOrder()
    {
        // Reversing into a new array leaves the shared static model as it was for the other tests.
        // Only the order of types changes, not the order of members within a type.
        ScriptTypeInfo[] reversed = [.. s_Model.Reverse()];

        string reference = ScriptApiDocs.WriteReference(s_Model);
        string annotations = ScriptApiDocs.WriteAnnotations(s_Model);

        Assert.Equal(reference, ScriptApiDocs.WriteReference(reversed));
        Assert.Equal(annotations, ScriptApiDocs.WriteAnnotations(reversed));
        // Line ends must be a bare line feed, so the texts come out the same on every platform.
        Assert.DoesNotContain('\r', reference + annotations);
        // Component is second in the model but must come first in the text, which shows that the
        // types are sorted.
        Assert.True(reference.IndexOf("### Component", StringComparison.Ordinal) < reference.IndexOf("### UIHelper", StringComparison.Ordinal));
        // Operator methods may appear only in operator form, never under their .NET name.
        Assert.DoesNotContain("op_Multiply", reference + annotations);
        Assert.StartsWith("---@meta\n", annotations);
    }

    [Fact]
    public void AnnotationsRunAsLuaAndDeclareOnlyTypesReachedByName()
    {
        using var env = new LuaEnv();

        // The return statement is appended to the same chunk, so a syntax error anywhere in the
        // annotations fails the test. Component is read outside its do block and must therefore be
        // nil, while OpenForm must exist on UIHelper, which it extends. Hidden comes back as the
        // long 4.
        var results = env.DoString(ScriptApiDocs.WriteAnnotations(s_Model) +
            "\nreturn type(UIHelper.Play), type(UIHelper.OpenForm), type(UIExtension.Join), FormState.Hidden, type(Vector3.New), Component",
            "annotations");

        Assert.Equal(["function", "function", "function", 4L, "function", null], results);
    }

    private static ScriptTypeInfo Type(string name, string? baseName, ScriptTypeKind kind, string summary, params ScriptMemberInfo[] members) =>
        new(name, "Game." + name, baseName, kind, summary, members, []);

    /// <summary>
    /// An enum carries no members, only name and value pairs; the other types leave that last list
    /// empty.
    /// </summary>
    private static ScriptTypeInfo Enum(string name, params (string Name, long Value)[] values) =>
        new(name, "Game." + name, null, ScriptTypeKind.Enum, "", [], [.. values.Select(v => new ScriptEnumValue(v.Name, v.Value))]);

    private static ScriptMemberInfo Property(string name, string type, bool isStatic, bool canWrite, string summary) =>
        new(name, ScriptMemberKind.Property, isStatic, summary, type, true, canWrite, [], null);

    private static ScriptMemberInfo Field(string name) => new(name, ScriptMemberKind.Field, false, "", "number", true, true, [], null);

    /// <summary>
    /// The member's own type stays null, because return types belong to each signature.
    /// </summary>
    private static ScriptMemberInfo Method(string name, bool isStatic, string summary, params ScriptSignature[] signatures) =>
        new(name, ScriptMemberKind.Method, isStatic, summary, null, false, false, signatures, null);

    /// <summary>
    /// A string in fourth place selects this overload. It builds the plain method through the other
    /// one and returns a copy with ExtensionOf set.
    /// </summary>
    private static ScriptMemberInfo Method(string name, bool isStatic, string summary, string extensionOf, params ScriptSignature[] signatures) =>
        Method(name, isStatic, summary, signatures) with { ExtensionOf = extensionOf };

    /// <summary>
    /// The model passes no return types for constructors, yet the expected text ends in "-&gt;
    /// Vector3", so the writer must add the type itself.
    /// </summary>
    private static ScriptMemberInfo Constructor(params ScriptSignature[] signatures) =>
        new(".ctor", ScriptMemberKind.Constructor, true, "", null, false, false, signatures, null);

    /// <summary>
    /// Returns come first here because a params list has to be last, whereas ScriptSignature takes
    /// the parameters first.
    /// </summary>
    private static ScriptSignature Sig(string[] returns, params ScriptParameter[] parameters) => new(parameters, returns);

    /// <summary>
    /// Optional and nullable are separate: an optional parameter prints as "userData?: any", a
    /// nullable one as "name: string?". A default other than nil is shown as a value, as in "speed:
    /// integer = 50".
    /// </summary>
    private static ScriptParameter P(string name, string type, bool optional = false, string? @default = null, bool isParams = false,
        bool nullable = false) => new(name, type, optional, @default, isParams, nullable);
}
