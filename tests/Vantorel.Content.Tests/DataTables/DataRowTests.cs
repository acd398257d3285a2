/*
 * Checks how generated row classes fill themselves from a tab-separated text line and from bytes,
 * and how their numbered members are reached. Most tests build a line with RowText.Line and parse
 * it into a row; the binary tests then write that row with RowText.Write and read it back with
 * RowText.FromBytes. The remaining ones pin down what happens with bad cells, short lines, limited
 * byte ranges and unknown member numbers. The tests share only the constant s_CutsceneLine, so
 * they can run in any order.
 */
using System.Globalization;
using System.Numerics;
using Vantorel.Framework;

namespace Vantorel.Content.Tests.DataTables;

public sealed class DataRowTests
{
    /// <summary>
    /// Column 5 carries quotes that parsing has to strip, and column 7 is empty and must give an
    /// empty string. Column 2 holds a remark that the assertions on this row do not look at.
    /// </summary>
    private static readonly string s_CutsceneLine = RowText.Line((1, "7"), (2, "remark"), (3, "3"), (4, "1.5"), (5, "\"a\""), (6, "b"), (7, ""), (8, "c d"), (9, "e"));

    [Fact]
    public void ATextRowSetsEveryFieldFromItsColumn()
    {
        DRCutsceneData row = RowText.Parse<DRCutsceneData>(s_CutsceneLine);

        Assert.Equal((7, 3, 1.5f), (row.Id, row.ActionType, row.Time));
        Assert.Equal(["a", "b", "", "c d", "e"], new[] { row.Value_1, row.Value_2, row.Value_3, row.Value_4, row.Value_5 });
    }

    [Fact]
    public void TheBinaryFormHoldsTheSameRow()
    {
        DRNoviceGuidedInfo text = RowText.Parse<DRNoviceGuidedInfo>(RowText.Line(
            (1, "2"), (3, "2"), (5, "1"), (7, "2"), (8, "1"), (9, "2"), (11, "1,2"), (12, "1103,1104"),
            (14, "400,160"), (15, "0,200"), (16, "360,140"), (17, "0,-20"), (18, "1102"), (19, "true"), (20, "0"), (21, "0"), (22, "FALSE")));
        byte[] bytes = RowText.Write(text);
        DRNoviceGuidedInfo binary = RowText.FromBytes<DRNoviceGuidedInfo>(bytes);

        // Values are compared by property name, so a column that the binary form loses or swaps
        // shows up even if it has no assertion of its own.
        Assert.Equal(RowText.Values(text), RowText.Values(binary));
        Assert.Equal(new Vector2(0, -20), binary.DescriptionPosition);
        Assert.Equal([1103, 1104], binary.InstructionDefaultId!);
        Assert.Equal(2, binary.GetCondition_(2));
        // Writing the row that was read must give the same bytes again, so nothing drifts over
        // repeated round trips.
        Assert.Equal(bytes, RowText.Write(binary));
    }

    [Fact]
    public void AnAbsentTextArrayIsAnEmptyBinaryArray()
    {
        // The word null and an empty cell both parse to a null array. The binary form only has an
        // element count, so null is written as count 0 and comes back as an empty array; callers
        // have to treat the two alike.
        DRTextInformation text = RowText.Parse<DRTextInformation>(RowText.Line((1, "1"), (2, "5"), (4, "null"), (5, "1,2"), (10, "")));
        DRTextInformation binary = RowText.FromBytes<DRTextInformation>(RowText.Write(text));

        Assert.Null(text.InitialPoint);
        Assert.Null(text.InfoId);
        Assert.Equal([], binary.InitialPoint!);
        Assert.Equal([1, 2], binary.EndPoint!);
    }

    [Theory]
    [InlineData(1, "a")]
    [InlineData(5, "e")]
    public void GroupAccessorsFindMembersByNumber(int id, string value)
    {
        DRCutsceneData row = RowText.Parse<DRCutsceneData>(s_CutsceneLine);
        Assert.Equal(5, row.Value_Count);
        Assert.Equal(value, row.GetValue_(id));
        // Ids are the numbers in the member names and start at 1, while indexes start at 0: id 5
        // and index 4 both reach Value_5, which is "e".
        Assert.Equal(value, row.GetValue_At(id - 1));
    }

