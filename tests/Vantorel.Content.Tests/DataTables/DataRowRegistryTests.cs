/*
 * Checks that DataRowRegistry holds exactly the listed table kinds and turns others away. The
 * first test compares s_TypeNames with the registered types, then looks each name up, creates a
 * row of it and examines its schema; the second asks for names and a type that are not registered.
 * A table kind that is added or removed has to change in s_TypeNames too, because both sides are
 * compared as whole lists.
 */
using Vantorel.Framework;

namespace Vantorel.Content.Tests.DataTables;

public sealed class DataRowRegistryTests
{
    // The 52 table kinds of the game.
    private static readonly string[] s_TypeNames =
    [
        "Music", "UISound", "UIForm", "SystemSound", "SystemEntrance", "NoviceGuidedInfo", "BadWord", "CutsceneData", "CutsceneSoundData", "Scene", "Model",
        "SimpleBlogBaseInfo", "SimpleBlogInformation", "SimpleBlogHomePage", "SimpleBlogTranspondInfo", "SimpleBlogCommentInfo", "SimpleBlogCommentAddInfo",
        "SimpleBlogDiscoverHotPoint", "SimpleBlogUserInfo", "SimpleBlogTopArticleInfo", "SimpleBlogDiscoverInfo", "SimpleChatBaseInfo", "SimpleChatChatInformation",
        "SimpleChatAccountInfo", "EMailBaseInfo", "EMailAccountInfo", "EMailContentInformation", "TelephoneBaseInfo", "TelephoneCallContent", "TelephoneCallEventInfo",
        "RoleInfo", "Information", "RelationalInfo", "RelationshipInfo", "RoleCorrelationEvent", "RoleAdditionalInfo", "PasswordCrackInfo", "CitizenDataInformation",
        "ReasoningImage", "ReasoningLine", "ReasoningLineText", "ReasoningQAndAInformation", "CaseReorganizationDataInfo", "FinalReportInformation", "GameEventInfo",
        "GameTipsInfo", "GameTipsExplainInfo", "Sound", "GameMainIcon", "TextureBaseInfo", "TextureInformation", "TextInformation",
    ];

    [Fact]
    public void EveryTableKindHasARegisteredRowType()
    {
        // Name[2..] cuts the leading DR, so DRMusic is compared as Music. Both sides are sorted,
        // so the order of registration does not matter, but a missing, extra or doubled type
        // fails.
        Assert.Equal(s_TypeNames.Order(StringComparer.Ordinal), DataRowRegistry.RowTypes.Select(t => t.Name[2..]).Order(StringComparer.Ordinal));
        foreach (string typeName in s_TypeNames)
        {
            Assert.True(DataRowRegistry.TryGetRowType("Vantorel.DR" + typeName, out Type? type), typeName);
            Assert.IsType(type, DataRowRegistry.Create(type));
            DataRowSchema schema = DataRowRegistry.GetSchema(type);
            Assert.Equal((type, typeName), (schema.RowType, schema.TypeName));
            Assert.Equal((1, "Id"), (schema.Columns[0].ColumnIndex, schema.Columns[0].PropertyName));
            // Pairs each column with its successor, so the indexes must rise strictly. As the
            // first one is 1, no property can be bound to column 0 or share a column with another.
            Assert.True(schema.Columns.Zip(schema.Columns.Skip(1)).All(p => p.First.ColumnIndex < p.Second.ColumnIndex), typeName);
        }
    }

    [Fact]
    public void UnknownNamesAndTypesAreNotRegistered()
    {
        Assert.False(DataRowRegistry.TryGetRowType("Vantorel.DRNothing", out _));
        // The lookup goes by full name: without the namespace even a registered class is not
        // found.
        Assert.False(DataRowRegistry.TryGetRowType("DRMusic", out _));
        Assert.False(DataRowRegistry.TryGetSchema(typeof(string), out _));
        Assert.Equal("Data row type 'System.String' is not registered.", Assert.Throws<FrameworkException>(() => DataRowRegistry.Create(typeof(string))).Message);
    }
}
