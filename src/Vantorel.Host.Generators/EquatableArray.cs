/*
 * Wraps an array so that records holding it compare by content, where a plain array would compare
 * by reference. The default value has no array and behaves as an empty one in counting, equality,
 * hashing and enumeration.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

namespace Vantorel.Host.Generators;

/// <summary>An immutable array compared by its elements, so generator models cache between runs.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    where T : IEquatable<T>
{
    private readonly T[]? m_Items;

    /// <summary>
    /// Copies the items, so later changes to the source list do not reach the model.
    /// </summary>
    public EquatableArray(IEnumerable<T> items) => m_Items = items.ToArray();

    public int Count => m_Items?.Length ?? 0;

    public T this[int index] => m_Items![index];

    public bool Equals(EquatableArray<T> other)
    {
        T[] a = m_Items ?? Array.Empty<T>();
        T[] b = other.m_Items ?? Array.Empty<T>();
        if (a.Length != b.Length)
        {
            return false;
        }

        for (int i = 0; i < a.Length; i++)
        {
            if (!EqualityComparer<T>.Default.Equals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        // Order counts in the hash as it does in Equals; default and empty both give 17, as equal
        // values must.
        int hash = 17;
        foreach (T item in m_Items ?? Array.Empty<T>())
        {
            hash = unchecked((hash * 31) + (item?.GetHashCode() ?? 0));
        }

        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(m_Items ?? Array.Empty<T>())).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
