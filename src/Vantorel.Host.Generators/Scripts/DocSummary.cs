/*
 * Turns the XML doc comment of a symbol into one line of plain text. Of picks the source: a symbol
 * without declaring syntax gives its [Description] text, one with syntax the first non-empty
 * summary among its declarations. FromTrivia joins the comments before a declaration, strips their
 * markers, cuts out the summary and removes the markup in a fixed order. A missing comment or
 * summary gives "", not null, so callers test the length.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vantorel.Host.Generators.Scripts;

/// <summary>
/// The &lt;summary&gt; of a declaration as plain text. Read from the leading trivia rather than from the symbol:
/// without a documentation file the compiler does not parse doc comments. Symbols from other assemblies have no
/// trivia; they give the text of their [Description] (which the row generator writes from the summary), or "".
/// </summary>
internal static class DocSummary
{
    private static readonly Regex s_Summary = new("<summary>(.*?)</summary>", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    /// <summary>
    /// Matches self-closing references with one quoted attribute, whose value is kept as text;
    /// other tags fall to s_Tag, which drops the tag and keeps what it encloses.
    /// </summary>
    private static readonly Regex s_Reference = new("<(?:see|seealso|paramref|typeparamref)\\s+(?:cref|name|langword|href)\\s*=\\s*\"([^\"]*)\"\\s*/>", RegexOptions.CultureInvariant);
    private static readonly Regex s_Tag = new("<[^>]*>", RegexOptions.CultureInvariant);
    private static readonly Regex s_Space = new("\\s+", RegexOptions.CultureInvariant);

    public const string DescriptionAttribute = "System.ComponentModel.DescriptionAttribute";

    public static string Of(ISymbol symbol, CancellationToken cancellationToken)
    {
        if (symbol.DeclaringSyntaxReferences.IsEmpty)
        {
            foreach (AttributeData attribute in symbol.GetAttributes())
            {
                if (attribute.AttributeClass?.ToDisplayString() == DescriptionAttribute && attribute.ConstructorArguments.Length == 1
                    && attribute.ConstructorArguments[0].Value is string description)
                {
                    return description;
                }
            }

            return "";
        }

        // A partial type has one reference per part; the first part with a summary wins.
        foreach (SyntaxReference reference in symbol.DeclaringSyntaxReferences)
        {
            SyntaxNode node = reference.GetSyntax(cancellationToken);
            // The syntax of a field is its declarator, "x" in "int x;", but the comment stands
            // before the whole field declaration two levels up.
            SyntaxNode owner = node is VariableDeclaratorSyntax { Parent.Parent: { } field } ? field : node;
            string summary = FromTrivia(owner.GetLeadingTrivia());
            if (summary.Length > 0)
            {
                return summary;
            }
        }

        return "";
    }

    private static string FromTrivia(SyntaxTriviaList trivia)
    {
        var text = new StringBuilder();
        foreach (SyntaxTrivia item in trivia)
        {
            switch (item.Kind())
            {
                case SyntaxKind.SingleLineDocumentationCommentTrivia:
                case SyntaxKind.MultiLineDocumentationCommentTrivia:
                    text.Append(item.ToFullString()).Append('\n');
                    break;
                // With doc parsing off, doc comments arrive as ordinary comment trivia, told apart
                // by their opening characters.
                case SyntaxKind.SingleLineCommentTrivia when item.ToString().StartsWith("///", System.StringComparison.Ordinal):
                case SyntaxKind.MultiLineCommentTrivia when item.ToString().StartsWith("/**", System.StringComparison.Ordinal):
                    text.Append(item.ToString()).Append('\n');
                    break;
            }
        }

        if (text.Length == 0)
        {
            return "";
        }

        // Comment markers go first, so that a summary spread over several lines reads as one text.
        string comment = Regex.Replace(text.ToString(), "^[ \\t]*(///|/\\*\\*|\\*/|\\*)", "", RegexOptions.Multiline | RegexOptions.CultureInvariant);
        Match match = s_Summary.Match(comment);
        if (!match.Success)
        {
            return "";
        }

        // The order matters. References go first, or s_Tag would delete them with their names.
        // Entities are decoded after the tags are gone, so "List&lt;int&gt;" keeps its "<int>".
        // The ampersand comes last, so "&amp;lt;" ends as "&lt;" and not as "<".
        string body = s_Reference.Replace(match.Groups[1].Value, m => SimpleName(m.Groups[1].Value));
        body = s_Tag.Replace(body, "");
        body = body.Replace("&lt;", "<").Replace("&gt;", ">").Replace("&quot;", "\"").Replace("&apos;", "'").Replace("&amp;", "&");
        return s_Space.Replace(body, " ").Trim();
    }

    /// <summary>"T:Ns.Type.Member(int)" reads as "Member".</summary>
    private static string SimpleName(string reference)
    {
        // A kind prefix has its colon at index 1, as in "T:"; a colon further in belongs to the
        // text and stays.
        int colon = reference.IndexOf(':');
        string name = colon >= 0 && colon < 2 ? reference.Substring(colon + 1) : reference;
        // Parameters are cut before the last dot is sought; otherwise "M:A.B(System.Int32)" would
        // give "Int32)" and not "B".
        int parenthesis = name.IndexOf('(');
        if (parenthesis >= 0)
        {
            name = name.Substring(0, parenthesis);
        }

        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name.Substring(dot + 1) : name;
    }
}