    [Theory]
    [InlineData("Value", 0, "GetValue_ with invalid id '0'.")]
    [InlineData("Value", 6, "GetValue_ with invalid id '6'.")]
    [InlineData("ValueAt", -1, "GetValue_At with invalid index '-1'.")]
    [InlineData("ValueAt", 5, "GetValue_At with invalid index '5'.")]
    [InlineData("Condition", 3, "GetCondition_ with invalid id '3'.")]
    [InlineData("ConditionAt", 2, "GetCondition_At with invalid index '2'.")]
    [InlineData("RoleId", -5, "GetRoleId_ with invalid id '-5'.")]
    [InlineData("RoleIdAt", 2, "GetRoleId_At with invalid index '2'.")]
    public void GroupAccessorsRefuseUnknownIdsAndIndexes(string accessor, int argument, string message)
    {
        var cutscene = RowText.Parse<DRCutsceneData>(s_CutsceneLine);
        var guide = new DRNoviceGuidedInfo();
        var relation = RowText.Parse<DRRelationalInfo>(RowText.Line((1, "1"), (2, "10"), (3, "20"), (4, "0")));
        // The calls are wrapped in delegates so that the exception is raised inside Assert.Throws
        // and not while the case is being chosen. The last arm serves "RoleIdAt".
        Action call = accessor switch
        {
            "Value" => () => cutscene.GetValue_(argument),
            "ValueAt" => () => cutscene.GetValue_At(argument),
            "Condition" => () => guide.GetCondition_(argument),
            "ConditionAt" => () => guide.GetCondition_At(argument),
            "RoleId" => () => relation.GetRoleId_(argument),
            _ => () => relation.GetRoleId_At(argument),
        };

        Assert.Equal(message, Assert.Throws<FrameworkException>(call).Message);
    }

    [Fact]
    public void ABadCellRaisesTheValueParsersOwnError()
    {
        string line = RowText.Line((1, "1"), (3, "Demo"), (4, "Ring"), (5, "1"), (6, "abc"), (7, "true"), (8, "1"), (9, "0"), (10, "0"));
        // The expected text is taken from int.Parse at run time, so the test does not depend on
        // the wording or language of the runtime's messages.
        var expected = Assert.Throws<FormatException>(() => int.Parse("abc", CultureInfo.InvariantCulture));

        var e = Assert.Throws<FormatException>(() => new DRSound().ParseDataRow(line, null));

        Assert.Equal(expected.Message, e.Message);
        // The parser's exception must come through unwrapped.
        Assert.Null(e.InnerException);
    }

    [Fact]
    public void ARowShortOfItsLastColumnRaisesTheIndexError()
    {
        // RowText.Line makes the line only as long as its highest column, so leaving out cell 10
        // yields columns 0 to 9 and reading index 10 fails. An empty cell 10 would still count as
        // present.
        string shortLine = RowText.Line((1, "1"), (3, "Demo"), (4, "Ring"), (5, "1"), (6, "2"), (7, "true"), (8, "1"), (9, "0"));

        Assert.Throws<IndexOutOfRangeException>(() => new DRSound().ParseDataRow(shortLine, null));
    }

    [Fact]
    public void TheColumnOrderOfEachTableDecides()
    {
        // The same cells mean different things per table: column 5 is Priority and column 6 Length
        // for DRCutsceneSoundData, and the other way round for DRSound. Hence 7 and 3 change
        // places below.
        string line = RowText.Line((1, "1"), (3, "Cut"), (4, "Rain"), (5, "7"), (6, "3"), (7, "false"), (8, "1"), (9, "0"), (10, "0"));

        DRCutsceneSoundData cutscene = RowText.Parse<DRCutsceneSoundData>(line);
        DRSound sound = RowText.Parse<DRSound>(line);
        DRSystemSound system = RowText.Parse<DRSystemSound>(RowText.Line((1, "1"), (3, "System"), (4, "Ring"), (5, "7"), (6, "true"), (7, "1"), (8, "0"), (9, "0")));

        Assert.Equal((7, 3f), (cutscene.Priority, cutscene.Length));
        Assert.Equal((3, 7f), (sound.Priority, sound.Length));
        Assert.Equal((7, true), (system.Priority, system.Loop));
    }

    [Fact]
    public void ABinaryRowIsReadInsideItsRangeOnly()
    {
        // Music row: id 1, "abc"; one spare byte at the end of the range and foreign bytes around it.
        byte[] bytes = [0xEE, 0x01, 0x03, 0x61, 0x62, 0x63, 0x99, 0xEE];
        var row = new DRMusic();

        // Start 1 and length 6 cover 01 03 61 62 63 99: id 1, string length 3, "abc" and a spare
        // byte, which is tolerated.
        Assert.True(row.ParseDataRow(bytes, 1, 6, null));
        Assert.Equal((1, "abc"), (row.Id, row.AssetName));
        // With length 4 the range ends after 62. The string still claims three bytes, so reading
        // must fail although the third one exists in the array.
        Assert.Equal(SevenBitEncoding.EndOfDataMessage, Assert.Throws<FrameworkException>(() => new DRMusic().ParseDataRow(bytes, 1, 4, null)).Message);
    }
}
