/*
 * Numbers the tables that make up one level and so drives both loading and releasing them.
 * LuaDataTableHelper uses each member's name twice: after a class prefix to find the row type, and
 * before "_" and the level name to form the file name. The number is handed to the script
 * callbacks as the table's data type.
 */
using Vantorel.Scripting;

namespace Vantorel;

public sealed partial class LuaDataTableHelper
{
    /// <summary>The level table kinds; the value indexes <see cref="LoadedDataTableScript"/>, the name is the type name.</summary>
    [ScriptType]
    public enum LoadedDataTableType
    {
        /// <summary>
        /// Values must run from 0 without gaps or repeats: row types are listed in value order and
        /// then read by position, so a gap would pair later file names with the wrong row types.
        /// </summary>
        Sound = 0,
        GameMainIcon = 1,
        RoleInfo = 2,
        Information = 3,
        TextureBaseInfo = 4,
        TextureInformation = 5,
        TextInformation = 6,
        RelationalInfo = 7,
        RelationshipInfo = 8,
        RoleCorrelationEvent = 9,
        RoleAdditionalInfo = 10,
        SimpleBlogBaseInfo = 11,
        SimpleBlogInformation = 12,
        SimpleBlogHomePage = 13,
        SimpleBlogTranspondInfo = 14,
        SimpleBlogCommentInfo = 15,
        SimpleBlogCommentAddInfo = 16,
        SimpleBlogDiscoverHotPoint = 17,
        SimpleBlogUserInfo = 18,
        SimpleBlogTopArticleInfo = 19,
        SimpleBlogDiscoverInfo = 20,
        SimpleChatBaseInfo = 21,
        SimpleChatChatInformation = 22,
        SimpleChatAccountInfo = 23,
        EMailBaseInfo = 24,
        EMailAccountInfo = 25,
        EMailContentInformation = 26,
        PasswordCrackInfo = 27,
        CitizenDataInformation = 28,
        ReasoningImage = 29,
        ReasoningLine = 30,
        ReasoningLineText = 31,
        ReasoningQAndAInformation = 32,
        CaseReorganizationDataInfo = 33,
        FinalReportInformation = 34,
        TelephoneBaseInfo = 35,
        TelephoneCallContent = 36,
        TelephoneCallEventInfo = 37,
        GameEventInfo = 38,
        GameTipsInfo = 39,
        GameTipsExplainInfo = 40,
    }
}
