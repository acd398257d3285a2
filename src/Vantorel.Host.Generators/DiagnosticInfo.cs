/*
 * Stores a diagnostic as comparable values, so a model that contains it can be cached between
 * runs; Create strips the Roslyn location down to paths and spans, and ToDiagnostic rebuilds
 * everything when it is time to report.
 */
using System;
using Microsoft.CodeAnalysis;

namespace Vantorel.Host.Generators;

/// <summary>A diagnostic kept in the generator's model (locations and symbols are not kept).</summary>
internal sealed record DiagnosticInfo(DiagnosticDescriptor Descriptor, LocationInfo? Location, EquatableArray<string> Arguments) : IEquatable<DiagnosticInfo>
{
    public static DiagnosticInfo Create(DiagnosticDescriptor descriptor, Location? location, params string[] arguments) =>
        new(descriptor, LocationInfo.From(location), new EquatableArray<string>(arguments));

    public Diagnostic ToDiagnostic()
    {
        // Argument order is kept, because the message placeholders are filled by position.
        object[] args = new object[Arguments.Count];
        for (int i = 0; i < args.Length; i++)
        {
            args[i] = Arguments[i];
        }

        return Diagnostic.Create(Descriptor, Location?.ToLocation(), args);
    }
}
