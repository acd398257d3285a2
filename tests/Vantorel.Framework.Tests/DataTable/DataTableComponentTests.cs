/*
 * Checks data tables from creation through asynchronous reading to destruction. Each test creates
 * tables on the component of a DataTableWorld, writes a small text or binary asset and calls
 * ReadData, which only starts the load. Running frames then delivers the outcome, which the world
 * records as a success, a failure or a log line. Tables are identified by row type together with
 * name, and a failed read leaves the table and its earlier rows in place.
 */
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.DataTable;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other.
/// </summary>
[Collection(FrameworkRegistryCollection.Name)]
public sealed class DataTableComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no table or recorded event
    /// carries over.
    /// </summary>
    private readonly DataTableWorld m_World = new();

    private DataTableComponent Tables => m_World.Tables;

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void TablesAreKeyedByRowTypeAndInstanceName()
    {
        // A null name and an empty one mean the same table, as the lookup with "" below shows.
        DataTable<NameRow> global = Tables.CreateDataTable<NameRow>(null);
        IDataTable level = Tables.CreateDataTable(typeof(NameRow), "Level1");
        // The name Level1 is used again with another row type, which makes a separate table and
        // not a duplicate.
        Tables.CreateDataTable<OtherRow>("Level1");

        Assert.Equal(3, Tables.Count);
        Assert.Same(global, Tables.GetDataTable<NameRow>(""));
        Assert.Same(level, Tables.GetDataTable(typeof(NameRow), "Level1"));
        Assert.True(Tables.HasDataTable<NameRow>());
        Assert.False(Tables.HasDataTable<NameRow>("Level2"));
        Assert.Equal(("", "Vantorel.Framework.Tests.DataTable.NameRow"), (global.Name, global.FullName));
        Assert.Equal(("Level1", "Vantorel.Framework.Tests.DataTable.NameRow.Level1"), (level.Name, level.FullName));
        Assert.Equal(typeof(NameRow), level.Type);
        Assert.Equal(3, Tables.GetAllDataTables().Length);

        Assert.True(Tables.DestroyDataTable<NameRow>("Level1"));
        // The second destroy finds nothing and returns false without throwing.
        Assert.False(Tables.DestroyDataTable(typeof(NameRow), "Level1"));
        Assert.Null(Tables.GetDataTable<NameRow>("Level1"));
        Assert.True(Tables.HasDataTable<OtherRow>("Level1"));
        Assert.Equal(2, Tables.Count);
    }

    [Fact]
    public void CreatingAnExistingTableOrANonRowTypeFails()
    {
        Tables.CreateDataTable<NameRow>("A");
        Assert.Equal(
            "Already exist data table 'Vantorel.Framework.Tests.DataTable.NameRow.A'.",
            Assert.Throws<FrameworkException>(() => Tables.CreateDataTable(typeof(NameRow), "A")).Message);
        Assert.Throws<FrameworkException>(() => Tables.CreateDataTable(typeof(string), null));
        // The row base class itself is refused, just like a type that is no row at all.
        Assert.Throws<FrameworkException>(() => Tables.CreateDataTable(typeof(DataRowBase), null));
    }

    [Theory]
    [InlineData("Names.txt", false)]
    [InlineData("Names.bytes", true)]
    public void ReadingFillsTheTableInAssetOrderAndAnnouncesSuccess(string fileName, bool binary)
    {
        // Both formats hold ids 30, 10 and 20 in that order. The text also mixes three kinds of
        // line ending and starts with a # line that must not become a row.
        string asset = binary
            ? m_World.WriteAsset(fileName, [.. NameRow.Record(30, "c"), .. NameRow.Record(10, "a"), .. NameRow.Record(20, "b")])
            : m_World.WriteAsset(fileName, "#\tId\tName\n\t30\tc\r\n\t10\ta\r\t20\tb\n");
        DataTable<NameRow> table = Tables.CreateDataTable<NameRow>("L");
        var userData = new object();

        table.ReadData(asset, 0, userData);
        // No row may appear before a frame has run.
        Assert.Equal(0, table.Count);
        m_World.RunUntilEvent();

        DataTableWorld.Outcome success = Assert.Single(m_World.Successes);
        Assert.Equal((asset, userData, (IDataTable)table), (success.AssetName, success.UserData, success.DataTable));
        Assert.True(success.Duration >= 0f);
        Assert.Equal(["c", "a", "b"], table.GetAllDataRows().Select(r => r.Name));
        // Repeated calls return the same cached array, so callers must not modify it.
        Assert.Same(table.GetAllDataRows(), table.GetAllDataRows());
        Assert.Equal("a", table.GetDataRow(10)?.Name);
        Assert.Null(table.GetDataRow(11));
        Assert.True(table.HasDataRow(20));
        Assert.Same(table.GetDataRow(20), table.GetDataRowBase(20));
        Assert.Equal(table.GetAllDataRows(), table.GetAllDataRowBases());
    }

    [Fact]
    public void TheCachedRowArrayIsRebuiltWhenRowsAreAdded()
    {
        DataTable<NameRow> table = Tables.CreateDataTable<NameRow>();
        table.ReadData(m_World.WriteAsset("A.txt", "\t1\ta"), 0, null);
        m_World.RunUntilEvent();
        // The array is kept across the second read. It must still hold one row afterwards, because
        // adding rows leads to a new array and leaves the old one as it was.
        NameRow[] before = table.GetAllDataRows();

        table.ReadData(m_World.WriteAsset("B.txt", "\t2\tb"), 0, null);
        m_World.RunFrames(3);

        Assert.Single(before);
        Assert.Equal(["a", "b"], table.GetAllDataRows().Select(r => r.Name));
    }

    [Theory]
    [InlineData("Bad.txt", "\t1\ta\n\t2\tb\n\n\tthree\tc\n\t4\td", 4, "The input string 'three' was not in a correct format.")]
    [InlineData("Bad.txt", "\t1\ta\n\t2\tb\n\t1\tc", 3, "Data row id '1' is repeated.")]
    [InlineData("Bad.bytes", "", 3, "7 bit encoded int is invalid.")]
    public void TheFirstFailingRowEndsTheReadAndTheRowsBeforeItStay(string fileName, string text, int row, string cause)
    {
        // An empty text selects the binary case, where two good records are followed by bytes that
        // cannot be read as a third.
        string asset = text.Length > 0
            ? m_World.WriteAsset(fileName, text)
            : m_World.WriteAsset(fileName, [.. NameRow.Record(1, "a"), .. NameRow.Record(2, "b"), 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]);
        DataTable<NameRow> table = Tables.CreateDataTable<NameRow>();

        table.ReadData(asset, 0, "user");
        m_World.RunUntilEvent();

        DataTableWorld.Outcome failure = Assert.Single(m_World.Failures);
        Assert.Empty(m_World.Successes);
        // Rows are counted from 1 and blank lines count too. In the first case the empty third
        // line makes "three" row 4.
        Assert.Equal($"Data table '{asset}' row {row}: {cause}", failure.ErrorMessage);
        Assert.Equal("user", failure.UserData);
        // Reading stops at the failure, so the valid row with id 4 after it is not added.
        Assert.Equal(["a", "b"], table.GetAllDataRows().Select(r => r.Name));
        Assert.True(Tables.HasDataTable<NameRow>());
    }

    [Fact]
    public void AMissingAssetFailsWithTheResourceManagersMessage()
    {
        DataTable<NameRow> table = Tables.CreateDataTable<NameRow>();
        table.ReadData("Assets/GameMain/DataTables/Base/Missing.bytes", 0, null);
        m_World.RunUntilEvent();

        DataTableWorld.Outcome failure = Assert.Single(m_World.Failures);
        Assert.StartsWith("Can not find asset 'Assets/GameMain/DataTables/Base/Missing.bytes'", failure.ErrorMessage);
        Assert.Equal(0, table.Count);
        Assert.True(Tables.HasDataTable<NameRow>());
    }

    [Fact]
    public void ATableDestroyedWhileLoadingDropsTheLateResultWithAWarning()
    {
        DataTable<NameRow> table = Tables.CreateDataTable<NameRow>();
        table.ReadData(m_World.WriteAsset("A.txt", "\t1\ta"), 0, null);
        Assert.True(Tables.DestroyDataTable<NameRow>());
        // A new table under the same key is created while the old load is still pending. The late
        // rows must not end up in it.
        Tables.CreateDataTable<NameRow>();

        m_World.RunFrames(5);

        Assert.Empty(m_World.Successes);
        Assert.Empty(m_World.Failures);
        Assert.Contains(m_World.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("was destroyed while") && l.Message.Contains("A.txt"));
        Assert.False(table.IsAlive);
        Assert.Equal(0, table.Count);
        Assert.Equal(0, Tables.GetDataTable<NameRow>()!.Count);
        // The asset has to be released even though its result was dropped.
        Assert.Equal(0, m_World.Resource.LoadedAssetCount);
    }

    [Fact]
    public void RowsComeFromTheRowFactory()
    {
        var asked = new List<Type>();
        // The factory is asked once per row with the table's row type, hence two entries for two
        // rows.
        Tables.RowFactory = type =>
        {
            asked.Add(type);
            return new NameRow();
        };
        DataTable<NameRow> table = Tables.CreateDataTable<NameRow>();
        table.ReadData(m_World.WriteAsset("A.txt", "\t1\ta\n\t2\tb"), 0, null);
        m_World.RunUntilEvent();

        Assert.Equal([typeof(NameRow), typeof(NameRow)], asked);
        Assert.Equal(2, table.Count);
    }

    [Fact]
    public void WithoutAnEventPoolTheOutcomeIsLogged()
    {
        // This test needs its own world without events, and disposes it itself.
        using var world = new DataTableWorld(withEvents: false);
        DataTable<NameRow> table = world.Tables.CreateDataTable<NameRow>();
        table.ReadData(world.WriteAsset("A.txt", "\tx\ta"), 0, null);

        world.RunFrames(3);

        // With no event component to carry the failure, its full message goes to the error log.
        // The id "x" is not a number, so row 1 fails.
        Assert.Contains(world.Log, l => l.Level == LogLevel.Error && l.Message.StartsWith("Event component is invalid; data table event 'LoadDataTableFailureEventArgs' is dropped: Data table 'Assets/GameMain/DataTables/A.txt' row 1:", StringComparison.Ordinal));
    }
}
