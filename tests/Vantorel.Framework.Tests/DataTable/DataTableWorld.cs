using System.Text;
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.DataTable;

/// <summary>Tests that use the static component registry run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkRegistryCollection
{
    public const string Name = "FrameworkRegistry";
}

/// <summary>
/// A world with the resource manager (on a scratch asset root, deterministic loads), the event pool and the data
/// table manager, collecting the data table events and the log.
/// </summary>
internal sealed class DataTableWorld : IDisposable, ILogSink
{
    private readonly List<(LogLevel Level, string Message)> m_Log = [];

    public DataTableWorld(bool withEvents = true)
    {
        FrameworkRegistry.Clear();
        AssetRoot = Directory.CreateTempSubdirectory("vdt-tests-").FullName;
        World = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Framework");
        Resource = root.AddComponent<ResourceComponent>();
        Resource.AssetRoot = AssetRoot;
        Resource.DeterministicLoads = true;
        if (withEvents)
        {
            Events = root.AddComponent<EventComponent>();
        }

        Tables = root.AddComponent<DataTableComponent>();
        World.Scene.Add(root);
        Events?.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) => Successes.Add(Capture((LoadDataTableSuccessEventArgs)e)));
        Events?.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) => Failures.Add(Capture((LoadDataTableFailureEventArgs)e)));
        Debug.AddSink(this);
    }

    public string AssetRoot { get; }

    public World World { get; }

    public ResourceComponent Resource { get; }

    public EventComponent? Events { get; }

    public DataTableComponent Tables { get; }

    public List<Outcome> Successes { get; } = [];

    public List<Outcome> Failures { get; } = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Log => m_Log;

    /// <summary>Writes an asset under "Assets/GameMain/DataTables/" and returns its asset name.</summary>
    public string WriteAsset(string fileName, byte[] bytes)
    {
        string assetName = "Assets/GameMain/DataTables/" + fileName;
        string path = Path.Combine(AssetRoot, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return assetName;
    }

    public string WriteAsset(string fileName, string text) => WriteAsset(fileName, Encoding.UTF8.GetBytes(text));

    /// <summary>Runs frames until an event has arrived (at most 20).</summary>
    public void RunUntilEvent() => World.RunUntil(() => Successes.Count + Failures.Count > 0, "a load event has arrived", 20);

    public void RunFrames(int count) => World.RunFrames(count);

    public void Write(LogLevel level, string message)
    {
        lock (m_Log)
        {
            m_Log.Add((level, message));
        }
    }

    public void Dispose()
    {
        Debug.RemoveSink(this);
        FrameworkRegistry.Clear();
        try
        {
            Directory.Delete(AssetRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Outcome Capture(LoadDataTableSuccessEventArgs e) => new(e.DataTableAssetName, null, e.UserData, e.DataTable, e.Duration);

    private static Outcome Capture(LoadDataTableFailureEventArgs e) => new(e.DataTableAssetName, e.ErrorMessage, e.UserData, e.DataTable, 0f);

    /// <summary>A copy of an event's fields (the pooled event itself is cleared after dispatch).</summary>
    public sealed record Outcome(string AssetName, string? ErrorMessage, object? UserData, IDataTable? DataTable, float Duration);
}

/// <summary>
/// A hand-written row: text "\t{id}\t{name}", binary a 7-bit id and one byte whose value is the name's length
/// (followed by that many ASCII bytes).
/// </summary>
public sealed class NameRow : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Name { get; private set; } = string.Empty;

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] columns = dataRowString.Split('\t');
        m_Id = int.Parse(columns[1], System.Globalization.CultureInfo.InvariantCulture);
        Name = columns[2];
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        ReadOnlySpan<byte> span = dataRowBytes.AsSpan(startIndex, length);
        int position = 0;
        m_Id = SevenBitEncoding.ReadInt32(span, ref position);
        int nameLength = span[position++];
        Name = Encoding.ASCII.GetString(span.Slice(position, nameLength));
        return true;
    }

    /// <summary>A binary record: its length prefix and body.</summary>
    public static byte[] Record(int id, string name)
    {
        var body = new byte[5 + 1 + name.Length];
        int n = SevenBitEncoding.WriteInt32(body, id);
        body[n++] = (byte)name.Length;
        n += Encoding.ASCII.GetBytes(name, body.AsSpan(n));
        var record = new byte[5 + n];
        int p = SevenBitEncoding.WriteInt32(record, n);
        body.AsSpan(0, n).CopyTo(record.AsSpan(p));
        return record[..(p + n)];
    }
}

/// <summary>Another row type, so tables of two types can share an instance name.</summary>
public sealed class OtherRow : DataRowBase
{
    public override int Id => 0;
}
