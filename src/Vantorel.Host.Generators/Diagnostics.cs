/*
 * Declares the descriptors that the generators pass to DiagnosticInfo.Create together with the
 * message arguments. Placeholders are filled by position, so changing a message format means
 * checking the argument order at its callers too. Errors and warnings differ in effect for rows:
 * DataRowGenerator sets HasErrors, which keeps a row out of the registry, alongside the VDR errors
 * but not for the VDR warnings.
 */
using Microsoft.CodeAnalysis;

namespace Vantorel.Host.Generators;

/// <summary>What the generators report: row declarations (VDR) and the types published to scripts (VSB).</summary>
internal static class Diagnostics
{
    private const string Category = "Vantorel.DataRows";
    private const string ScriptCategory = "Vantorel.Scripting";

    /// <summary>
    /// BuildModel returns at once after this one, so no column diagnostics accompany it. A static
    /// class or a nested one triggers it as well.
    /// </summary>
    public static readonly DiagnosticDescriptor InvalidRowClass = new(
        "VDR001",
        "Invalid data row class",
        "Data row type '{0}' must be a top-level, non-generic, non-abstract partial class deriving from Vantorel.Framework.DataRowBase",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// Raised for any index below 2, including the -1 that stands for an attribute without a single
    /// int argument.
    /// </summary>
    public static readonly DiagnosticDescriptor InvalidColumnIndex = new(
        "VDR002",
        "Invalid column index",
        "Column index {0} of '{1}' is invalid: column 0 is never read and column 1 is the row id",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// Arguments are the index, its property, then the earlier index and property. Column B with 4
    /// after column A with 6 reads: index 4 of 'B' must be greater than 6, the index of 'A'.
    /// </summary>
    public static readonly DiagnosticDescriptor ColumnOrder = new(
        "VDR003",
        "Columns out of order",
        "Column index {0} of '{1}' must be greater than {2}, the index of '{3}' declared before it",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// Also covers multidimensional and jagged arrays, which are given no value kind.
    /// </summary>
    public static readonly DiagnosticDescriptor UnsupportedType = new(
        "VDR004",
        "Unsupported column type",
        "Column '{0}' has type '{1}', which data rows can not hold",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// Not checked for the partial part when the row comes from a referenced assembly, where the
    /// property is already compiled.
    /// </summary>
    public static readonly DiagnosticDescriptor InvalidColumnProperty = new(
        "VDR005",
        "Invalid column property",
        "Column '{0}' must be an instance property declared 'partial' with only a getter and no body",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// The message appends the '?' itself, so the type is passed as declared: int[] is shown with
    /// the suggestion int[]?.
    /// </summary>
    public static readonly DiagnosticDescriptor ArrayNotNullable = new(
        "VDR006",
        "Array column not nullable",
        "Array column '{0}' must be declared nullable ('{1}?'): an empty or \"null\" text cell holds no array",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// The stem keeps its underscore, so Attr_ with a count of 3 prints as Attr_1 to Attr_3. The
    /// last two arguments are the first misplaced property and the position it holds.
    /// </summary>
    public static readonly DiagnosticDescriptor GroupNumbering = new(
        "VDR007",
        "Broken numbered column group",
        "Numbered column group '{0}' must be numbered {0}1 to {0}{1} in declaration order, but '{2}' comes at position {3}",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// The first member sets the type, and the first member that differs from it is named.
    /// </summary>
    public static readonly DiagnosticDescriptor GroupTypes = new(
        "VDR008",
        "Mixed types in numbered column group",
        "Members of numbered column group '{0}' must share one type: '{1}' is '{2}', '{3}' is '{4}'",
        Category,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// A warning only: the row can still be generated and registered under its full name.
    /// </summary>
    public static readonly DiagnosticDescriptor RowTypeName = new(
        "VDR009",
        "Row type not reachable by table name",
        "Data row type '{0}' should be named 'Vantorel.DR' + a type name without '_'; table names can not reach it",
        Category,
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    /// <summary>
    /// Comes from a separate pipeline that starts at the column attribute, because a class without
    /// the row attribute is never turned into a model.
    /// </summary>
    public static readonly DiagnosticDescriptor ColumnOutsideRow = new(
        "VDR010",
        "Column outside a data row type",
        "Column '{0}' is declared in '{1}', which is not marked [DataRowType]; nothing reads it",
        Category,
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    /// <summary>
    /// The last placeholder is a closing clause chosen by the caller, so it must read on after the
    /// semicolon.
    /// </summary>
    public static readonly DiagnosticDescriptor UnsupportedScriptType = new(
        "VSB001",
        "Member type scripts cannot pass",
        "'{0}' uses type '{1}', which scripts cannot pass; {2}",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor UnboundExtensionTarget = new(
        "VSB002",
        "Extension of a type scripts do not know",
        "Extension method '{0}' extends '{1}', which is not published to scripts; publish it with [ScriptType] or [assembly: ScriptExport], or mark the method [ScriptHidden]",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor ScriptStruct = new(
        "VSB003",
        "Struct published to scripts",
        "'{0}' is a struct: scripts only hold host objects of class types and the built-in value types (vectors, quaternion, colour)",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// The reason after the colon is supplied by the caller, which lets one id cover several
    /// causes.
    /// </summary>
    public static readonly DiagnosticDescriptor UnbindableType = new(
        "VSB004",
        "Type cannot be published to scripts",
        "'{0}' cannot be published to scripts: {1}",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor UnknownExportMember = new(
        "VSB005",
        "Unknown exported member",
        "'{0}' has no public member '{1}' that scripts can call",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// Foo and foo clash under this rule, although Lua itself tells them apart. The arguments are
    /// the name, its new owner and the owner that already has it.
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateScriptName = new(
        "VSB006",
        "Script name used twice",
        "Script name '{0}' of '{1}' is already used by '{2}' (names are compared ignoring case)",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// The second argument is the script name under which the type was published first.
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateScriptType = new(
        "VSB007",
        "Type published twice",
        "'{0}' is already published to scripts as '{1}'",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// For example, 2nd starts with a digit and end is a Lua keyword, so neither is accepted.
    /// </summary>
    public static readonly DiagnosticDescriptor InvalidScriptName = new(
        "VSB008",
        "Invalid script name",
        "Script name '{0}' of '{1}' must be a Lua identifier (letters, digits and '_', not starting with a digit, not a Lua keyword)",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NoDataRows = new(
        "VSB009",
        "No data rows to publish",
        "Assembly '{0}' of '{1}' declares no public data row types, so [assembly: ScriptDataRows] publishes nothing",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// The assembly is named because a type may well be a data row and still belong to a different
    /// one.
    /// </summary>
    public static readonly DiagnosticDescriptor HiddenNotARow = new(
        "VSB010",
        "Hidden type is not a published data row",
        "'{0}' is listed in Hidden but is not a public data row type of assembly '{1}'",
        ScriptCategory,
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);
}
