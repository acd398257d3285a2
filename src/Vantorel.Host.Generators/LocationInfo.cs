/*
 * Keeps a location as path and spans, without holding the syntax tree; From gives null for a
 * missing or non-source location, and ToLocation rebuilds the rest.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Vantorel.Host.Generators;

internal sealed record LocationInfo(string FilePath, TextSpan Span, LinePositionSpan LineSpan)
{
    public static LocationInfo? From(Location? location) =>
        location is null || location.SourceTree is null
            ? null
            : new LocationInfo(location.SourceTree.FilePath, location.SourceSpan, location.GetLineSpan().Span);

    public Location ToLocation() => Location.Create(FilePath, Span, LineSpan);
}
