/*
 * Answers table queries from scripts through typed one-line methods, each of which fixes the row
 * type of a generic lookup. Single-row queries end in the table's GetDataRow; whole-table queries
 * pass through ToScriptArray, which puts the row references into a new Lua table. Lookups without
 * a name read the global table of a row type, while those with a level name or cutscene id read
 * the table of that name. No query asks for a load: the table has to be loaded beforehand, or the
 * query logs a warning and returns null.
 */
using Vantorel.Scripting;

namespace Vantorel;

public sealed partial class LuaDataTableHelper
{
    /// <summary>
    /// Reads a global table, hence no level name. The row type is not among the level kinds, so
    /// LoadLevelDataTable does not load it and DestroyLevelDataTable does not release it.
    /// </summary>
    public DRSystemEntrance? GetSystemEntranceInfo(int dataRowId) => GetDataTable<DRSystemEntrance>(dataRowId);

    public LuaTable? GetAllSystemEntranceInfo() => GetAllDataTable<DRSystemEntrance>();

    /// <summary>
    /// Scripts get this table whole; to find one entry they walk the returned sequence.
    /// </summary>
    public LuaTable? GetAllNoviceGuidedInfo() => GetAllDataTable<DRNoviceGuidedInfo>();

    /// <summary>
    /// The id is text here but an int in LoadCustsceneDataTable, which looks for the table under
    /// the invariant decimal form. Pass exactly that form: "12" for cutscene 12, not "012".
    /// </summary>
    public DRCutsceneData? GetCutsceneData(string tableId, int dataRowId) => GetDataTable<DRCutsceneData>(tableId, dataRowId);

    public LuaTable? GetAllCutsceneData(string tableId) => GetAllDataTable<DRCutsceneData>(tableId);

    /// <summary>
    /// Shares its id with the cutscene's other table without a clash, because the row type is part
    /// of the lookup: "12" names one table of DRCutsceneData and another of DRCutsceneSoundData.
    /// </summary>
    public DRCutsceneSoundData? GetCutsceneSoundData(string tableId, int dataRowId) => GetDataTable<DRCutsceneSoundData>(tableId, dataRowId);

    public LuaTable? GetAllCutsceneSoundData(string tableId) => GetAllDataTable<DRCutsceneSoundData>(tableId);

    /// <summary>
    /// For this and the other level queries, levelName is the bare name given to
    /// LoadLevelDataTable, not the file name: "L1", not "Sound_L1". The row type already selects
    /// the kind of table.
    /// </summary>
    public DRSound? GetSoundInfo(string levelName, int dataRowId) => GetDataTable<DRSound>(levelName, dataRowId);

    /// <summary>
    /// Positions in the result are not row ids: the first row is at 1 whatever its id, so scripts
    /// must not index the sequence by dataRowId.
    /// </summary>
    public LuaTable? GetAllSoundInfo(string levelName) => GetAllDataTable<DRSound>(levelName);

    public DRGameMainIcon? GetGameMainIcon(string levelName, int dataRowId) => GetDataTable<DRGameMainIcon>(levelName, dataRowId);

    public LuaTable? GetAllGameMainIcon(string levelName) => GetAllDataTable<DRGameMainIcon>(levelName);

    public DRRoleInfo? GetRoleInfo(string levelName, int dataRowId) => GetDataTable<DRRoleInfo>(levelName, dataRowId);

    public LuaTable? GetAllRoleInfo(string levelName) => GetAllDataTable<DRRoleInfo>(levelName);

    public DRInformation? GetInformation(string levelName, int dataRowId) => GetDataTable<DRInformation>(levelName, dataRowId);

    public LuaTable? GetAllInformation(string levelName) => GetAllDataTable<DRInformation>(levelName);

    public DRTextureBaseInfo? GetTextureBaseInfo(string levelName, int dataRowId) => GetDataTable<DRTextureBaseInfo>(levelName, dataRowId);

    public LuaTable? GetAllTextureBaseInfo(string levelName) => GetAllDataTable<DRTextureBaseInfo>(levelName);

    public DRTextureInformation? GetTextureInformation(string levelName, int dataRowId) => GetDataTable<DRTextureInformation>(levelName, dataRowId);

    public LuaTable? GetAllTextureInformation(string levelName) => GetAllDataTable<DRTextureInformation>(levelName);

    public DRTextInformation? GetTextInformation(string levelName, int dataRowId) => GetDataTable<DRTextInformation>(levelName, dataRowId);

    public LuaTable? GetAllTextInformation(string levelName) => GetAllDataTable<DRTextInformation>(levelName);

    public DRRelationalInfo? GetRelationalInfo(string levelName, int dataRowId) => GetDataTable<DRRelationalInfo>(levelName, dataRowId);

    public LuaTable? GetAllRelationalInfo(string levelName) => GetAllDataTable<DRRelationalInfo>(levelName);

