/*
 * Generates rows from each type's declared schema and feeds them to the text and binary parsers,
 * both intact and damaged. A text line is parsed into a row and written as bytes, and those bytes
 * are the starting point for the round trip, the truncations and the mutations. Seeds are fixed,
 * so a failing case comes back on the next run as long as the order of random calls is unchanged.
 */
using System.Globalization;
using Vantorel.Framework;

namespace Vantorel.Content.Tests.DataTables;

/// <summary>
/// Seeded fuzzing of every registered row type. Allowed failures: <see cref="FrameworkException"/> from the binary
/// parser (short reads, overlong 7-bit numbers, bad counts, lengths, characters, decimals, dates) and, from the text
/// parser, the value parsers' own format and overflow errors or the index past a row too short. Anything else is a bug.
/// </summary>
public sealed class DataRowFuzzTests
{
    /// <summary>
    /// Cases carry the short type name, a plain string that xUnit can show for each case; Resolve
    /// turns it back into the type.
    /// </summary>
    public static TheoryData<string> RowTypes() => [.. DataRowRegistry.RowTypes.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(RowTypes))]
    public void ValidRowsRoundTripAndEveryTruncationFails(string rowTypeName)
    {
        (Type type, DataRowSchema schema) = Resolve(rowTypeName);
        // The seed depends on the name's length, not on its hash code, which differs between .NET
        // processes. A name of 10 letters gives 10 * 7919 + 17 = 79207.
        var random = new Random(rowTypeName.Length * 7919 + 17);
        for (int i = 0; i < 40; i++)
        {
            DataRowBase text = DataRowRegistry.Create(type);
            Assert.True(text.ParseDataRow(RandomLine(schema, random), null));
            byte[] bytes = RowText.Write(text);

            DataRowBase binary = DataRowRegistry.Create(type);
            Assert.True(binary.ParseDataRow(bytes, 0, bytes.Length, null));
            // Comparing the rewritten bytes checks all the written columns at once, without code
            // for each row type.
            Assert.Equal(bytes, RowText.Write(binary));
            Assert.Equal(text.Id, binary.Id);

            // Tries each proper prefix, from no bytes up to one short of the full record. A fresh
            // row is used each time, so nothing parsed earlier can hide a failure.
            for (int length = 0; length < bytes.Length; length++)
            {
                Assert.Throws<FrameworkException>(() => DataRowRegistry.Create(type).ParseDataRow(bytes, 0, length, null));
            }
        }
    }

    [Theory]
    [MemberData(nameof(RowTypes))]
    public void MutatedAndRandomRecordsRaiseOnlyDecodingErrors(string rowTypeName)
    {
        (Type type, DataRowSchema schema) = Resolve(rowTypeName);
        var random = new Random(rowTypeName.Length * 104729 + 3);
        for (int i = 0; i < 300; i++)
        {
            // Rounds 0, 3, 6 and so on use pure noise, 100 of the 300; the others damage a valid
            // record, which gets further into the parser before it fails.
            byte[] bytes = i % 3 == 0 ? RandomBytes(random) : Mutate(ValidBytes(type, schema, random), random);
            DataRowBase row = DataRowRegistry.Create(type);
            // The counter covers the current thread, so tests running in parallel do not disturb
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Exception? e = Record.Exception(() => row.ParseDataRow(bytes, 0, bytes.Length, null));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(e is null or FrameworkException, $"{rowTypeName} {Convert.ToHexString(bytes)}: {e}");
            // The limit grows with the input, so a corrupt count cannot make the parser reserve a
            // huge array first. For 64 bytes it is 64 * 64 + 65536 = 69632.
            Assert.True(allocated < 64 * bytes.Length + 65536, $"{rowTypeName} allocated {allocated} bytes for {bytes.Length}");
        }
    }

    [Theory]
    [MemberData(nameof(RowTypes))]
    public void MutatedTextRowsRaiseOnlyCellErrors(string rowTypeName)
    {
        (Type type, DataRowSchema schema) = Resolve(rowTypeName);
        var random = new Random(rowTypeName.Length * 31 + 5);
        string[] junk = ["", "x", "1,,2", "null", "99999999999999999999", "1e40", "\"", "1|2", "-", "true,"];
        for (int i = 0; i < 100; i++)
        {
            string[] cells = RandomLine(schema, random).Split('\t');
            // One round in three is also cut short, to anywhere from no cells to all of them,
            // which reaches the index error a short row may raise.
            int cut = random.Next(3);
            // The bound is drawn again on each pass, so one to three cells are replaced. Moving
            // the draw out of the loop would change the random sequence for the same seed.
            for (int k = 0; k < 1 + random.Next(3); k++)
            {
                cells[random.Next(cells.Length)] = junk[random.Next(junk.Length)];
            }

            string line = string.Join('\t', cells.Take(cut == 0 ? random.Next(cells.Length + 1) : cells.Length));
            Exception? e = Record.Exception(() => DataRowRegistry.Create(type).ParseDataRow(line, null));
            Assert.True(e is null or FormatException or OverflowException or IndexOutOfRangeException, $"{rowTypeName} '{line}': {e}");
        }
    }

    private static (Type Type, DataRowSchema Schema) Resolve(string rowTypeName)
    {
        // Row types are looked up by full name, so a type registered outside this namespace would
        // fail here.
        Assert.True(DataRowRegistry.TryGetRowType("Vantorel." + rowTypeName, out Type? type));
        return (type, DataRowRegistry.GetSchema(type));
    }

    private static byte[] ValidBytes(Type type, DataRowSchema schema, Random random)
    {
        DataRowBase row = DataRowRegistry.Create(type);
        row.ParseDataRow(RandomLine(schema, random), null);
        return RowText.Write(row);
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(65)];
        random.NextBytes(bytes);
        if (random.Next(2) == 0)
        {
            // The stride is drawn anew at each step, from 1 to 4, so runs of 0xFF vary in length
            // and are broken by random bytes.
            for (int i = 0; i < bytes.Length; i += 1 + random.Next(4))
            {
                bytes[i] = 0xFF; // long 7-bit runs: huge or negative counts and lengths
            }
        }

        return bytes;
    }

    private static byte[] Mutate(byte[] bytes, Random random)
    {
        var list = new List<byte>(bytes);
        for (int k = 0; k < 1 + random.Next(3); k++)
        {
            // An empty list yields position 0, which is valid for an insertion. The other changes
            // are guarded by the count and leave an empty list as it is.
            int at = list.Count == 0 ? 0 : random.Next(list.Count);
            switch (random.Next(4))
            {
                // Flips a single bit, so the byte is certain to change, while the replacement
                // below may draw the value already there.
                case 0 when list.Count > 0:
                    list[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when list.Count > 0:
                    list[at] = (byte)random.Next(256);
                    break;
                case 2:
                    list.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    if (list.Count > 0)
                    {
                        list.RemoveAt(at);
                    }

                    break;
            }
        }

        return [.. list];
    }

    /// <summary>A valid text row: a random value of its type at every declared column, other columns empty.</summary>
    private static string RandomLine(DataRowSchema schema, Random random)
    {
        // Sized to reach the last declared column, with one surplus cell half of the time, so the
        // parser must also accept a row longer than its schema.
        var cells = new string[schema.LastColumnIndex + 1 + random.Next(2)];
        Array.Fill(cells, string.Empty);
        foreach (DataColumn column in schema.Columns)
        {
            cells[column.ColumnIndex] = column.IsArray ? RandomArray(column.Kind, random) : RandomValue(column.Kind, random);
        }

        return string.Join('\t', cells);
    }

    private static string RandomArray(DataValueKind kind, Random random)
    {
        // Zero stands for an empty or null array, the latter in mixed case; 1 to 5 is the number
        // of elements.
        int form = random.Next(6);
        if (form == 0)
        {
            return random.Next(2) == 0 ? "" : "NuLL";
        }

        // These kinds already use commas between their components, so their elements are joined
        // with '|'. Two Vector2 values look like "1,2|3,4", while plain numbers look like "1,2".
        bool composite = kind is DataValueKind.Vector2 or DataValueKind.Vector3 or DataValueKind.Vector4
            or DataValueKind.Quaternion or DataValueKind.Rect or DataValueKind.Color or DataValueKind.Color32;
        return string.Join(composite ? '|' : ',', Enumerable.Range(0, form).Select(_ => RandomValue(kind, random, inArray: true)));
    }

    private static string RandomValue(DataValueKind kind, Random random, bool inArray = false)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        // The "R" format and the invariant culture keep the text exact and its decimal point
        // fixed; a comma as decimal sign would split one number into two.
        string Floats(int n) => string.Join(',', Enumerable.Range(0, n).Select(_ => ((float)(random.NextDouble() * 2000 - 1000)).ToString("R", c)));
        // The '|' must stay last: array elements and single characters are drawn from one position
        // fewer, which keeps the separator out of them.
        const string letters = "ab Z9中é!?|";
        // Upper bounds of the random calls are exclusive, hence the added one where the type's
        // maximum should occur. Two thirds of the Int32 values stay between -200 and 199 and the
        // rest span almost the full range. Kinds without an arm of their own, such as Rect and
        // Color, fall through to four floats.
        return kind switch
        {
            DataValueKind.Int32 => (random.Next(3) == 0 ? random.Next(int.MinValue, int.MaxValue) : random.Next(-200, 200)).ToString(c),
            DataValueKind.UInt32 => ((uint)random.NextInt64(0, 1L + uint.MaxValue)).ToString(c),
            DataValueKind.Int64 => (random.NextInt64() - random.NextInt64()).ToString(c),
            DataValueKind.UInt64 => ((ulong)random.NextInt64() * 2).ToString(c),
            DataValueKind.Int16 => random.Next(short.MinValue, short.MaxValue + 1).ToString(c),
            DataValueKind.UInt16 => random.Next(ushort.MaxValue + 1).ToString(c),
            DataValueKind.Byte => random.Next(256).ToString(c),
            DataValueKind.SByte => random.Next(-128, 128).ToString(c),
            DataValueKind.Single => Floats(1),
            DataValueKind.Double => (random.NextDouble() * 1e9 - 5e8).ToString("R", c),
            DataValueKind.Decimal => ((decimal)(random.NextDouble() * 1e6)).ToString(c),
            DataValueKind.Boolean => random.Next(2) == 0 ? "true" : " FALSE",
            DataValueKind.Char => letters[random.Next(letters.Length - 1)].ToString(),
            DataValueKind.String => new string([.. Enumerable.Range(0, random.Next(8)).Select(_ => letters[random.Next(inArray ? letters.Length - 1 : letters.Length)])]).Replace(inArray ? "," : "\t", ""),
            DataValueKind.DateTime => new DateTime(random.NextInt64(0, DateTime.MaxValue.Ticks)).ToString("o", c),
            DataValueKind.Vector2 => Floats(2),
            DataValueKind.Vector3 => Floats(3),
            DataValueKind.Color32 => string.Join(',', Enumerable.Range(0, 4).Select(_ => random.Next(256).ToString(c))),
            _ => Floats(4),
        };
    }
}
