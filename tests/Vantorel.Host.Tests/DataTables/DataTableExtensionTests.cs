/*
 * Tests how DataTableComponent turns a name such as "Sound_Level1" into a row type and an instance
 * name, and how it loads text and binary tables. Instead of a whole game it builds a World with
 * the resource, event and table components on one object, over a temporary asset folder. Loads
 * finish during World.RunFrame, and the two event handlers record their outcome in m_Events. The
 * constructor and Dispose clear the static FrameworkRegistry around each test.
 */
using Vantorel.Content.Tests.DataTables;
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests.DataTables;

public sealed class DataTableExtensionTests : IDisposable
{
    private readonly string m_AssetRoot = TestGame.NewTempFolder("tables");
    private readonly LogCapture m_Log = new();
    private readonly World m_World = new(new FixedStepClock(1f / 60f));
    private readonly DataTableComponent m_Tables;
    /// <summary>
    /// One entry for each finished load, "ok" with the asset name or "failed" with the error, in
    /// the order of the events.
    /// </summary>
    private readonly List<string> m_Events = [];

    public DataTableExtensionTests()
    {
        // The registry is static, so components left by an earlier test would otherwise still be
        // registered when the new ones are added.
        FrameworkRegistry.Clear();
        var root = new SceneObject("Framework");
        ResourceComponent resource = root.AddComponent<ResourceComponent>();
        resource.AssetRoot = m_AssetRoot;
        // Makes loads finish at a predictable frame, so that the tests can run a fixed number of
        // frames.
        resource.DeterministicLoads = true;
        EventComponent events = root.AddComponent<EventComponent>();
        m_Tables = root.AddComponent<DataTableComponent>();
        // The object joins the scene only after its components are added and the resource
        // component is set up.
        m_World.Scene.Add(root);
        events.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) => m_Events.Add("ok " + ((LoadDataTableSuccessEventArgs)e).DataTableAssetName));
        events.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) => m_Events.Add("failed " + ((LoadDataTableFailureEventArgs)e).ErrorMessage));
    }

    public void Dispose()
    {
        m_Log.Dispose();
        FrameworkRegistry.Clear();
        Directory.Delete(m_AssetRoot, recursive: true);
    }

    /// <summary>
    /// The part before "_" gets the prefix DR and names the row class, and the part after it names
    /// the instance. "Sound_Level1" gives DRSound and "Level1"; "UIForm" has no "_" and gives an
    /// empty instance name.
    /// </summary>
    [Theory]
    [InlineData("UIForm", typeof(DRUIForm), null)]
    [InlineData("Sound_Level1", typeof(DRSound), "Level1")]
    [InlineData("CutsceneData_12", typeof(DRCutsceneData), "12")]
    public void ATableNameGivesTheRowTypeAndInstance(string tableName, Type rowType, string? instance)
    {
        // The table is created during the call, before the file is read, so a missing asset
        // doesn't matter as long as no frame is run.
        m_Tables.LoadDataTable(tableName, "Assets/GameMain/DataTables/Missing.bytes", null);

        IDataTable table = Assert.Single(m_Tables.GetAllDataTables());
        Assert.Equal((rowType, instance ?? string.Empty), (table.Type, table.Name));
        Assert.DoesNotContain(m_Log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// "Sound_Level_1" splits into three parts and is refused outright. "_Level1" has an empty
    /// class part, which leaves just "Vantorel.DR" to look up.
    /// </summary>
    [Theory]
    [InlineData(null, "Data table name is invalid.")]
    [InlineData("", "Data table name is invalid.")]
    [InlineData("Sound_Level_1", "Data table name is invalid.")]
    [InlineData("Sound_", "Data table name 'Sound_' is invalid: the instance name after '_' is empty.")]
    [InlineData("_Level1", "Can not get data row type with class name 'Vantorel.DR'.")]
    [InlineData("Nothing_Level1", "Can not get data row type with class name 'Vantorel.DRNothing'.")]
    public void InvalidNamesAreRefusedWithAWarning(string? tableName, string warning)
    {
        m_Tables.LoadDataTable(tableName, "Assets/GameMain/DataTables/Missing.bytes", null);
        // Destroying parses the name in the same way, so it repeats the warning. That is why two
        // are expected below.
        Assert.False(m_Tables.DestroyDataTable(tableName, null));
        m_World.RunFrame();

        Assert.Equal(0, m_Tables.Count);
        Assert.Equal(2, m_Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == warning));
        // A refused name starts no load, so not even a failure event follows.
        Assert.Empty(m_Events);
    }

    [Fact]
    public void DestroyingOneInstanceLeavesTheOthers()
    {
        m_Tables.LoadDataTable("Sound_A", "Assets/GameMain/DataTables/A.bytes", null);
        m_Tables.LoadDataTable("Sound_B", "Assets/GameMain/DataTables/B.bytes", null);

        Assert.True(m_Tables.DestroyDataTable("Sound_A", "Assets/GameMain/DataTables/A.bytes"));
        // Destroying a table that is gone, or one that never existed, returns false without a
        // warning, because the names themselves are valid.
        Assert.False(m_Tables.DestroyDataTable("Sound_A", null));
        Assert.False(m_Tables.DestroyDataTable("Music", null));
        Assert.True(m_Tables.HasDataTable<DRSound>("B"));
        Assert.DoesNotContain(m_Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("Music.txt")]
    [InlineData("Music.bytes")]
    public void LoadingReadsTextOrBinaryByTheAssetSuffix(string fileName)
    {
        // A line starting with "#" is skipped. In the others the first column is empty, the id is
        // second, the third is empty and the asset name is fourth.
        string text = "#\tId\t\tAssetName\n\t1\t\tTheme\n\t2\t\tEnding\n";
        // The binary form has no header line. It is the same two rows, each as a record, one after
        // the other.
        byte[] bytes = fileName.EndsWith(".bytes", StringComparison.Ordinal)
            ? [.. Record(RowText.Parse<DRMusic>("\t1\t\tTheme")), .. Record(RowText.Parse<DRMusic>("\t2\t\tEnding"))]
            : System.Text.Encoding.UTF8.GetBytes(text);
        string asset = "Assets/GameMain/DataTables/Base/" + fileName;
        Directory.CreateDirectory(Path.Combine(m_AssetRoot, "Assets/GameMain/DataTables/Base"));
        File.WriteAllBytes(Path.Combine(m_AssetRoot, asset), bytes);

        m_Tables.LoadDataTable("Music", asset, null);
        RunFrames(4);

        Assert.Equal(["ok " + asset], m_Events);
        // The same rows in the same order from both formats.
        Assert.Equal(["Theme", "Ending"], m_Tables.GetDataTable<DRMusic>()!.GetAllDataRows().Select(r => r.AssetName));
    }

    [Fact]
    public void ABadCellFailsTheLoadNamingTheRowWithTheParsersOwnError()
    {
        string asset = "Assets/GameMain/DataTables/Base/UISound.txt";
        Directory.CreateDirectory(Path.Combine(m_AssetRoot, "Assets/GameMain/DataTables/Base"));
        // Row 1 is good and row 2 has the word "low" where a number belongs.
        File.WriteAllText(Path.Combine(m_AssetRoot, asset), "\t1\t\tClick\t0\t1\n\t2\t\tBack\tlow\t1\n");

        m_Tables.LoadDataTable("UISound", asset, null);
        RunFrames(4);

        Assert.Equal([$"failed Data table '{asset}' row 2: The input string 'low' was not in a correct format."], m_Events);
        // The row read before the bad one stays in the table; a failed load doesn't empty it.
        Assert.Equal(1, m_Tables.GetDataTable<DRUISound>()!.Count);
    }

    /// <summary>
    /// Builds one binary record: the length of the body, then the body. The length takes a single
    /// byte, so this works for short rows only; a body of 300 bytes would be marked as 44.
    /// </summary>
    private static byte[] Record(DataRowBase row)
    {
        byte[] body = RowText.Write(row);
        return [(byte)body.Length, .. body];
    }

    private void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_World.RunFrame();
        }
    }
}