    public DRRelationshipInfo? GetRelationshipInfo(string levelName, int dataRowId) => GetDataTable<DRRelationshipInfo>(levelName, dataRowId);

    public LuaTable? GetAllRelationshipInfo(string levelName) => GetAllDataTable<DRRelationshipInfo>(levelName);

    public DRRoleCorrelationEvent? GetRoleCorrelationEvent(string levelName, int dataRowId) => GetDataTable<DRRoleCorrelationEvent>(levelName, dataRowId);

    public LuaTable? GetAllRoleCorrelationEvent(string levelName) => GetAllDataTable<DRRoleCorrelationEvent>(levelName);

    public DRRoleAdditionalInfo? GetRoleAdditionalInfo(string levelName, int dataRowId) => GetDataTable<DRRoleAdditionalInfo>(levelName, dataRowId);

    public LuaTable? GetAllRoleAdditionalInfo(string levelName) => GetAllDataTable<DRRoleAdditionalInfo>(levelName);

    public DRSimpleBlogBaseInfo? GetSimpleBlogBaseInfo(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogBaseInfo>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogBaseInfo(string levelName) => GetAllDataTable<DRSimpleBlogBaseInfo>(levelName);

    public DRSimpleBlogInformation? GetSimpleBlogInformation(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogInformation>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogInformation(string levelName) => GetAllDataTable<DRSimpleBlogInformation>(levelName);

    /// <summary>
    /// The row type declares no columns of its own, so a result carries only what DataRowBase
    /// provides; in practice the query tells whether the row is there.
    /// </summary>
    public DRSimpleBlogHomePage? GetSimpleBlogHomePage(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogHomePage>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogHomePage(string levelName) => GetAllDataTable<DRSimpleBlogHomePage>(levelName);

    public DRSimpleBlogTranspondInfo? GetSimpleBlogTranspondInfo(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogTranspondInfo>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogTranspondInfo(string levelName) => GetAllDataTable<DRSimpleBlogTranspondInfo>(levelName);

    public DRSimpleBlogCommentInfo? GetSimpleBlogCommentInfo(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogCommentInfo>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogCommentInfo(string levelName) => GetAllDataTable<DRSimpleBlogCommentInfo>(levelName);

    public DRSimpleBlogCommentAddInfo? GetSimpleBlogCommentAddInfo(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogCommentAddInfo>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogCommentAddInfo(string levelName) => GetAllDataTable<DRSimpleBlogCommentAddInfo>(levelName);

    public DRSimpleBlogDiscoverHotPoint? GetSimpleBlogDiscoverHotPoint(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogDiscoverHotPoint>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogDiscoverHotPoint(string levelName) => GetAllDataTable<DRSimpleBlogDiscoverHotPoint>(levelName);

    public DRSimpleBlogUserInfo? GetSimpleBlogUserInfo(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogUserInfo>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogUserInfo(string levelName) => GetAllDataTable<DRSimpleBlogUserInfo>(levelName);

    public DRSimpleBlogTopArticleInfo? GetSimpleBlogTopArticleInfo(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogTopArticleInfo>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogTopArticleInfo(string levelName) => GetAllDataTable<DRSimpleBlogTopArticleInfo>(levelName);

    public DRSimpleBlogDiscoverInfo? GetSimpleBlogDiscoverInfo(string levelName, int dataRowId) => GetDataTable<DRSimpleBlogDiscoverInfo>(levelName, dataRowId);

    public LuaTable? GetAllSimpleBlogDiscoverInfo(string levelName) => GetAllDataTable<DRSimpleBlogDiscoverInfo>(levelName);

    public DRSimpleChatBaseInfo? GetSimpleChatBaseInfo(string levelName, int dataRowId) => GetDataTable<DRSimpleChatBaseInfo>(levelName, dataRowId);

    public LuaTable? GetAllSimpleChatBaseInfo(string levelName) => GetAllDataTable<DRSimpleChatBaseInfo>(levelName);

    public DRSimpleChatChatInformation? GetSimpleChatChatInformation(string levelName, int dataRowId) => GetDataTable<DRSimpleChatChatInformation>(levelName, dataRowId);

    public LuaTable? GetAllSimpleChatChatInformation(string levelName) => GetAllDataTable<DRSimpleChatChatInformation>(levelName);

    public DRSimpleChatAccountInfo? GetSimpleChatAccountInfo(string levelName, int dataRowId) => GetDataTable<DRSimpleChatAccountInfo>(levelName, dataRowId);

    public LuaTable? GetAllSimpleChatAccountInfo(string levelName) => GetAllDataTable<DRSimpleChatAccountInfo>(levelName);

    public DREMailBaseInfo? GetEMailBaseInfo(string levelName, int dataRowId) => GetDataTable<DREMailBaseInfo>(levelName, dataRowId);

    public LuaTable? GetAllEMailBaseInfo(string levelName) => GetAllDataTable<DREMailBaseInfo>(levelName);

    public DREMailAccountInfo? GetEMailAccountInfo(string levelName, int dataRowId) => GetDataTable<DREMailAccountInfo>(levelName, dataRowId);

    public LuaTable? GetAllEMailAccountInfo(string levelName) => GetAllDataTable<DREMailAccountInfo>(levelName);

    public DREMailContentInformation? GetEMailContentInformation(string levelName, int dataRowId) => GetDataTable<DREMailContentInformation>(levelName, dataRowId);

    public LuaTable? GetAllEMailContentInformation(string levelName) => GetAllDataTable<DREMailContentInformation>(levelName);

    public DRPasswordCrackInfo? GetPasswordCrackInfo(string levelName, int dataRowId) => GetDataTable<DRPasswordCrackInfo>(levelName, dataRowId);

    public LuaTable? GetAllPasswordCrackInfo(string levelName) => GetAllDataTable<DRPasswordCrackInfo>(levelName);

    /// <summary>
    /// The method name is shorter than the kind it reads: the enum member, the row type and the
    /// file name all use CitizenDataInformation, so search for that when tracing the data.
    /// </summary>
    public DRCitizenDataInformation? GetCitizenDataInfo(string levelName, int dataRowId) => GetDataTable<DRCitizenDataInformation>(levelName, dataRowId);

    public LuaTable? GetAllCitizenDataInfo(string levelName) => GetAllDataTable<DRCitizenDataInformation>(levelName);

    public DRReasoningImage? GetReasoningImage(string levelName, int dataRowId) => GetDataTable<DRReasoningImage>(levelName, dataRowId);

    public LuaTable? GetAllReasoningImage(string levelName) => GetAllDataTable<DRReasoningImage>(levelName);

    public DRReasoningLine? GetReasoningLine(string levelName, int dataRowId) => GetDataTable<DRReasoningLine>(levelName, dataRowId);

    public LuaTable? GetAllReasoningLine(string levelName) => GetAllDataTable<DRReasoningLine>(levelName);

    /// <summary>
    /// Like the home page row, this type adds no columns to DataRowBase, so callers can take no
    /// line text from the result.
    /// </summary>
    public DRReasoningLineText? GetReasoningLineText(string levelName, int dataRowId) => GetDataTable<DRReasoningLineText>(levelName, dataRowId);

    public LuaTable? GetAllReasoningLineText(string levelName) => GetAllDataTable<DRReasoningLineText>(levelName);

    public DRReasoningQAndAInformation? GetReasoningQAndAInformation(string levelName, int dataRowId) => GetDataTable<DRReasoningQAndAInformation>(levelName, dataRowId);

    public LuaTable? GetAllReasoningQAndAInformation(string levelName) => GetAllDataTable<DRReasoningQAndAInformation>(levelName);

    public DRCaseReorganizationDataInfo? GetCaseReorganizationDataInfo(string levelName, int dataRowId) => GetDataTable<DRCaseReorganizationDataInfo>(levelName, dataRowId);

    public LuaTable? GetAllCaseReorganizationDataInfo(string levelName) => GetAllDataTable<DRCaseReorganizationDataInfo>(levelName);

    public DRFinalReportInformation? GetFinalReportInformation(string levelName, int dataRowId) => GetDataTable<DRFinalReportInformation>(levelName, dataRowId);

    public LuaTable? GetAllFinalReportInformation(string levelName) => GetAllDataTable<DRFinalReportInformation>(levelName);

    public DRTelephoneBaseInfo? GetTelephoneBaseInfo(string levelName, int dataRowId) => GetDataTable<DRTelephoneBaseInfo>(levelName, dataRowId);

    public LuaTable? GetAllTelephoneBaseInfo(string levelName) => GetAllDataTable<DRTelephoneBaseInfo>(levelName);

    public DRTelephoneCallContent? GetTelephoneCallContent(string levelName, int dataRowId) => GetDataTable<DRTelephoneCallContent>(levelName, dataRowId);

    public LuaTable? GetAllTelephoneCallContent(string levelName) => GetAllDataTable<DRTelephoneCallContent>(levelName);

    public DRTelephoneCallEventInfo? GetTelephoneCallEventInfo(string levelName, int dataRowId) => GetDataTable<DRTelephoneCallEventInfo>(levelName, dataRowId);

    public LuaTable? GetAllTelephoneCallEventInfo(string levelName) => GetAllDataTable<DRTelephoneCallEventInfo>(levelName);

    public DRGameEventInfo? GetGameEventInfo(string levelName, int dataRowId) => GetDataTable<DRGameEventInfo>(levelName, dataRowId);

    public LuaTable? GetAllGameEventInfo(string levelName) => GetAllDataTable<DRGameEventInfo>(levelName);

    public DRGameTipsInfo? GetGameTipsInfo(string levelName, int dataRowId) => GetDataTable<DRGameTipsInfo>(levelName, dataRowId);

    public LuaTable? GetAllGameTipsInfo(string levelName) => GetAllDataTable<DRGameTipsInfo>(levelName);

    /// <summary>
    /// Reads the last level kind, value 40. A further kind needs an enum member with the next
    /// value, a registered row type whose name is the class prefix plus the member name, and a pair
    /// of queries like this one.
    /// </summary>
    public DRGameTipsExplainInfo? GetGameTipsExplainInfo(string levelName, int dataRowId) => GetDataTable<DRGameTipsExplainInfo>(levelName, dataRowId);

    public LuaTable? GetAllGameTipsExplainInfo(string levelName) => GetAllDataTable<DRGameTipsExplainInfo>(levelName);

    /// <summary>
    /// The overload is chosen by the arguments alone: an int by itself means the global table, a
    /// string before it means a named one.
    /// </summary>
    internal T? GetDataTable<T>(int dataRowId) where T : DataRowBase
    {
        // The null name selects the global table. With no DataTable component the result is null
        // as well, so a missing component and an unloaded table take the same path below.
        DataTable<T>? table = GameEntry.DataTable?.GetDataTable<T>(null);
        if (table is null)
        {
            // The number in this message is the row id that was asked for; the row type is not
            // logged, so find the table from the calling query.
            Log.Warning("还没加载数据表:{0}, 无法读取.", dataRowId);
            return null;
        }

        // From here on the outcome is GetDataRow's own; this method logs nothing about an id the
        // table does not hold.
        return table.GetDataRow(dataRowId);
    }

    /// <summary>
    /// Null means the table or the script environment is missing. A loaded table without rows gives
    /// an empty Lua table instead, so scripts can tell the two apart by testing for nil.
    /// </summary>
    internal LuaTable? GetAllDataTable<T>() where T : DataRowBase
    {
        DataTable<T>? table = GameEntry.DataTable?.GetDataTable<T>(null);
        if (table is null)
        {
            Log.Warning("还没加载数据表, 无法读取.");
            return null;
        }

        return ToScriptArray(table);
    }

    /// <summary>
    /// Never falls back to the global table: a null or empty level name, an unknown name and a
    /// missing component all end in the warning and a null result.
    /// </summary>
    internal T? GetDataTable<T>(string levelName, int dataRowId) where T : DataRowBase
    {
        DataTable<T>? table = NamedTable<T>(levelName);
        if (table is null)
        {
            // Names the level but not the row type, so one missing level logs the same text for
            // each kind that is queried.
            Log.Warning("还没加载数据表:{0}, 无法读取.", levelName);
            return null;
        }

        return table.GetDataRow(dataRowId);
    }

    /// <summary>
    /// Builds a new Lua table on each call, which costs one write per row; a script that reads the
    /// rows often should keep the result.
    /// </summary>
    internal LuaTable? GetAllDataTable<T>(string levelName) where T : DataRowBase
    {
        DataTable<T>? table = NamedTable<T>(levelName);
        if (table is null)
        {
            Log.Warning("还没加载数据表:{0}, 无法读取.", levelName);
            return null;
        }

        return ToScriptArray(table);
    }

    /// <summary>The manager keys a global table by the empty name, so an empty level name names no table here.</summary>
    private static DataTable<T>? NamedTable<T>(string? levelName) where T : DataRowBase =>
        string.IsNullOrEmpty(levelName) ? null : GameEntry.DataTable?.GetDataTable<T>(levelName);

    /// <summary>The rows as a Lua sequence (1-based, with a length); the rows themselves are not copied.</summary>
    private static LuaTable? ToScriptArray<T>(DataTable<T> source) where T : DataRowBase
    {
        // Fetched on each call and tested before any row is read, because NewTable needs a live
        // environment. The disposed test covers a manager that still holds an environment already
        // shut down.
        LuaEnv? env = GameEntry.LuaMgr?.LuaEnv;
        if (env is null || env.IsDisposed)
        {
            Log.Error("Can not hand the rows of data table '{0}' to scripts: no script environment is running.", source.FullName);
            return null;
        }

        // The sequence keeps the order of this array; no sorting by id takes place here.
        T[] rows = source.GetAllDataRows();
        LuaTable table = env.NewTable();
        for (int i = 0; i < rows.Length; i++)
        {
            // Lua sequences start at 1, so the index moves up by one: three rows at 0, 1 and 2
            // land at 1, 2 and 3, and the length operator gives 3. Writing from 0 would leave the
            // first row out of ipairs and of the length.
            table.Set(i + 1, rows[i]);
        }

        return table;
    }
}
