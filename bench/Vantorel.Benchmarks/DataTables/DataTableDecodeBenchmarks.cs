/*
 * Compares three ways of decoding the same generated rows into a list of objects. Setup draws each
 * row once and stores it in three forms: a tab-separated line, a length-prefixed binary record and
 * an entry of a JSON array. The binary form is made by parsing the text line and writing the
 * parsed row back, so both table formats carry the same values. The benchmarks only read these
 * prepared buffers, which keeps generation and encoding out of the timings.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using Vantorel.Framework;

namespace Vantorel.Benchmarks.DataTables;

/// <summary>
/// Decoding one large table (<see cref="Rows"/> rows of <see cref="DRSimpleBlogDiscoverInfo"/>: an id, a string and
/// three int arrays) from its binary and its text asset, next to System.Text.Json (source-generated) reading the
/// same rows from a JSON array into equivalent objects. Times are per row (rows per second = 1 / time).
/// </summary>
[MemoryDiagnoser]
public class DataTableDecodeBenchmarks
{
    /// <summary>
    /// A compile-time constant because the Benchmark attributes take it as OperationsPerInvoke,
    /// which turns the time of a whole table into a time per row.
    /// </summary>
    private const int Rows = 100_000;

    private byte[] m_Binary = [];
    private string m_Text = string.Empty;
    private byte[] m_Json = [];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed makes repeated runs draw the same sequence, so their timings refer to the
        // same rows.
        var random = new Random(1234);
        var text = new StringBuilder();
        var json = new List<DiscoverInfo>(Rows);
        using var binary = new MemoryStream();
        using var binaryWriter = new BinaryWriter(binary);
        using var record = new MemoryStream();
        using var recordWriter = new BinaryWriter(record);
        const string letters = "abcdefghijklmnopqrstuvwxyz 青梧镇栖木书店旧地图";
        for (int id = 1; id <= Rows; id++)
        {
            // The upper bound of Next is exclusive, so keys have 5 to 20 characters, some of them
            // multi-byte in UTF-8.
            string key = new([.. Enumerable.Range(0, random.Next(5, 21)).Select(_ => letters[random.Next(letters.Length)])]);
            int[] users = RandomInts(random), articles = RandomInts(random), posts = RandomInts(random);
            string line = $"\t{id}\tremark\t{key}\t{Join(users)}\t{Join(articles)}\t{Join(posts)}";
            text.Append(line).Append('\n');
            json.Add(new DiscoverInfo { Id = id, KeyContent = key, UserInfoIdArray = users, TopArticleIdArray = articles, BlogInfoIdArray = posts });

            var row = new DRSimpleBlogDiscoverInfo();
            row.ParseDataRow(line, null);
            // Reuses one scratch stream for all records; truncating to zero also moves the
            // position back to the start.
            record.SetLength(0);
            row.WriteDataRow(recordWriter);
            recordWriter.Flush();
            // The prefix precedes the body, so the record is completed in the scratch stream first
            // to learn its length. The 7-bit encoding grows with the value: a length of 100 takes
            // one byte, 300 takes two.
            binaryWriter.Write7BitEncodedInt32((int)record.Length);
            // GetBuffer avoids a copy but exposes the whole backing array, which can hold bytes of
            // longer earlier records, so only the first Length bytes are written.
            binaryWriter.Write(record.GetBuffer(), 0, (int)record.Length);
        }

        binaryWriter.Flush();
        m_Binary = binary.ToArray();
        m_Text = text.ToString();
        m_Json = JsonSerializer.SerializeToUtf8Bytes(json, DiscoverInfoJsonContext.Default.ListDiscoverInfo);
    }

    // Every method keeps all rows, as a table does.
    [Benchmark(Baseline = true, OperationsPerInvoke = Rows)]
    public List<DRSimpleBlogDiscoverInfo> Binary()
    {
        var rows = new List<DRSimpleBlogDiscoverInfo>(Rows);
        byte[] bytes = m_Binary;
        // Records are located by start and length within the one array, and each row is parsed
        // from there without slicing out a copy first.
        foreach (DataTableFraming.BinaryRecord r in DataTableFraming.EnumerateBinaryRecords(bytes))
        {
            var row = new DRSimpleBlogDiscoverInfo();
            row.ParseDataRow(bytes, r.StartIndex, r.Length, null);
            rows.Add(row);
        }

        return rows;
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public List<DRSimpleBlogDiscoverInfo> Text()
    {
        var rows = new List<DRSimpleBlogDiscoverInfo>(Rows);
        foreach (DataTableFraming.TextRow line in DataTableFraming.EnumerateTextRows(m_Text))
        {
            var row = new DRSimpleBlogDiscoverInfo();
            row.ParseDataRow(line.Text, null);
            rows.Add(row);
        }

        return rows;
    }

    [Benchmark(OperationsPerInvoke = Rows)]
    public List<DiscoverInfo> Json() => JsonSerializer.Deserialize(m_Json, DiscoverInfoJsonContext.Default.ListDiscoverInfo)!;

    /// <summary>
    /// Gives 0 to 5 values between 1 and 99,999, as both upper bounds are exclusive; empty arrays
    /// are therefore part of the data.
    /// </summary>
    private static int[] RandomInts(Random random) => [.. Enumerable.Range(0, random.Next(6)).Select(_ => random.Next(1, 100_000))];

    private static string Join(int[] values) => string.Join(',', values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>The JSON counterpart of a <see cref="DRSimpleBlogDiscoverInfo"/> row.</summary>
public sealed class DiscoverInfo
{
    public int Id { get; set; }

    public string KeyContent { get; set; } = string.Empty;

    public int[]? UserInfoIdArray { get; set; }

    public int[]? TopArticleIdArray { get; set; }

    public int[]? BlogInfoIdArray { get; set; }
}

[JsonSerializable(typeof(List<DiscoverInfo>))]
internal sealed partial class DiscoverInfoJsonContext : JsonSerializerContext;
