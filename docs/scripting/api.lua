---@meta
-- Annotations of the types the host publishes to scripts.

do
---@class BaseComponent : Behaviour
local BaseComponent = {}
end

do
---@class Behaviour : Component
local Behaviour = {}

---@param routine any
---@return Coroutine
function Behaviour:StartCoroutine(routine) end

---@param coroutine Coroutine?
function Behaviour:StopCoroutine(coroutine) end
end

do
---Built-in data on the "Customs" object: the build info and default dictionary texts, and two form templates. Scripts see it without members.
---@class BuiltinDataComponent : Behaviour
local BuiltinDataComponent = {}
end

do
---The UI camera holder on the "Customs" object: the camera of its "UICamera" child, found once when created.
---@class CameraComponent : Behaviour
---@field UICamera Behaviour Read-only.
local CameraComponent = {}
end

do
---@class CanvasGroup : Behaviour
local CanvasGroup = {}

---A routine that moves the alpha to alpha over duration seconds of game time, one step per frame. Run it with any live behaviour's StartCoroutine, from C# (StartCoroutine(group.FadeToAlpha(0f, 0.3f))) or from a script (group:StartCoroutine(UIExtension.FadeToAlpha(group, 0, 0.3))); the returned coroutine can be stopped with StopCoroutine. A duration of 0 or less, or a target in no world, sets the target in the first step. From `UIExtension`.
---@param alpha number
---@param duration number
---@return any
function CanvasGroup:FadeToAlpha(alpha, duration) end
end

do
---@class ClipAnimation : Behaviour
local ClipAnimation = {}

---@return boolean
---@overload fun(self: ClipAnimation, name: string): boolean
function ClipAnimation:Play() end

function ClipAnimation:Stop() end
end

---A value of 4 numbers; + - work per component, * and / by a number or per component, == compares.
---@class Color
---@overload fun(r?: number, g?: number, b?: number, a?: number): Color
---@operator add(Color): Color
---@operator sub(Color): Color
---@operator mul(number): Color
---@operator div(number): Color
---@operator unm: Color
---@field R number
---@field G number
---@field B number
---@field A number
Color = {}

---A new Color; missing components are 0 (the last one 1).
---@param r? number
---@param g? number
---@param b? number
---@param a? number
---@return Color
function Color.New(r, g, b, a) end

---The sum of the products of the components.
---@param other Color
---@return number
function Color:Dot(other) end

---The Euclidean length.
---@return number
function Color:Length() end

do
---@class Component : EngineObject
---@field SceneObject SceneObject Read-only.
local Component = {}
end

do
---@class ConfigComponent : Behaviour
local ConfigComponent = {}
end

do
---@class Coroutine
---@field IsDone boolean Read-only.
local Coroutine = {}
end

do
---A forbidden word or phrase of the word filter.
---@class DRBadWord : DataRowBase
---@field Value string Read-only.
local DRBadWord = {}
end

do
---A gap in the case summary that the player fills.
---@class DRCaseReorganizationDataInfo : DataRowBase
---@field AnswerId integer Read-only.
---@field LackType integer Read-only.
---@field SelectAnswerId integer[] Read-only.
local DRCaseReorganizationDataInfo = {}
end

do
---A record of the citizen database.
---@class DRCitizenDataInformation : DataRowBase
---@field AddressId integer Read-only.
---@field AddressType integer Read-only.
---@field BirthdayId integer Read-only.
---@field BirthdayType integer Read-only.
---@field CarLicenseNumId integer Read-only.
---@field CarLicenseNumType integer Read-only.
---@field EmailId integer Read-only.
---@field EmailType integer Read-only.
---@field IdCardId integer Read-only.
---@field IdCardType integer Read-only.
---@field NameId integer Read-only.
---@field NameType integer Read-only.
---@field PhoneNumId integer Read-only.
---@field PhoneNumType integer Read-only.
---@field SearchContent integer[] Read-only.
local DRCitizenDataInformation = {}
end

do
---One step of a cutscene; Value_1 ... Value_5 are the action's parameters.
---@class DRCutsceneData : DataRowBase
---@field ActionType integer Read-only.
---@field Time number Read-only.
---@field Value_1 string Read-only.
---@field Value_2 string Read-only.
---@field Value_3 string Read-only.
---@field Value_4 string Read-only.
---@field Value_5 string Read-only.
---@field Value_Count integer Read-only. The number of Value_ columns.
local DRCutsceneData = {}

---The Value_ column numbered id (from 1).
---@param id integer
---@return string
function DRCutsceneData:GetValue_(id) end

---The Value_ column at index (from 0).
---@param index integer
---@return string
function DRCutsceneData:GetValue_At(index) end
end

do
---A sound of a cutscene. Unlike DRSound, Priority comes before Length.
---@class DRCutsceneSoundData : DataRowBase
---@field AssetDirectory string Read-only.
---@field AssetName string Read-only.
---@field Length number Read-only.
---@field Loop boolean Read-only.
---@field MaxDistance number Read-only.
---@field Priority integer Read-only.
---@field SpatialBlend number Read-only.
---@field Volume number Read-only.
local DRCutsceneSoundData = {}
end

do
---A mailbox login.
---@class DREMailAccountInfo : DataRowBase
---@field Account integer Read-only.
---@field AccountType integer Read-only.
---@field BaseId integer Read-only.
---@field Password string Read-only.
local DREMailAccountInfo = {}
end

do
---A correspondent of the mail application.
---@class DREMailBaseInfo : DataRowBase
---@field Name integer Read-only.
---@field NameType integer Read-only.
local DREMailBaseInfo = {}
end

do
---One mail.
---@class DREMailContentInformation : DataRowBase
---@field ContentIds integer[] Read-only.
---@field ContentTypes integer[] Read-only.
---@field IsEventSend boolean Read-only.
---@field ReceiveId integer Read-only.
---@field SendDataId integer Read-only.
---@field SendTime integer Read-only.
---@field SendTimeType integer Read-only.
---@field TitleId integer Read-only.
---@field TitleType integer Read-only.
local DREMailContentInformation = {}
end

do
---The final report of a case.
---@class DRFinalReportInformation : DataRowBase
---@field CaseBackgroundId integer Read-only.
---@field SelectRoleId integer[] Read-only.
---@field TargetRoleId integer Read-only.
---@field TitleDefaultId integer Read-only.
---@field TitleId integer Read-only.
local DRFinalReportInformation = {}
end

do
---A game event that drives the story.
---@class DRGameEventInfo : DataRowBase
---@field ActionId integer Read-only.
---@field ActionType integer Read-only.
---@field BehaviorIds integer[] Read-only.
---@field BehaviorType integer Read-only.
---@field NeedCompleteEventIds integer[] Read-only.
local DRGameEventInfo = {}
end

do
---An icon of the main screen.
---@class DRGameMainIcon : DataRowBase
---@field SystemIconType integer Read-only.
local DRGameMainIcon = {}
end

do
---An explanation page of a game module.
---@class DRGameTipsExplainInfo : DataRowBase
---@field DefaultId integer Read-only.
---@field ModuleId integer Read-only.
---@field TexturesLastName string Read-only.
local DRGameTipsExplainInfo = {}
end

do
---A tip about a piece of information.
---@class DRGameTipsInfo : DataRowBase
---@field InfoId integer Read-only.
---@field IsNeedAdv boolean Read-only.
---@field SourceContentId integer Read-only.
---@field TipsContentId integer Read-only.
---@field TitleContentId integer Read-only.
local DRGameTipsInfo = {}
end

do
---A piece of information that the player collects.
---@class DRInformation : DataRowBase
---@field CarrierInfoId integer Read-only.
---@field CarrierTpye integer Read-only.
---@field Describe integer Read-only.
---@field IncidentalInforIds integer[] Read-only.
---@field IsShowTips boolean Read-only.
---@field IsTrue boolean Read-only.
---@field RoleId integer Read-only.
local DRInformation = {}
end

do
---A music track; the asset is "Assets/GameMain/Music/{AssetName}.mp3".
---@class DRMusic : DataRowBase
---@field AssetName string Read-only.
local DRMusic = {}
end

do
---One step of the novice guide.
---@class DRNoviceGuidedInfo : DataRowBase
---@field Condition_1 integer Read-only.
---@field Condition_2 integer Read-only.
---@field Condition_Count integer Read-only. The number of Condition_ columns.
---@field DescriptionDefaultId integer Read-only.
---@field DescriptionPosition Vector2 Read-only.
---@field DescriptionSize Vector2 Read-only.
---@field DisplayPosition Vector2 Read-only.
---@field DisplayShape integer Read-only.
---@field DisplayType integer Read-only.
---@field InstructionDefaultId integer[] Read-only.
---@field InstructionTextures integer[] Read-only.
---@field IsEnd boolean Read-only.
---@field IsEnforce boolean Read-only.
---@field OverActionId integer Read-only.
---@field OverActionType integer Read-only.
---@field PanelState integer Read-only.
---@field ShapeSize Vector2 Read-only.
local DRNoviceGuidedInfo = {}

---The Condition_ column numbered id (from 1).
---@param id integer
---@return integer
function DRNoviceGuidedInfo:GetCondition_(id) end

---The Condition_ column at index (from 0).
---@param index integer
---@return integer
function DRNoviceGuidedInfo:GetCondition_At(index) end
end

do
---An account whose password the player cracks.
---@class DRPasswordCrackInfo : DataRowBase
---@field AccountId integer Read-only.
---@field AccountType integer Read-only.
---@field OtherIds integer[] Read-only.
---@field RoleId integer Read-only.
---@field TextureInfoId integer Read-only.
local DRPasswordCrackInfo = {}
end

do
---A picture on the reasoning board.
---@class DRReasoningImage : DataRowBase
---@field ImagePoint Vector3 Read-only.
---@field InfoKeyArray integer[] Read-only.
local DRReasoningImage = {}
end

do
---A connecting line on the reasoning board.
---@class DRReasoningLine : DataRowBase
---@field AssetName string Read-only.
---@field AtlasName string Read-only.
---@field Button_Point Vector3 Read-only.
---@field Line_Point Vector3 Read-only.
---@field Read_Point Vector3 Read-only.
---@field RelationalId integer Read-only.
local DRReasoningLine = {}
end

do
---A text of a reasoning-board line; it exists for its id alone.
---@class DRReasoningLineText : DataRowBase
local DRReasoningLineText = {}
end

do
---A question of the reasoning board.
---@class DRReasoningQAndAInformation : DataRowBase
---@field AnswerId integer Read-only.
---@field IssueTitleId integer Read-only.
---@field IssueType integer Read-only.
---@field SelectAnswerId integer[] Read-only.
local DRReasoningQAndAInformation = {}
end

do
---A relation between two persons, as drawn on the reasoning board.
---@class DRRelationalInfo : DataRowBase
---@field RoleId_1 integer Read-only.
---@field RoleId_2 integer Read-only.
---@field RoleId_Count integer Read-only. The number of RoleId_ columns.
---@field TextId integer Read-only.
local DRRelationalInfo = {}

---The RoleId_ column numbered id (from 1).
---@param id integer
---@return integer
function DRRelationalInfo:GetRoleId_(id) end

---The RoleId_ column at index (from 0).
---@param index integer
---@return integer
function DRRelationalInfo:GetRoleId_At(index) end
end

do
---A relationship between two persons.
---@class DRRelationshipInfo : DataRowBase
---@field RoleId_1 integer Read-only.
---@field RoleId_2 integer Read-only.
---@field RoleId_Count integer Read-only. The number of RoleId_ columns.
---@field TextId integer Read-only.
local DRRelationshipInfo = {}

---The RoleId_ column numbered id (from 1).
---@param id integer
---@return integer
function DRRelationshipInfo:GetRoleId_(id) end

---The RoleId_ column at index (from 0).
---@param index integer
---@return integer
function DRRelationshipInfo:GetRoleId_At(index) end
end

do
---A further fact about a person.
---@class DRRoleAdditionalInfo : DataRowBase
---@field Content integer Read-only.
---@field RoleId integer Read-only.
---@field Type integer Read-only.
local DRRoleAdditionalInfo = {}
end

do
---An event in a person's history.
---@class DRRoleCorrelationEvent : DataRowBase
---@field EventContent integer Read-only.
---@field EventTime integer Read-only.
---@field RoleId integer Read-only.
local DRRoleCorrelationEvent = {}
end

do
---A person of the case.
---@class DRRoleInfo : DataRowBase
---@field Name integer Read-only.
---@field TextureInfoId integer Read-only.
local DRRoleInfo = {}
end

do
---A micro-blog account as shown next to its posts.
---@class DRSimpleBlogBaseInfo : DataRowBase
---@field HeadAtlasName string Read-only.
---@field HeadSpriteName string Read-only.
---@field Name integer Read-only.
local DRSimpleBlogBaseInfo = {}
end

do
---A reply added under a micro-blog comment.
---@class DRSimpleBlogCommentAddInfo : DataRowBase
---@field NameId integer Read-only.
---@field TextId integer Read-only.
---@field TextTpye integer Read-only.
local DRSimpleBlogCommentAddInfo = {}
end

do
---A comment on a micro-blog post.
---@class DRSimpleBlogCommentInfo : DataRowBase
---@field BaseInfoId integer Read-only.
---@field CommentsId integer[] Read-only.
---@field TextId integer Read-only.
---@field TextTpye integer Read-only.
---@field TimeContent integer Read-only.
local DRSimpleBlogCommentInfo = {}
end

do
---A trending topic on the micro-blog discover page.
---@class DRSimpleBlogDiscoverHotPoint : DataRowBase
---@field HotPoint string Read-only.
---@field TextId integer Read-only.
---@field TextTpye integer Read-only.
local DRSimpleBlogDiscoverHotPoint = {}
end

do
---A discover-page entry with its matching profiles, articles and posts.
---@class DRSimpleBlogDiscoverInfo : DataRowBase
---@field BlogInfoIdArray integer[] Read-only.
---@field KeyContent string Read-only.
---@field TopArticleIdArray integer[] Read-only.
---@field UserInfoIdArray integer[] Read-only.
local DRSimpleBlogDiscoverInfo = {}
end

do
---An entry of the micro-blog home page; it exists for its id alone.
---@class DRSimpleBlogHomePage : DataRowBase
local DRSimpleBlogHomePage = {}
end

do
---A post of the micro-blog.
---@class DRSimpleBlogInformation : DataRowBase
---@field BaseInfoId integer Read-only.
---@field ComeFrom integer Read-only.
---@field CommentId integer[] Read-only.
---@field CommentNum integer Read-only.
---@field IsHotComment boolean Read-only.
---@field IsHotTranspond boolean Read-only.
---@field LikeNum integer Read-only.
---@field RoleId integer Read-only.
---@field TextId integer Read-only.
---@field TextTpye integer Read-only.
---@field TextureId integer Read-only.
---@field TextureTpye integer Read-only.
---@field TranspondId integer[] Read-only.
---@field TranspondNum integer Read-only.
local DRSimpleBlogInformation = {}
end

do
---A featured article of the micro-blog.
---@class DRSimpleBlogTopArticleInfo : DataRowBase
---@field ComeFromId integer Read-only.
---@field ContentId integer Read-only.
---@field TextureId integer Read-only.
local DRSimpleBlogTopArticleInfo = {}
end

do
---A repost of a micro-blog post.
---@class DRSimpleBlogTranspondInfo : DataRowBase
---@field BaseInfoId integer Read-only.
---@field TextId integer Read-only.
---@field TextTpye integer Read-only.
---@field TimeContent integer Read-only.
local DRSimpleBlogTranspondInfo = {}
end

do
---The profile page of a micro-blog account.
---@class DRSimpleBlogUserInfo : DataRowBase
---@field BaseInfoId integer Read-only.
---@field BlogInfoIdArray integer[] Read-only.
---@field ConcernNum integer Read-only.
---@field FansNum integer Read-only.
---@field IntroId integer Read-only.
---@field TextTpye integer Read-only.
---@field TopTextureId integer Read-only.
local DRSimpleBlogUserInfo = {}
end

do
---A chat login account of the case.
---@class DRSimpleChatAccountInfo : DataRowBase
---@field Password string Read-only.
---@field PhoneNumber string Read-only.
local DRSimpleChatAccountInfo = {}
end

do
---A contact of the chat application.
---@class DRSimpleChatBaseInfo : DataRowBase
---@field HeadAtlasName string Read-only.
---@field HeadSpriteName string Read-only.
---@field Name integer Read-only.
---@field NameType integer Read-only.
---@field SimpleChatId integer Read-only.
---@field SimpleChatIdType integer Read-only.
local DRSimpleChatBaseInfo = {}
end

do
---One message of the chat application.
---@class DRSimpleChatChatInformation : DataRowBase
---@field ReceiveId integer Read-only.
---@field ReceiveType integer Read-only.
---@field SendDataId integer Read-only.
---@field SendDataType integer Read-only.
---@field SendDateId integer Read-only.
---@field SendId integer Read-only.
---@field SendTimeId integer Read-only.
---@field SystemDataType integer Read-only.
local DRSimpleChatChatInformation = {}
end

do
---A sound of a level, played by id; the asset is "Assets/GameMain/Sounds/{AssetDirectory}/{AssetName}.mp3".
---@class DRSound : DataRowBase
---@field AssetDirectory string Read-only.
---@field AssetName string Read-only.
---@field Length number Read-only.
---@field Loop boolean Read-only.
---@field MaxDistance number Read-only.
---@field Priority integer Read-only.
---@field SpatialBlend number Read-only.
---@field Volume number Read-only.
local DRSound = {}
end

do
---An entry of the phone's system menu.
---@class DRSystemEntrance : DataRowBase
---@field ImageAtlas string Read-only.
---@field SpriteName string Read-only.
---@field TitleName integer Read-only.
local DRSystemEntrance = {}
end

do
---A system sound: the columns of DRSound without Length.
---@class DRSystemSound : DataRowBase
---@field AssetDirectory string Read-only.
---@field AssetName string Read-only.
---@field Loop boolean Read-only.
---@field MaxDistance number Read-only.
---@field Priority integer Read-only.
---@field SpatialBlend number Read-only.
---@field Volume number Read-only.
local DRSystemSound = {}
end

do
---A caller of the telephone application.
---@class DRTelephoneBaseInfo : DataRowBase
---@field HeadAtlasName string Read-only.
---@field HeadSpriteName string Read-only.
---@field Name integer Read-only.
local DRTelephoneBaseInfo = {}
end

do
---One line of a telephone call.
---@class DRTelephoneCallContent : DataRowBase
---@field DisplayTime number Read-only.
---@field NextInfoId integer[] Read-only.
---@field ReceiveId integer Read-only.
---@field SendDataId integer Read-only.
---@field SendDataType integer Read-only.
---@field SendId integer Read-only.
---@field SoundId integer Read-only.
local DRTelephoneCallContent = {}
end

do
---A telephone call as an event of the case.
---@class DRTelephoneCallEventInfo : DataRowBase
---@field BaseInfoId integer Read-only.
---@field InfoType integer Read-only.
---@field IsShowHistory boolean Read-only.
---@field Priority integer Read-only.
---@field ShowTime integer Read-only.
---@field StartInfoId integer Read-only.
local DRTelephoneCallEventInfo = {}
end

do
---A text with marked passages; index i of each array describes passage i.
---@class DRTextInformation : DataRowBase
---@field EndPoint integer[] Read-only.
---@field InfoId integer[] Read-only.
---@field InitialPoint integer[] Read-only.
---@field OffsetHight number[] Read-only.
---@field OffsetWidth number[] Read-only.
---@field OriginalTextId integer Read-only.
---@field ShowTextId integer[] Read-only.
---@field TextFrameHight integer[] Read-only.
local DRTextInformation = {}
end

do
---A picture: a sprite in an atlas.
---@class DRTextureBaseInfo : DataRowBase
---@field AtlasName string Read-only.
---@field SpriteName string Read-only.
local DRTextureBaseInfo = {}
end

do
---A picture that carries information.
---@class DRTextureInformation : DataRowBase
---@field AtlasName string Read-only.
---@field InfoId integer Read-only.
---@field OffsetHight number Read-only.
---@field OffsetWidth number Read-only.
---@field ShowTextId integer Read-only.
---@field SpriteName string Read-only.
local DRTextureInformation = {}
end

do
---A UI form that can be opened by id; a form of the group "Item" is a UI item asset.
---@class DRUIForm : DataRowBase
---@field AllowMultiInstance boolean Read-only.
---@field AssetName string Read-only.
---@field PauseCoveredUIForm boolean Read-only.
---@field UIGroupName string Read-only.
local DRUIForm = {}
end

do
---A sound of the user interface; the asset is "Assets/GameMain/UI/UISounds/{AssetName}.mp3".
---@class DRUISound : DataRowBase
---@field AssetName string Read-only.
---@field Priority integer Read-only.
---@field Volume number Read-only.
local DRUISound = {}
end

do
---@class DataNodeComponent : Behaviour
local DataNodeComponent = {}
end

do
---@class DataRowBase
---@field Id integer Read-only.
local DataRowBase = {}

---@param dataRowString string
---@param userData any?
---@return boolean
---@overload fun(self: DataRowBase, dataRowBytes: string, startIndex: integer, length: integer, userData: any?): boolean
function DataRowBase:ParseDataRow(dataRowString, userData) end
end

do
---@class DataTableComponent : Behaviour
local DataTableComponent = {}
end

do
---@class DebuggerComponent : Behaviour
local DebuggerComponent = {}
end

do
---@class DownloadComponent : Behaviour
local DownloadComponent = {}
end

do
---@class EngineObject
---@field Name string
local EngineObject = {}
end

do
---@class EntityComponent : Behaviour
local EntityComponent = {}
end

do
---@class EventComponent : Behaviour
local EventComponent = {}
end

do
---@class FileSystemComponent : Behaviour
local FileSystemComponent = {}
end

do
---@class FsmComponent : Behaviour
local FsmComponent = {}
end

---The kinds of device result; a result string starts with the number of its kind ("1|ok").
---@enum FunctionType
FunctionType = {
    NONE = 0,
    INIT = 1,
    LOGIN = 2,
    RemainingTime = 3,
    ADINIT = 4,
    ADReLoad = 5,
    SHOWAD = 6,
    VIDEOCOMPLETE = 7,
    Reward = 8,
}

---The one place through which the game's code and its scripts reach every service. A behaviour on the root object; its start step looks each service up once and publishes it in a static, read-only property.
---@class GameEntry : Behaviour
---@field Base BaseComponent Read-only.
---@field BuiltinData BuiltinDataComponent Read-only.
---@field CameraMgr CameraComponent Read-only.
---@field Config ConfigComponent Read-only.
---@field DataNode DataNodeComponent Read-only.
---@field DataTable DataTableComponent Read-only.
---@field Debugger DebuggerComponent Read-only.
---@field Download DownloadComponent Read-only.
---@field Entity EntityComponent Read-only.
---@field Event EventComponent Read-only.
---@field FileSystem FileSystemComponent Read-only.
---@field Fsm FsmComponent Read-only.
---@field Localization LocalizationComponent Read-only.
---@field LuaMgr LuaComponent Read-only.
---@field ModelMgr ModelComponent Read-only.
---@field Network NetworkComponent Read-only.
---@field ObjectPool ObjectPoolComponent Read-only.
---@field Procedure ProcedureComponent Read-only.
---@field Resource ResourceComponent Read-only.
---@field Scene SceneComponent Read-only.
---@field SdkBridge SDKBridge Read-only.
---@field Setting SettingComponent Read-only.
---@field Sound SoundComponent Read-only.
---@field UI UIComponent Read-only.
---@field WebRequest WebRequestComponent Read-only.
GameEntry = {}

---Creates the script host from its template under "Customs" once the template has loaded.
function GameEntry.InitCustomsLuaComponents() end

do
---@class GlyphonDropdown : Behaviour
local GlyphonDropdown = {}

---@param value integer
function GlyphonDropdown:SetValueWithoutNotify(value) end
end

do
---@class ITexture
---@field Height integer Read-only.
---@field Width integer Read-only.
local ITexture = {}
end

do
---@class Image : Behaviour
---@field Sprite Sprite
local Image = {}
end

---@enum Language
Language = {
    Unspecified = 0,
    ChineseSimplified = 1,
    ChineseTraditional = 2,
    English = 3,
    Japanese = 4,
    Korean = 5,
    French = 6,
    German = 7,
    Spanish = 8,
    Portuguese = 9,
    Russian = 10,
    Italian = 11,
    Thai = 12,
    Vietnamese = 13,
    Indonesian = 14,
    Arabic = 15,
}

---The level table kinds; the value indexes LoadedDataTableScript, the name is the type name.
---@enum LoadedDataTableType
LoadedDataTableType = {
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

do
---@class LocalizationComponent : Behaviour
---@field Language Language
local LocalizationComponent = {}

---The string of the key's decimal text, every backslash-n pair turned into a line break. From `LocalizationExtension`.
---@param key integer
---@return string
function LocalizationComponent:GetStringForint(key) end

---GetStringForint with the player-name placeholder replaced by the player's name. From `LocalizationExtension`.
---@param key integer
---@return string
function LocalizationComponent:GetStringForintPlayerName(key) end

---The strings of two keys joined with nothing between them. From `LocalizationExtension`.
---@param key_1 integer
---@param key_2 integer
---@return string
function LocalizationComponent:GetStringForintTextFormat(key_1, key_2) end

---From `LocalizationExtension`.
---@param name string
function LocalizationComponent:SetPlayerName(name) end

---The placeholder text that GetStringForintPlayerName replaces; empty turns the replacement off. From `LocalizationExtension`.
---@param name string
function LocalizationComponent:SetPlayerNameKey(name) end
end

---The game's lookups by integer key: line-break escapes, a player-name placeholder and concatenation. Scripts call them as methods of the localization manager: GameEntry.Localization:GetStringForint(1001).
---@class LocalizationExtension
LocalizationExtension = {}

---The string of the key's decimal text, every backslash-n pair turned into a line break.
---@param localization LocalizationComponent
---@param key integer
---@return string
function LocalizationExtension.GetStringForint(localization, key) end

---GetStringForint with the player-name placeholder replaced by the player's name.
---@param localization LocalizationComponent
---@param key integer
---@return string
function LocalizationExtension.GetStringForintPlayerName(localization, key) end

---The strings of two keys joined with nothing between them.
---@param localization LocalizationComponent
---@param key_1 integer
---@param key_2 integer
---@return string
function LocalizationExtension.GetStringForintTextFormat(localization, key_1, key_2) end

---@param localization LocalizationComponent
---@param name string
function LocalizationExtension.SetPlayerName(localization, name) end

---The placeholder text that GetStringForintPlayerName replaces; empty turns the replacement off.
---@param localization LocalizationComponent
---@param name string
function LocalizationExtension.SetPlayerNameKey(localization, name) end

do
---The script host: owns the Lua environment and its loader buffer, runs the launch script, hands helpers to the scripts and takes everything down in a fixed order when it is destroyed.
---@class LuaComponent : Behaviour
---@field GetLuaDataTableHelper LuaDataTableHelper Read-only.
---@field GetLuaLocalizationHelper LuaLocalizationHelper Read-only.
---@field GetLuaLooperHelper LuaLooperHelper Read-only.
---@field GetLuaNetworkHelper LuaNetworkHelper Read-only.
---@field GetLuaPlayerPrefsHelper LuaPlayerPrefsHelper Read-only.
---@field GetLuaSceneHelper LuaSceneHelper Read-only. The scene helper on the child "LuaSceneHelper", outside the helper registry: the scripts start it with its Initialize and LuaSetInit; the host only detaches it from the scripts when it shuts down.
---@field GetLuaSoundHelper LuaSoundHelper Read-only.
---@field GetLuaUIMaterialHelper LuaUIMaterialHelper Read-only.
---@field GetLuaUISpriteHelper LuaUISpriteHelper Read-only.
---@field GetLuaUITextureHelper LuaUITextureHelper Read-only.
---@field IsShutdown boolean Read-only. True once the application has begun to quit.
local LuaComponent = {}

---Calls the field funcName of lt with no arguments, if it is a function.
---@param lt table
---@param funcName string
function LuaComponent:CallFunction(lt, funcName) end

---Requires a module inside a fresh environment table whose reads fall through to the globals.
---@param filePath string
---@param chunkName string
---@return table
function LuaComponent:DoString(filePath, chunkName) end

function LuaComponent:StartUpLuaDataTableHelper() end

function LuaComponent:StartUpLuaFramework() end

function LuaComponent:StartUpLuaLoopHelper() end

---Starts the network helper; "DeserializePacket" and "SendNetworkChannelMessages" must be defined by then.
function LuaComponent:StartUpLuaNetworkHelper() end
end

do
---The scripts' way to content tables: loads a level's 41 tables, cutscene tables and the bad-word list, reports each finished load to two script functions, answers row queries and releases tables.
---@class LuaDataTableHelper : Behaviour
---@field LoadedDataTableScript Type[] Read-only. The row type of every level table kind, indexed by its LoadedDataTableType value.
local LuaDataTableHelper = {}

---@param directoryPath string
---@param fileName string
function LuaDataTableHelper:DestroyDataTable(directoryPath, fileName) end

---@param directoryPath string
---@param levelName string
function LuaDataTableHelper:DestroyLevelDataTable(directoryPath, levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllCaseReorganizationDataInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllCitizenDataInfo(levelName) end

---@param tableId string
---@return table
function LuaDataTableHelper:GetAllCutsceneData(tableId) end

---@param tableId string
---@return table
function LuaDataTableHelper:GetAllCutsceneSoundData(tableId) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllEMailAccountInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllEMailBaseInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllEMailContentInformation(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllFinalReportInformation(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllGameEventInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllGameMainIcon(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllGameTipsExplainInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllGameTipsInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllInformation(levelName) end

---@return table
function LuaDataTableHelper:GetAllNoviceGuidedInfo() end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllPasswordCrackInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllReasoningImage(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllReasoningLine(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllReasoningLineText(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllReasoningQAndAInformation(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllRelationalInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllRelationshipInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllRoleAdditionalInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllRoleCorrelationEvent(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllRoleInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogBaseInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogCommentAddInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogCommentInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogDiscoverHotPoint(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogDiscoverInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogHomePage(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogInformation(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogTopArticleInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogTranspondInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleBlogUserInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleChatAccountInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleChatBaseInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSimpleChatChatInformation(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllSoundInfo(levelName) end

---@return table
function LuaDataTableHelper:GetAllSystemEntranceInfo() end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllTelephoneBaseInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllTelephoneCallContent(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllTelephoneCallEventInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllTextInformation(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllTextureBaseInfo(levelName) end

---@param levelName string
---@return table
function LuaDataTableHelper:GetAllTextureInformation(levelName) end

---@param levelName string
---@param dataRowId integer
---@return DRCaseReorganizationDataInfo
function LuaDataTableHelper:GetCaseReorganizationDataInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRCitizenDataInformation
function LuaDataTableHelper:GetCitizenDataInfo(levelName, dataRowId) end

---@param tableId string
---@param dataRowId integer
---@return DRCutsceneData
function LuaDataTableHelper:GetCutsceneData(tableId, dataRowId) end

---@param tableId string
---@param dataRowId integer
---@return DRCutsceneSoundData
function LuaDataTableHelper:GetCutsceneSoundData(tableId, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DREMailAccountInfo
function LuaDataTableHelper:GetEMailAccountInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DREMailBaseInfo
function LuaDataTableHelper:GetEMailBaseInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DREMailContentInformation
function LuaDataTableHelper:GetEMailContentInformation(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRFinalReportInformation
function LuaDataTableHelper:GetFinalReportInformation(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRGameEventInfo
function LuaDataTableHelper:GetGameEventInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRGameMainIcon
function LuaDataTableHelper:GetGameMainIcon(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRGameTipsExplainInfo
function LuaDataTableHelper:GetGameTipsExplainInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRGameTipsInfo
function LuaDataTableHelper:GetGameTipsInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRInformation
function LuaDataTableHelper:GetInformation(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRPasswordCrackInfo
function LuaDataTableHelper:GetPasswordCrackInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRReasoningImage
function LuaDataTableHelper:GetReasoningImage(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRReasoningLine
function LuaDataTableHelper:GetReasoningLine(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRReasoningLineText
function LuaDataTableHelper:GetReasoningLineText(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRReasoningQAndAInformation
function LuaDataTableHelper:GetReasoningQAndAInformation(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRRelationalInfo
function LuaDataTableHelper:GetRelationalInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRRelationshipInfo
function LuaDataTableHelper:GetRelationshipInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRRoleAdditionalInfo
function LuaDataTableHelper:GetRoleAdditionalInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRRoleCorrelationEvent
function LuaDataTableHelper:GetRoleCorrelationEvent(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRRoleInfo
function LuaDataTableHelper:GetRoleInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogBaseInfo
function LuaDataTableHelper:GetSimpleBlogBaseInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogCommentAddInfo
function LuaDataTableHelper:GetSimpleBlogCommentAddInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogCommentInfo
function LuaDataTableHelper:GetSimpleBlogCommentInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogDiscoverHotPoint
function LuaDataTableHelper:GetSimpleBlogDiscoverHotPoint(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogDiscoverInfo
function LuaDataTableHelper:GetSimpleBlogDiscoverInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogHomePage
function LuaDataTableHelper:GetSimpleBlogHomePage(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogInformation
function LuaDataTableHelper:GetSimpleBlogInformation(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogTopArticleInfo
function LuaDataTableHelper:GetSimpleBlogTopArticleInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogTranspondInfo
function LuaDataTableHelper:GetSimpleBlogTranspondInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleBlogUserInfo
function LuaDataTableHelper:GetSimpleBlogUserInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleChatAccountInfo
function LuaDataTableHelper:GetSimpleChatAccountInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleChatBaseInfo
function LuaDataTableHelper:GetSimpleChatBaseInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSimpleChatChatInformation
function LuaDataTableHelper:GetSimpleChatChatInformation(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRSound
function LuaDataTableHelper:GetSoundInfo(levelName, dataRowId) end

---@param dataRowId integer
---@return DRSystemEntrance
function LuaDataTableHelper:GetSystemEntranceInfo(dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRTelephoneBaseInfo
function LuaDataTableHelper:GetTelephoneBaseInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRTelephoneCallContent
function LuaDataTableHelper:GetTelephoneCallContent(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRTelephoneCallEventInfo
function LuaDataTableHelper:GetTelephoneCallEventInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRTextInformation
function LuaDataTableHelper:GetTextInformation(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRTextureBaseInfo
function LuaDataTableHelper:GetTextureBaseInfo(levelName, dataRowId) end

---@param levelName string
---@param dataRowId integer
---@return DRTextureInformation
function LuaDataTableHelper:GetTextureInformation(levelName, dataRowId) end

function LuaDataTableHelper:Initialize() end

function LuaDataTableHelper:LoadBadWordDataTable() end

---@param directoryPath string
---@param tableId integer
function LuaDataTableHelper:LoadCustsceneDataTable(directoryPath, tableId) end

---@param directoryPath string
---@param tableId integer
function LuaDataTableHelper:LoadCustsceneSoundDataTable(directoryPath, tableId) end

---@param directoryPath string
---@param levelName string
function LuaDataTableHelper:LoadLevelDataTable(directoryPath, levelName) end

---Keeps the two script functions called with (tableDataType, fileName); either may be nil.
---@param loadDataTableSuccess function?
---@param loadDataTableFailure function?
function LuaDataTableHelper:LuaSetInit(loadDataTableSuccess, loadDataTableFailure) end

---Drops the script callbacks; the handlers stay subscribed unless events are still queued.
function LuaDataTableHelper:Shutdown() end
end

do
---The scripts' dictionary loader: reads dictionaries of the current language one after another and reports each finished read to two script functions, with the dictionary's asset name.
---@class LuaLocalizationHelper : Behaviour
local LuaLocalizationHelper = {}

---Reads the dictionary of this short name now, or queues it while another read is under way.
---@param dictionaryName string
function LuaLocalizationHelper:LoadDictionary(dictionaryName) end

---Starts listening and keeps the two script functions called with the asset name; either may be nil.
---@param loadDictionarySuccess function?
---@param loadDictionaryFailure function?
function LuaLocalizationHelper:LuaSetInit(loadDictionarySuccess, loadDictionaryFailure) end

---Removes every entry of every dictionary from the localization manager.
function LuaLocalizationHelper:RemoveAllDictionary() end

---Drops the script functions and stops listening.
function LuaLocalizationHelper:Shutdown() end
end

do
---Relays the engine's update, late-update and fixed-step beats to the scripts' global beat functions.
---@class LuaLooperHelper : Behaviour
local LuaLooperHelper = {}

---Reads the three beat functions from the globals; a missing one is not relayed. Calling it again re-reads them.
---@param environment any
function LuaLooperHelper:Initialize(environment) end

---Stops relaying and releases the three Lua references at once, not whenever the collector runs.
function LuaLooperHelper:Shutdown() end
end

do
---The scripts' TCP channels: creates, configures, connects, sends on and closes named channels, loads protocol descriptors, and hands received packets to the script function "DeserializePacket", one per frame, in order.
---@class LuaNetworkHelper : Behaviour
---@field ServerAddress string Read-only. Where the game server is: a numeric address, or "" when the game plays offline.
---@field ServerPort integer Read-only. The game server's port; 0 when the game plays offline.
local LuaNetworkHelper = {}

---@param channelName string
function LuaNetworkHelper:Close(channelName) end

---Connects to a numeric IPv4 or IPv6 address; names are not looked up, and other text is an error.
---@param channelName string
---@param address string
---@param port integer
function LuaNetworkHelper:Connect(channelName, address, port) end

---Creates a TCP channel of that name, framed by its own channel helper.
---@param channelName string
function LuaNetworkHelper:CreateNetworkChannel(channelName) end

---Takes the network component and reads "DeserializePacket" and "SendNetworkChannelMessages" from the globals.
---@param environment any
function LuaNetworkHelper:Initialize(environment) end

---The bytes of "Assets/GameMain/Lua/Network/Protocol/{fileName}.pb.bytes", or nil when it is missing.
---@param fileName string
---@return string
function LuaNetworkHelper:LoadBinaryFromFileSystemToOrvane(fileName) end

---Sends one packet: the message id and the body bytes.
---@param channelName string
---@param messageId integer
---@param body string
function LuaNetworkHelper:SendMessage(channelName, messageId, body) end

---Calls the script function "SendNetworkChannelMessages" with the channel name and the code, if it was found.
---@param channelName string
---@param code integer
function LuaNetworkHelper:SendNetworkChannelMessages(channelName, code) end

---Sets the heartbeat interval (seconds; 0 or less sends none) and whether a received packet restarts its timing.
---@param channelName string
---@param heartBeatInterval number
---@param resetHeartBeatElapseSecondsWhenReceivePacket boolean
function LuaNetworkHelper:SettingNetworkChannel(channelName, heartBeatInterval, resetHeartBeatElapseSecondsWhenReceivePacket) end

---Drops the descriptor buffer, both script functions and the packets still queued.
function LuaNetworkHelper:Shutdown() end
end

do
---Keeps the scripts' JSON texts as named entries of the container file "PlayerPrefs.dat".
---@class LuaPlayerPrefsHelper : Behaviour
local LuaPlayerPrefsHelper = {}

---@param fileName string
function LuaPlayerPrefsHelper:DeleteDataFile(fileName) end

---Opens the container, or creates it with the given capacities when there is none. A container that does not load is renamed aside (never overwritten) and replaced by an empty one.
---@param maxFileCount integer
---@param maxBlockCount integer
function LuaPlayerPrefsHelper:Initialize(maxFileCount, maxBlockCount) end

---The text stored under a name, or the empty string.
---@param fileName string
---@return string
function LuaPlayerPrefsHelper:LoadData(fileName) end

---Stores a text under a name, replacing an earlier entry of that name.
---@param fileName string
---@param jsonData string
function LuaPlayerPrefsHelper:SaveData(fileName, jsonData) end

function LuaPlayerPrefsHelper:Shutdown() end
end

do
---The form logic of every script-driven form: its life is given by Lua functions. Opening calls the init function given as user data with (serial id, scene object, form); the script then calls LuaSetInit for the form's script UI helper. Closing calls the close function given as user data; destroying the instance calls the release function from LuaSetInit with the form id. A script function that fails is logged and the form goes on; user data that is not a Lua function is an error raised to the caller of the UI manager.
---@class LuaQuilloForm : QuilloForm
---@field GetGlidexHelper LuaQuilloGlidexHelper Read-only. The tween helper of the current opening, if LuaSetInit asked for one; null again after the form closes.
---@field GetLuaQuilloHelper LuaQuilloHelper Read-only. The script UI helper of the current opening; null until LuaSetInit and again after the form closes.
---@field GetQuilloReelixViewHelper LuaQuilloReelixViewHelper Read-only. The form's scroll list helper, made by the first SetLuaQuilloReelixViewHelper; it lives until the form is destroyed.
---@field GetSceneObject SceneObject Read-only. The form's own scene object.
local LuaQuilloForm = {}

---Registers the script's form id and release function (called with the form id when the instance is destroyed) and takes the form's script UI helper from the pool; with isCreateGlidex also a tween helper, which reports tween completions to luaGlidexCallback with the form id and serial id.
---@param formID integer
---@param releaseUIFormFunction function?
---@param isCreateGlidex? boolean Default: false.
---@param luaGlidexCallback? function?
function LuaQuilloForm:LuaSetInit(formID, releaseUIFormFunction, isCreateGlidex, luaGlidexCallback) end

---Registers the list segment viewModel; a segment registered before only takes the new count.
---@param viewModel integer
---@param totalDataCount integer
---@param itemName string
---@param isItemNeedScript boolean
---@param itemScriptPath string
function LuaQuilloForm:SetLuaQuilloReelixViewDatas(viewModel, totalDataCount, itemName, isItemNeedScript, itemScriptPath) end

---Sets up the form's scroll list at listPath from the segments named by the trailing ids, in order, or, once it exists, refreshes it (the list path and init function of later calls are not used). Without ids a first call makes the helper but leaves the list empty, and a later call only redraws.
---@param formId integer
---@param uiSerialId integer
---@param listPath string
---@param openScrollRect boolean
---@param dataModel integer
---@param initFunction function?
---@param isNeedStickyHead? boolean Default: false.
---@param stickyHeadPath? string Default: "".
---@param showStickyHeadNum? integer Default: 0.
---@param ... integer
function LuaQuilloForm:SetLuaQuilloReelixViewHelper(formId, uiSerialId, listPath, openScrollRect, dataModel, initFunction, isNeedStickyHead, stickyHeadPath, showStickyHeadNum, ...) end

---The same as SetLuaQuilloReelixViewHelper, the ids given as one array (a Lua sequence; nil: none).
---@param formId integer
---@param uiSerialId integer
---@param listPath string
---@param openScrollRect boolean
---@param dataModel integer
---@param initFunction function?
---@param isNeedStickyHead? boolean Default: false.
---@param stickyHeadPath? string Default: "".
---@param showStickyHeadNum? integer Default: 0.
---@param ids? table?
function LuaQuilloForm:SetLuaQuilloReelixViewHelperByArray(formId, uiSerialId, listPath, openScrollRect, dataModel, initFunction, isNeedStickyHead, stickyHeadPath, showStickyHeadNum, ids) end
end

---The script's tweens on the widgets of one form: moves, jumps, resizes, shakes, fades and recolours the child at a path (found through the form's script UI helper) and reports completions to one script callback with the form id and serial id. Fades, recolours and shakes carry the id "formId_serialId_path_operation", by which the script can pause, resume or kill them. Pooled through ReferencePool; tweens outlive the form and its helper.
---@class LuaQuilloGlidexHelper
LuaQuilloGlidexHelper = {}

---Drops the script UI helper and the callback; a tween that completes afterwards reports nothing.
function LuaQuilloGlidexHelper:Clear() end

---Takes a helper from the pool for the form of luaQuilloHelper.
---@param luaQuilloHelper LuaQuilloHelper?
---@param callback function?
---@return LuaQuilloGlidexHelper
function LuaQuilloGlidexHelper.Create(luaQuilloHelper, callback) end

---Anchored position to (eX, y as it is now): y is held at that value for the whole tween.
---@param path string
---@param eX number
---@param duration number
---@param snapping? boolean Default: false.
---@param easeType? integer Default: 0.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
function LuaQuilloGlidexHelper:DOAnchoredPositionMoveX(path, eX, duration, snapping, easeType, isLoop, isHaveOnComplete) end

---Anchored position to (x as it is now, eY): x is held at that value for the whole tween.
---@param path string
---@param eY number
---@param duration number
---@param snapping? boolean Default: false.
---@param easeType? integer Default: 0.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
function LuaQuilloGlidexHelper:DOAnchoredPositionMoveY(path, eY, duration, snapping, easeType, isLoop, isHaveOnComplete) end

---Recolours the child's image to (eR, eG, eB, eA); returns the tween id or "".
---@param path string
---@param eR number
---@param eG number
---@param eB number
---@param eA number
---@param duration number
---@param easeType? integer Default: 0.
---@param isHaveOnComplete? boolean Default: false.
---@return string
function LuaQuilloGlidexHelper:DOColorToImage(path, eR, eG, eB, eA, duration, easeType, isHaveOnComplete) end

---Fades the child's rich-text label to endValue alpha; returns the tween id or "".
---@param path string
---@param endValue number
---@param duration number
---@param easeType? integer Default: 0.
---@param isHaveOnComplete? boolean Default: false.
---@return string
function LuaQuilloGlidexHelper:DOFadeToGlyphonText(path, endValue, duration, easeType, isHaveOnComplete) end

---Fades the child's image to endValue alpha; returns the tween id or "".
---@param path string
---@param endValue number
---@param duration number
---@param easeType? integer Default: 0.
---@param isHaveOnComplete? boolean Default: false.
---@return string
function LuaQuilloGlidexHelper:DOFadeToImage(path, endValue, duration, easeType, isHaveOnComplete) end

---Local position to (eX, eY, eZ) in numJumps hops of jumpPower.
---@param path string
---@param eX number
---@param eY number
---@param eZ number
---@param jumpPower number
---@param numJumps integer
---@param duration number
---@param snapping? boolean Default: false.
---@param easeType? integer Default: 0.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
function LuaQuilloGlidexHelper:DOLocalJump(path, eX, eY, eZ, jumpPower, numJumps, duration, snapping, easeType, isLoop, isHaveOnComplete) end

---@param path string
---@param eX number
---@param eY number
---@param eZ number
---@param duration number
---@param snapping? boolean Default: false.
---@param easeType? integer Default: 0.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
function LuaQuilloGlidexHelper:DOLocalMove(path, eX, eY, eZ, duration, snapping, easeType, isLoop, isHaveOnComplete) end

---@param path string
---@param eX number
---@param duration number
---@param snapping? boolean Default: false.
---@param easeType? integer Default: 0.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
function LuaQuilloGlidexHelper:DOLocalMoveX(path, eX, duration, snapping, easeType, isLoop, isHaveOnComplete) end

---@param path string
---@param eY number
---@param duration number
---@param snapping? boolean Default: false.
---@param easeType? integer Default: 0.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
function LuaQuilloGlidexHelper:DOLocalMoveY(path, eY, duration, snapping, easeType, isLoop, isHaveOnComplete) end

---@param path string
---@param eZ number
---@param duration number
---@param snapping? boolean Default: false.
---@param easeType? integer Default: 0.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
function LuaQuilloGlidexHelper:DOLocalMoveZ(path, eZ, duration, snapping, easeType, isLoop, isHaveOnComplete) end

---World position to (eX, eY, eZ).
---@param path string
---@param eX number
---@param eY number
---@param eZ number
---@param duration number
---@param snapping? boolean Default: false.
---@param easeType? integer Default: 0.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
function LuaQuilloGlidexHelper:DOMove(path, eX, eY, eZ, duration, snapping, easeType, isLoop, isHaveOnComplete) end

---Shakes the rotation by up to (sX, sY, sZ) degrees, with fully random direction changes; returns the tween id or "".
---@param path string
---@param duration number
---@param sX number
---@param sY number
---@param sZ number
---@param vibrato? integer Default: 10.
---@param randomness? number Default: 90.
---@param fadeOut? boolean Default: true.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
---@return string
function LuaQuilloGlidexHelper:DORectTransformShakeRotation(path, duration, sX, sY, sZ, vibrato, randomness, fadeOut, isLoop, isHaveOnComplete) end

---Size delta of the child's layout rectangle to (width, height).
---@param path string
---@param width number
---@param height number
---@param duration number
---@param snapping? boolean Default: false.
---@param easeType? integer Default: 0.
---@param isLoop? integer Default: 1.
---@param isHaveOnComplete? boolean Default: false.
function LuaQuilloGlidexHelper:DORectTransformSize(path, width, height, duration, snapping, easeType, isLoop, isHaveOnComplete) end

---Kills every tween with the id; none of them reports completion.
---@param id string?
function LuaQuilloGlidexHelper:KillGlidexForID(id) end

---Plays (resumes) every tween with the id; a missing or empty id does nothing.
---@param id string?
function LuaQuilloGlidexHelper:PlayGlidexForID(id) end

---Pauses every tween with the id.
---@param id string?
function LuaQuilloGlidexHelper:StopGlidexForID(id) end

---The script's handle on the inside of one open form: finds widgets by child path below the form (each path resolved once and cached) and changes, reads, copies or animates them. Pooled through ReferencePool.
---@class LuaQuilloHelper
---@field GetFormID integer Read-only. The script's form id.
---@field GetTransform Transform Read-only. The form root's transform; null while the helper is in the pool.
---@field GetUISerialId integer Read-only. The serial id of the framework form.
LuaQuilloHelper = {}

---Sets the enabled flag of the child's component of the kind named component.
---@param path string
---@param component string
---@param isVisible boolean
function LuaQuilloHelper:ActiveChildObjectComponent(path, component, isVisible) end

---Adds a component of the kind named component to the child, unless it has one.
---@param path string
---@param component string
function LuaQuilloHelper:AddChildObjectComponent(path, component) end

---Empties the child cache and drops the form; run by the pool when the helper is given back.
function LuaQuilloHelper:Clear() end

---@param path string
function LuaQuilloHelper:ClearGlyphonDropDownOptions(path) end

---Takes a helper from the reference pool for the form rooted at quilloForm.
---@param quilloForm SceneObject?
---@param mFormID integer
---@param mUISerialId integer
---@return LuaQuilloHelper
function LuaQuilloHelper.Create(quilloForm, mFormID, mUISerialId) end

---Lays out the child's rectangle and everything under it now.
---@param path string
function LuaQuilloHelper:ForceChildRebuildLayoutImmediate(path) end

---Copies the child at path under the child at parentPath, names the copy name and caches it as parentPath + "/" + name (replacing an earlier entry of that key). Null when either child is missing.
---@param path string
---@param parentPath string
---@param name string
---@return SceneObject
function LuaQuilloHelper:GetChildObjectDerive(path, parentPath, name) end

---What the rich-text input field at path holds now; "" when there is none.
---@param path string
---@return string
function LuaQuilloHelper:GetChildObjectGlyphonInputText(path) end

---The child's local position; scripts receive x, y, z. Zeros when the child is missing.
---@param path string
---@return number
---@return number
---@return number
function LuaQuilloHelper:GetChildObjectLocalPosition(path) end

---The child's world position; scripts receive x, y, z. Zeros when the child is missing.
---@param path string
---@return number
---@return number
---@return number
function LuaQuilloHelper:GetChildObjectPosition(path) end

---The child's size delta; scripts receive x, y. Zeros when the child or its rectangle is missing.
---@param path string
---@return number
---@return number
function LuaQuilloHelper:GetChildObjectRectTransformSize(path) end

---The scene object at path below the form (cached after the first lookup), or null with a warning.
---@param path string
---@return SceneObject
function LuaQuilloHelper:GetChildObjectSceneObject(path) end

---@param path string
---@return Transform
function LuaQuilloHelper:GetChildObjectTransform(path) end

---Characters the label's layout produces for its current text (tags excluded); 0 without a label.
---@param textPath string
---@return integer
function LuaQuilloHelper:GetGlyphonCharacterCount(textPath) end

---Places the child guide's hole; the values go to PlayGuide unchanged.
---@param path string
---@param isAnimation boolean
---@param guideShape integer
---@param positionX number
---@param positionY number
---@param frequency number
---@param radius? number Default: 0.
---@param width? number Default: 0.
---@param height? number Default: 0.
---@param callback? function?
function LuaQuilloHelper:NoviceGuideUIEffectPlayGuide(path, isAnimation, guideShape, positionX, positionY, frequency, radius, width, height, callback) end

---Drops the child guide's callback, closes its touch pass-through and puts its hole back to the resting size.
---@param path string
function LuaQuilloHelper:NoviceGuideUIEffectResetPanelData(path) end

---Sets the child guide's m_IsOver flag (touches inside the highlight pass).
---@param path string
---@param isOver boolean
function LuaQuilloHelper:NoviceGuideUIEffectSetIsOver(path, isOver) end

---Ends the child's running typewriter reveal at once (the typewriter, not the random-character flicker).
---@param path string
function LuaQuilloHelper:OnClickRandomCharAnima(path) end

---Starts the child's random-character flicker; onFinished runs when it is finished.
---@param path string
---@param endShowResult string?
---@param intervalTime? number Default: 0.1.
---@param onFinished? function?
function LuaQuilloHelper:RandomCharAnimaStartPlay(path, endShowResult, intervalTime, onFinished) end

---@param path string
---@param sX number
---@param sY number
function LuaQuilloHelper:SettingChildObjectAnchoredPosition(path, sX, sY) end

---@param path string
---@param sX number
function LuaQuilloHelper:SettingChildObjectAnchoredPositionX(path, sX) end

---@param path string
---@param sY number
function LuaQuilloHelper:SettingChildObjectAnchoredPositionY(path, sY) end

---Plays the default clip of the child's clip animation.
---@param path string
function LuaQuilloHelper:SettingChildObjectAnimationPlay(path) end

---@param path string
---@param content string?
function LuaQuilloHelper:SettingChildObjectGlyphonInputText(path, content) end

---@param path string
---@param endValue number
function LuaQuilloHelper:SettingChildObjectGlyphonTextAlpha(path, endValue) end

---@param path string
---@param eR number
---@param eG number
---@param eB number
---@param eA number
function LuaQuilloHelper:SettingChildObjectGlyphonTextColor(path, eR, eG, eB, eA) end

---@param path string
---@param content string?
function LuaQuilloHelper:SettingChildObjectGlyphonTextText(path, content) end

---Alpha of the child's image colour; red, green and blue stay.
---@param path string
---@param endValue number
function LuaQuilloHelper:SettingChildObjectImageAlpha(path, endValue) end

---Colour of the child's image; components from 0 to 1.
---@param path string
---@param eR number
---@param eG number
---@param eB number
---@param eA number
function LuaQuilloHelper:SettingChildObjectImageColor(path, eR, eG, eB, eA) end

---Sizes the child's image to its sprite's pixel size.
---@param path string
function LuaQuilloHelper:SettingChildObjectImageNativeSize(path) end

---@param path string
---@param sprite Sprite?
function LuaQuilloHelper:SettingChildObjectImageSprite(path, sprite) end

---Local rotation of the child, in degrees.
---@param path string
---@param sX number
---@param sY number
---@param sZ number
function LuaQuilloHelper:SettingChildObjectLocalEulerAngles(path, sX, sY, sZ) end

---@param path string
---@param sX number
---@param sY number
---@param sZ number
function LuaQuilloHelper:SettingChildObjectLocalPosition(path, sX, sY, sZ) end

---@param path string
---@param localPosition Vector3
function LuaQuilloHelper:SettingChildObjectLocalPositionV3(path, localPosition) end

---Sets the material of the child's "RawImage" or "Image" widget, as component names.
---@param path string
---@param component string
---@param material any?
function LuaQuilloHelper:SettingChildObjectMaterial(path, component, material) end

---@param path string
---@param sX number
---@param sY number
---@param sZ number
function LuaQuilloHelper:SettingChildObjectPosition(path, sX, sY, sZ) end

---@param path string
---@param texture ITexture?
function LuaQuilloHelper:SettingChildObjectRawImage(path, texture) end

---@param path string
---@param eR number
---@param eG number
---@param eB number
---@param eA number
function LuaQuilloHelper:SettingChildObjectRawImageColor(path, eR, eG, eB, eA) end

---Sizes the child's raw image to its texture's pixel size.
---@param path string
function LuaQuilloHelper:SettingChildObjectRawImageNativeSize(path) end

---@param path string
---@param sX number
---@param sY number
function LuaQuilloHelper:SettingChildObjectRectTransformSize(path, sX, sY) end

---@param path string
---@param sY number
function LuaQuilloHelper:SettingChildObjectRectTransformSizeToY(path, sY) end

---Sets the child toggle's state; its listeners hear the change.
---@param path string
---@param isOn boolean
function LuaQuilloHelper:SettingChildObjectToggleIsOn(path, isOn) end

---Appends one option per text, in order, to the child's rich-text drop-down.
---@param path string
---@param ... string
function LuaQuilloHelper:SettingGlyphonDropDownOptions(path, ...) end

---Appends the texts of an array (a Lua sequence) to the child's rich-text drop-down; nothing for a missing array.
---@param path string
---@param options table?
function LuaQuilloHelper:SettingGlyphonDropDownOptionsByArray(path, options) end

---Local rotation of the form root, in degrees.
---@param x number
---@param y number
---@param z number
function LuaQuilloHelper:SettingLocalEulerAngles(x, y, z) end

---@param localPosition Vector3
---@overload fun(self: LuaQuilloHelper, x: number, y: number, z: number)
function LuaQuilloHelper:SettingLocalPosition(localPosition) end

---@param position Vector3
function LuaQuilloHelper:SettingPosition(position) end

---Anchors the form root's rectangle at the parent's centre with a zero size delta.
function LuaQuilloHelper:SettingRectMiddleCenter() end

---Makes the form root a child of parent, keeping its world position.
---@param parent Transform?
function LuaQuilloHelper:SettingTransParent(parent) end

---Sets the child's active flag when it differs from isVisible.
---@param path string
---@param isVisible boolean
function LuaQuilloHelper:ShowOrHiddenChildObject(path, isVisible) end

---@param path string
function LuaQuilloHelper:TypewriteClearContent(path) end

---@param path string
---@param content string?
function LuaQuilloHelper:TypewriterShowByWord(path, content) end

---Reveals content on the child's typewriter at speed characters per second.
---@param path string
---@param content string?
---@param speed? integer Default: 50.
---@param delaySpace? number Default: 0.
---@param callback? function?
function LuaQuilloHelper:TypewriterWordByWord(path, content, speed, delaySpace, callback) end

---Reveals content on the child's typewriter over needTime seconds, then holds displayTime seconds.
---@param path string
---@param content string?
---@param needTime? number Default: 1.
---@param displayTime? number Default: 0.
---@param callback? function?
function LuaQuilloHelper:TypewriterWordByWordToTime(path, content, needTime, displayTime, callback) end

do
---Links an entry of a recycling list to a Lua item script. The first time the list shows the entry, Init calls the script's item init function, which answers with LuaSetInit; each time the entry shows a list index the data callback hears which item of the script's data it shows, and each time the list takes the entry back (disables it) the hide callback is called. Offers the path operations item scripts use (each path resolved once and cached) and two ways to size the entry.
---@class LuaQuilloListItem : Behaviour
---@field GetTransform Transform Read-only. The entry's transform, set by Init.
local LuaQuilloListItem = {}

---Lays out the child's rectangle and everything under it now.
---@param path string
function LuaQuilloListItem:ForceChildRebuildLayoutImmediate(path) end

---Copies the child at path under the child at parentPath, names the copy name and caches it as parentPath + "/" + name. Null when either child is missing.
---@param path string
---@param parentPath string
---@param name string
---@return SceneObject
function LuaQuilloListItem:GetChildObjectDerive(path, parentPath, name) end

---The child's size delta; scripts receive x, y. Zeros when the child is missing.
---@param path string
---@return number
---@return number
function LuaQuilloListItem:GetChildObjectRectTransformSize(path) end

---@param path string
---@return Transform
function LuaQuilloListItem:GetChildObjectTransform(path) end

---Prepares the entry (transform, rectangle, an empty child cache, its canvas if it has one) and calls the item init function with (formId, uiSerialId, scriptPath, the entry's scene object, this item).
---@param formId integer
---@param uiSerialId integer
---@param scriptPath string
---@param initFunction function?
function LuaQuilloListItem:Init(formId, uiSerialId, scriptPath, initFunction) end

---Takes the script's id for the entry, its data callback and its hide callback (replacing earlier ones).
---@param indexId integer
---@param setItemData function?
---@param onDestroy function?
function LuaQuilloListItem:LuaSetInit(indexId, setItemData, onDestroy) end

---Stores the ids and tells the data callback (formId, uiSerialId, item id, dataModel, itemIndex).
---@param formId integer
---@param uiSerialId integer
---@param dataModel integer
---@param itemIndex integer
function LuaQuilloListItem:SetItemData(formId, uiSerialId, dataModel, itemIndex) end

---With a canvas of its own, the entry stops overriding the sorting and takes originalDepth as its order.
---@param originalDepth integer
function LuaQuilloListItem:SettingCanvas(originalDepth) end

---@param path string
---@param sX number
---@param sY number
function LuaQuilloListItem:SettingChildObjectAnchoredPosition(path, sX, sY) end

---@param path string
---@param content string?
function LuaQuilloListItem:SettingChildObjectGlyphonInputText(path, content) end

---@param path string
---@param content string?
function LuaQuilloListItem:SettingChildObjectGlyphonTextText(path, content) end

---Sizes the child's image to its sprite's pixel size.
---@param path string
function LuaQuilloListItem:SettingChildObjectImageNativeSize(path) end

---@param path string
---@param sprite Sprite?
function LuaQuilloListItem:SettingChildObjectImageSprite(path, sprite) end

---Sets the child's anchored position to (current x, sY).
---@param path string
---@param sY number
function LuaQuilloListItem:SettingChildObjectRectTransformLocalPosY(path, sY) end

---@param path string
---@param sX number
---@param sY number
function LuaQuilloListItem:SettingChildObjectRectTransformSize(path, sX, sY) end

---@param path string
---@param sY number
function LuaQuilloListItem:SettingChildObjectRectTransformSizeToY(path, sY) end

---Sets the entry's height to the sum of the heights of the active parts in m_ChildRects, each laid out first.
function LuaQuilloListItem:SettingRectTransform() end

---Sets the entry's height (its vertical size, anchors kept).
---@param rectPosY number
function LuaQuilloListItem:SettingRectTransformByValue(rectPosY) end

---Sets the child's active flag when it differs from isVisible.
---@param path string
---@param isVisible boolean
function LuaQuilloListItem:ShowOrHiddenChildObject(path, isVisible) end
end

do
---Feeds a recycling list of a script-driven form from segments (ReelixItemViewData) laid end to end: each list index is built from its segment's item template and, for a segment with a script, linked through LuaQuilloListItem to the item script, which hears the index in one numbering across the script segments. Optionally keeps a sticky head hidden until the list is scrolled past a given index. Pooled.
---@class LuaQuilloReelixViewHelper
local LuaQuilloReelixViewHelper = {}

---Run when the helper goes back to the pool; the segments themselves belong to the form.
function LuaQuilloReelixViewHelper:Clear() end

---Moves the list so that entry index is at its start (the end of the list at most). The move is a change of the scroll position, so the sticky head follows it now, as it does a scroll.
---@param index integer
function LuaQuilloReelixViewHelper:MovePanelToItemIndex(index) end

---Asks again for every shown entry; the list stays where it is.
function LuaQuilloReelixViewHelper:RefreshAllShownItem() end
end

do
---Path-based access for a script to a sub-part of a form that it drives directly: show or hide children, one offset setter, and its own placement. The script calls Init once after getting the component.
---@class LuaQuilloUIFormItem : Component
local LuaQuilloUIFormItem = {}

---Takes the component's transform and starts an empty child cache (a second call replaces it).
function LuaQuilloUIFormItem:Init() end

---The child rectangle's upper-right corner offset from its upper-right anchor becomes (sX, current y).
---@param path string
---@param sX number
function LuaQuilloUIFormItem:SettingChildObjectOffsetMaxX(path, sX) end

---Own local rotation, in degrees.
---@param x number
---@param y number
---@param z number
function LuaQuilloUIFormItem:SettingLocalEulerAngles(x, y, z) end

---@param localPosition Vector3
---@overload fun(self: LuaQuilloUIFormItem, x: number, y: number, z: number)
function LuaQuilloUIFormItem:SettingLocalPosition(localPosition) end

---@param y number
function LuaQuilloUIFormItem:SettingLocalPositionToY(y) end

---Sets the child's active flag when it differs from isVisible.
---@param path string
---@param isVisible boolean
function LuaQuilloUIFormItem:ShowOrHiddenChildObject(path, isVisible) end
end

do
---Lets the scripts load and unload scenes by their id in the scene table and tells four script functions, by id, how each request ended. It sits on the script host's child "LuaSceneHelper" (scripts reach it as GameEntry.LuaMgr.GetLuaSceneHelper) and hears nothing until both Initialize and LuaSetInit have run. Every scene request of the game goes through it: the id travels as the scene manager's user data.
---@class LuaSceneHelper : Behaviour
local LuaSceneHelper = {}

---Takes the scene manager and the event pool and listens to the scene events.
function LuaSceneHelper:Initialize() end

---Loads the scene of that row of the scene table.
---@param sceneAssetID integer
function LuaSceneHelper:LoadScene(sceneAssetID) end

---Keeps the four functions, each called with the scene id; any may be nil.
---@param loadSceneSuccess function?
---@param loadSceneFailure function?
---@param unloadSceneSuccess function?
---@param unloadSceneFailure function?
function LuaSceneHelper:LuaSetInit(loadSceneSuccess, loadSceneFailure, unloadSceneSuccess, unloadSceneFailure) end

---Drops the four functions and stops listening.
function LuaSceneHelper:Shutdown() end

---Unloads the scene of that row of the scene table.
---@param sceneAssetID integer
function LuaSceneHelper:UnLoadScene(sceneAssetID) end
end

do
---Loads sound clips for the scripts and keeps them loaded until the scripts release them, telling two script functions by asset name when each load has finished. Clips are cached by asset name alone.
---@class LuaSoundHelper : Behaviour
local LuaSoundHelper = {}

---Unloads every cached clip; loads under way are not cancelled.
function LuaSoundHelper:ClearAllSound() end

---@param assetName string
function LuaSoundHelper:ClearSoundData(assetName) end

---Loads "Assets/GameMain/Sounds/{directoryPath}/{assetName}.mp3"; a cached clip is reported at once.
---@param directoryPath string
---@param assetName string
function LuaSoundHelper:LoadSound(directoryPath, assetName) end

---Keeps the two script functions called with the asset name when a load succeeds or fails; either may be nil.
---@param loadAssetSuccess function?
---@param loadAssetFailure function?
function LuaSoundHelper:LuaSetInit(loadAssetSuccess, loadAssetFailure) end

function LuaSoundHelper:Shutdown() end
end

do
---Loads materials for the scripts ("Assets/GameMain/{directory}/{name}.mat") and keeps them by name alone until the scripts clear them; two script functions hear, by name, when each load has finished. A name already loaded is answered at once (whatever the directory), one still loading is not asked for again.
---@class LuaUIMaterialHelper : Behaviour
local LuaUIMaterialHelper = {}

---Gives every material back; loads under way still complete and are kept.
function LuaUIMaterialHelper:ClearAllMaterial() end

---Gives one material back to the resource manager; a name not loaded is ignored.
---@param materialName string
function LuaUIMaterialHelper:ClearMaterialData(materialName) end

---The loaded material of that name, or nil with a warning.
---@param materialName string
---@return any
function LuaUIMaterialHelper:GetMaterial(materialName) end

---Loads "Assets/GameMain/{directoryPath}/{assetName}.mat", kept as assetName.
---@param directoryPath string
---@param assetName string
function LuaUIMaterialHelper:LoadMaterial(directoryPath, assetName) end

---Starts the helper with the two functions called with the material name when a load succeeds or fails (either may be nil). Materials loaded before are forgotten, not unloaded.
---@param loadAssetSuccess function?
---@param loadAssetFailure function?
function LuaUIMaterialHelper:LuaSetInit(loadAssetSuccess, loadAssetFailure) end

---Clears every material and drops the two script functions.
function LuaUIMaterialHelper:Shutdown() end
end

do
---Loads sprite atlases for the scripts by atlas name ("Assets/GameMain/UI/UITextures/Atlas/{name}_scriptable.asset") and keeps their sprites by name until the scripts clear them; two script functions hear, by atlas name, when each load has finished. A name already loaded is answered at once, one still loading is not asked for again.
---@class LuaUISpriteHelper : Behaviour
local LuaUISpriteHelper = {}

---Gives one atlas back to the resource manager; a name not loaded is ignored.
---@param atlasName string
function LuaUISpriteHelper:ClaerSpriteData(atlasName) end

---Gives every atlas back; loads under way still complete and are kept.
function LuaUISpriteHelper:ClearAllSprite() end

---The sprite of a loaded atlas, or nil (with a warning) when the atlas is not loaded or has no such sprite.
---@param atlasName string
---@param spriteName string
---@return Sprite
function LuaUISpriteHelper:GetSprite(atlasName, spriteName) end

---Loads the atlas of that name; one already loaded calls the success function at once.
---@param atlasName string
function LuaUISpriteHelper:LoadSpriteAtlas(atlasName) end

---Starts the helper with the two functions called with the atlas name when a load succeeds or fails (either may be nil). Atlases loaded before are forgotten, not unloaded.
---@param loadAssetSuccess function?
---@param loadAssetFailure function?
function LuaUISpriteHelper:LuaSetInit(loadAssetSuccess, loadAssetFailure) end

---Clears every atlas and drops the two script functions.
function LuaUISpriteHelper:Shutdown() end
end

do
---Loads loose textures for the scripts ("Assets/GameMain/{directory}/{name}.{suffix}") and keeps them by name alone until the scripts clear them; two script functions hear, by name, when each load has finished. A name already loaded is answered at once (whatever the directory), one still loading is not asked for again.
---@class LuaUITextureHelper : Behaviour
local LuaUITextureHelper = {}

---Gives every texture back; loads under way still complete and are kept.
function LuaUITextureHelper:ClearAllTexture() end

---Gives one texture back to the resource manager; a name not loaded is ignored.
---@param textureName string
function LuaUITextureHelper:ClearTextureData(textureName) end

---The loaded texture of that name, or nil.
---@param textureName string
---@return ITexture
function LuaUITextureHelper:GetTexture(textureName) end

---Loads "Assets/GameMain/{directoryPath}/{assetName}.{suffix}" ("png", "jpg"), kept as assetName.
---@param directoryPath string
---@param assetName string
---@param suffix string
function LuaUITextureHelper:LoadTexture(directoryPath, assetName, suffix) end

---Starts the helper with the two functions called with the texture name when a load succeeds or fails (either may be nil). Textures loaded before are forgotten, not unloaded.
---@param loadAssetSuccess function?
---@param loadAssetFailure function?
function LuaUITextureHelper:LuaSetInit(loadAssetSuccess, loadAssetFailure) end

---Clears every texture and drops the two script functions.
function LuaUITextureHelper:Shutdown() end
end

---The shared random number generator and a fast integer distance.
---@class MathUtility
MathUtility = {}

---An integer approximation of the length of (x, y), in 32-bit wrap-around arithmetic.
---@param x integer
---@param y integer
---@return integer
function MathUtility.Fast_Distance_2D(x, y) end

---An int in [minValue, maxValue); equal bounds give the bound. A minimum above the maximum is logged and gives the minimum.
---@param minValue integer
---@param maxValue integer
---@return integer
function MathUtility.GetRandom(minValue, maxValue) end

---A double in [0, 1).
---@return number
function MathUtility.GetRandomDouble() end

---Replaces the shared generator by one seeded with seed.
---@param seed integer
function MathUtility.SetRandomSeed(seed) end

do
---Pooled 3D models on the "Customs" object. Loads the template of a model-table row by id and keeps one instance per id under the "ModelPool" child, inactive until shown; shows, hides, places and turns instances on request, and destroys released instances one per frame. A model released while its load runs never appears: when that load completes its template is not instantiated, unless a new LoadModel of the id came in meanwhile, in which case the completion is stored and reported as usual. A completion for an id that already has an instance is dropped.
---@class ModelComponent : Behaviour
---@field ModelRotationSpeed number Degrees of turn per unit of drag.
local ModelComponent = {}

---@param modelAssetID integer
---@return SceneObject
function ModelComponent:GetModelSceneObject(modelAssetID) end

---@param modelAssetID integer
---@return boolean
function ModelComponent:IsLoadingModel(modelAssetID) end

---Loads the model of a table row; an id that has an instance is reported at once, one that is loading is left to its load.
---@param modelAssetID integer
---@overload fun(self: ModelComponent, modelAssetIDArray: integer[]?)
function ModelComponent:LoadModel(modelAssetID) end

---Keeps the two script functions told the model id when a load ends, and takes the model table; call it before loading.
---@param luaLoadAssetSuccessCallback function?
---@param luaLoadAssetFailureCallback function?
function ModelComponent:LuaSetInit(luaLoadAssetSuccessCallback, luaLoadAssetFailureCallback) end

---Releases a model: a running load is marked so its model never appears; an instance is queued for destruction and no longer found.
---@param modelAssetID integer
---@overload fun(self: ModelComponent, modelAssetIDArray: integer[]?)
function ModelComponent:ReadyModelRelease(modelAssetID) end

---Destroys every instance, released or not, at once; loads still running complete later and are stored as usual.
function ModelComponent:ReleaseAll() end

---Sets the layer of the instance and of all its descendants.
---@param modelAssetID integer
---@param layer integer
function ModelComponent:SetLayerRecursively(modelAssetID, layer) end

---@param modelAssetID integer
---@param x number
---@param y number
---@param z number
function ModelComponent:SetModelLocalPoint(modelAssetID, x, y, z) end

---Turns the model about its own axes by a drag of (x, y): −x × speed degrees about its up axis, then −y × speed degrees about its right axis.
---@param modelAssetID integer
---@param x number
---@param y number
function ModelComponent:SetModelRotation(modelAssetID, x, y) end

---@param modelAssetID integer
---@param isVisible boolean
function ModelComponent:ShowOrHiddenModelForID(modelAssetID, isVisible) end
end

do
---@class NetworkComponent : Behaviour
local NetworkComponent = {}
end

do
---Drives the novice guide's spotlight: a full-screen image whose material dims everything but a circular or rectangular hole. Sets the hole on the material ("_Center"; "_Slider" for the circle radius; "_SliderX" and "_SliderY" for the rectangle size), optionally grows it linearly from its resting size over scaled time, and filters touches on the overlay. Coordinates: "_Center", the radius and the sizes are in the overlay graphic's local space, in canvas units with the origin at the overlay's pivot, which is the space the guide shader reads them in. Touches: the overlay image must be a raycast target. Every point hits the overlay, and so goes no further, unless SetIsOver has opened the pass-through and the point lies inside the touch area of the last shape played; then the overlay (and everything under this object) is not hit there and the touch reaches the element below.
---@class NoviceGuideUIEffect : Behaviour
---@field m_IsOver boolean Touches inside the touch area of the last shape played pass through the overlay.
local NoviceGuideUIEffect = {}

---Places the hole at (positionX, positionY) in the overlay's local space and sets its size: a circle of radius (guideShape 1) or a rectangle of width × height (2). With isAnimation the hole grows from its resting size over frequency seconds and callback is invoked at the end; otherwise it is shown at once and the callback is invoked now. Another shape value only logs a warning.
---@param isAnimation boolean
---@param guideShape integer
---@param positionX number
---@param positionY number
---@param frequency number
---@param radius number
---@param width number
---@param height number
---@param callback function?
function NoviceGuideUIEffect:PlayGuide(isAnimation, guideShape, positionX, positionY, frequency, radius, width, height, callback) end

---Drops the callback, closes the touch pass-through and puts the hole back to its resting size; a running growth goes on.
function NoviceGuideUIEffect:ResetPanelData() end

---Opens or closes the touch pass-through inside the highlighted area.
---@param isOver boolean
function NoviceGuideUIEffect:SetIsOver(isOver) end
end

do
---@class ObjectPoolComponent : Behaviour
local ObjectPoolComponent = {}
end

do
---@class ProcedureComponent : Behaviour
local ProcedureComponent = {}
end

---A rotation; * multiplies two rotations (or scales by a number), + and - work per component.
---@class Quaternion
---@overload fun(x?: number, y?: number, z?: number, w?: number): Quaternion
---@operator add(Quaternion): Quaternion
---@operator sub(Quaternion): Quaternion
---@operator mul(number): Quaternion
---@operator div(number): Quaternion
---@operator unm: Quaternion
---@field X number
---@field Y number
---@field Z number
---@field W number
Quaternion = {}

---A new Quaternion; missing components are 0 (the last one 1).
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Quaternion
function Quaternion.New(x, y, z, w) end

---The sum of the products of the components.
---@param other Quaternion
---@return number
function Quaternion:Dot(other) end

---The Euclidean length.
---@return number
function Quaternion:Length() end

---Base of the game's form logic. A form fills its group, has its own canvas with overridden sorting (unless it is an item), shows localized texts in the game's main font, and keeps every nested canvas in step with its place in the group: its own canvas sorts at 100 × group depth + 20 × place + OriginalDepth, nested canvases keep their template offsets to it.
---@class QuilloForm : Behaviour
---@field Depth integer Read-only. The current sorting order of the form's own canvas (0 for items).
---@field OriginalDepth integer Read-only. The sorting order of the form's own canvas in the template; 0 for items.
QuilloForm = {}

---Plays the UI sound row uiSoundId through the sound service.
---@param uiSoundId integer
function QuilloForm:PlayUISound(uiSoundId) end

---The font every rich-text label of forms initialised from now on gets; a missing font is logged and changes nothing.
---@param mainFontAsset any?
function QuilloForm.SetMainGlyphonFont(mainFontAsset) end

do
---Makes a row of rich-text labels flicker through random pool entries, one per label, every interval of scaled time until Finish is called; then each label shows one character of the result text. Within one shuffle of the pool no entry repeats.
---@class RandomCharAnimation : Behaviour
local RandomCharAnimation = {}

---Stops flickering, shows the result text (labels beyond it become empty) and invokes the callback once.
function RandomCharAnimation:Finish() end

---Starts (or restarts) flickering with a change every intervalTime seconds; the labels get their first random entries at once. endShowResult is shown, one character per label, by Finish, which then invokes onFinished. A callback of an earlier start is dropped.
---@param endShowResult string?
---@param intervalTime number
---@param onFinished function?
function RandomCharAnimation:StartPlay(endShowResult, intervalTime, onFinished) end
end

do
---@class RectTransform : Transform
---@field AnchorMax Vector2
---@field AnchorMin Vector2
---@field AnchoredPosition Vector2
---@field Pivot Vector2
---@field SizeDelta Vector2
local RectTransform = {}
end

do
---@class ResourceComponent : Behaviour
local ResourceComponent = {}
end

do
---Calls into the device SDK through the device shell and hands the SDK's results to one script function. Results reach the scripts through OnSDKCallback, always in a later frame than the call that caused them.
---@class SDKBridge : Behaviour
local SDKBridge = {}

---Reports one event with its content to the device SDK; no answer.
---@param eventKey string?
---@param eventContent string?
function SDKBridge:DataReport(eventKey, eventContent) end

---True once the device SDK is initialised.
---@return boolean
function SDKBridge:GetIsInitSDK() end

---Keeps the script function that receives every SDK result, and takes the device shell.
---@param sdkResultCallback function?
function SDKBridge:Init(sdkResultCallback) end

---Initialises the device SDK; answers "1|ok" and, with ads ready, "4|ok".
function SDKBridge:Init_SDK() end

---True while no account is logged in.
---@return boolean
function SDKBridge:IsNeedLogin() end

---Logs in; answers "2|<account>" (on the desktop "2|guest:<id>").
function SDKBridge:Login() end

---One SDK result from the native side: passed to the scripts' callback unless the bridge is shut down.
---@param result string?
function SDKBridge:OnSDKCallback(result) end

---Loads the next advertisement; answers "5|ok".
function SDKBridge:ReLoadAd() end

---Shows an advertisement: "6|shown" (or "6|busy"), "3|<seconds left>" each second, then "7|complete" and "8|reward:1".
function SDKBridge:ShowAd() end

---Drops the scripts' SDK callback; results that arrive from now on are dropped.
function SDKBridge:Shutdown() end
end

do
---@class SceneComponent : Behaviour
local SceneComponent = {}
end

do
---@class SceneObject : EngineObject
---@field ActiveSelf boolean Read-only.
---@field Transform Transform Read-only.
local SceneObject = {}

---@param path string
---@return SceneObject
function SceneObject:Find(path) end

---@param value boolean
function SceneObject:SetActive(value) end
end

---The framework log for scripts, by level: ScriptLog.Debug("alive 3s"). Debug lines reach the log file and a console started with "--log-level debug"; print writes at info. The message is written as given. if ScriptLog.DebugEnabled then ... end skips formatting a debug line nothing would write.
---@class ScriptLog
---@field DebugEnabled boolean Read-only.
ScriptLog = {}

---@param message string?
function ScriptLog.Debug(message) end

---@param message string?
function ScriptLog.Error(message) end

---@param message string?
function ScriptLog.Info(message) end

---@param message string?
function ScriptLog.Warning(message) end

do
---@class SettingComponent : Behaviour
local SettingComponent = {}

---@param name string
---@param defaultValue? string?
---@return string
function SettingComponent:GetString(name, defaultValue) end

---@return boolean
function SettingComponent:Save() end

---@param name string
---@param value string
function SettingComponent:SetString(name, value) end
end

do
---@class Slider : Behaviour
local Slider = {}

---The same routine as FadeToAlpha for a slider's value. From `UIExtension`.
---@param value number
---@param duration number
---@return any
function Slider:SmoothValue(value, duration) end
end

do
---@class SoundComponent : Behaviour
local SoundComponent = {}

---From `SoundExtension`.
---@param soundGroupName string
---@return number
function SoundComponent:GetVolume(soundGroupName) end

---From `SoundExtension`.
---@param soundGroupName string
---@return boolean
function SoundComponent:IsMuted(soundGroupName) end

---From `SoundExtension`.
---@param soundGroupName string
---@param mute boolean
function SoundComponent:Mute(soundGroupName, mute) end

---A row of the cutscene sound table named by tableId; looping rows play in "Music", others in "Sound". From `SoundExtension`.
---@param tableId integer
---@param uiSoundId integer
---@param userData? any?
---@return integer
function SoundComponent:PlayCutsceneSound(tableId, uiSoundId, userData) end

---Fades the current music out and starts the music row musicId with a fade-in. From `SoundExtension`.
---@param musicId integer
---@param userData? any?
---@return integer
function SoundComponent:PlayMusic(musicId, userData) end

---A row of the sound table of a level. From `SoundExtension`.
---@param level string
---@param soundId integer
---@param userData? any?
---@return integer
function SoundComponent:PlaySound(level, soundId, userData) end

---From `SoundExtension`.
---@param soundId integer
---@param userData? any?
---@return integer
function SoundComponent:PlaySystemSound(soundId, userData) end

---From `SoundExtension`.
---@param uiSoundId integer
---@param userData? any?
---@return integer
function SoundComponent:PlayUISound(uiSoundId, userData) end

---From `SoundExtension`.
---@param soundGroupName string
---@param volume number
function SoundComponent:SetVolume(soundGroupName, volume) end

---From `SoundExtension`.
function SoundComponent:StopMusic() end

---Stops a sound with a fade-out; serial id 0 does nothing. From `SoundExtension`.
---@param serialId integer
---@param fadeOutSeconds number
function SoundComponent:StopSound(serialId, fadeOutSeconds) end
end

---Music and sounds played by data-table id, and the sound groups' mute state and volume, each change written to the settings store and saved at once. Scripts call these as methods of the sound manager: GameEntry.Sound:PlayUISound(1).
---@class SoundExtension
SoundExtension = {}

---@param sound SoundComponent
---@param soundGroupName string
---@return number
function SoundExtension.GetVolume(sound, soundGroupName) end

---@param sound SoundComponent
---@param soundGroupName string
---@return boolean
function SoundExtension.IsMuted(sound, soundGroupName) end

---@param sound SoundComponent
---@param soundGroupName string
---@param mute boolean
function SoundExtension.Mute(sound, soundGroupName, mute) end

---A row of the cutscene sound table named by tableId; looping rows play in "Music", others in "Sound".
---@param sound SoundComponent
---@param tableId integer
---@param uiSoundId integer
---@param userData? any?
---@return integer
function SoundExtension.PlayCutsceneSound(sound, tableId, uiSoundId, userData) end

---Fades the current music out and starts the music row musicId with a fade-in.
---@param sound SoundComponent
---@param musicId integer
---@param userData? any?
---@return integer
function SoundExtension.PlayMusic(sound, musicId, userData) end

---A row of the sound table of a level.
---@param sound SoundComponent
---@param level string
---@param soundId integer
---@param userData? any?
---@return integer
function SoundExtension.PlaySound(sound, level, soundId, userData) end

---@param sound SoundComponent
---@param soundId integer
---@param userData? any?
---@return integer
function SoundExtension.PlaySystemSound(sound, soundId, userData) end

---@param sound SoundComponent
---@param uiSoundId integer
---@param userData? any?
---@return integer
function SoundExtension.PlayUISound(sound, uiSoundId, userData) end

---@param sound SoundComponent
---@param soundGroupName string
---@param volume number
function SoundExtension.SetVolume(sound, soundGroupName, volume) end

---@param sound SoundComponent
function SoundExtension.StopMusic(sound) end

---Stops a sound with a fade-out; serial id 0 does nothing.
---@param sound SoundComponent
---@param serialId integer
---@param fadeOutSeconds number
function SoundExtension.StopSound(sound, serialId, fadeOutSeconds) end

do
---@class Sprite
---@field Name string Read-only.
---@field Size Vector2 Read-only.
---@field Texture ITexture Read-only.
local Sprite = {}
end

---Wall-clock texts, a seconds-to-hours:minutes:seconds formatter and the battery level.
---@class SystemDataUtility
SystemDataUtility = {}

---The machine's battery level as a fraction from 0 to 1; 1 where there is no battery.
---@return number
function SystemDataUtility.GetBatteryLevel() end

---The local hour (0–23) and minute as "HH:mm", e.g. "09:05".
---@return string
function SystemDataUtility.GetSystemTime() end

---The local time in the current culture's short time pattern.
---@return string
function SystemDataUtility.GetSystemTimestamp() end

---sec as "hh:mm:ss" (100 hours gives "100:00:00"); more than 100 hours is logged and gives "00:00:00", as does anything not above 0.
---@param sec integer
---@return string
function SystemDataUtility.SecondToHMS(sec) end

do
---@class Texture2D
---@field Height integer Read-only.
---@field Name string Read-only.
---@field Width integer Read-only.
local Texture2D = {}
end

do
---@class Transform : Component
---@field ChildCount integer Read-only.
---@field EulerAngles Vector3
---@field LocalEulerAngles Vector3
---@field LocalPosition Vector3
---@field LocalRotation Quaternion
---@field LocalScale Vector3
---@field Parent Transform Read-only.
---@field Position Vector3
---@field Rotation Quaternion
local Transform = {}

---@param path string
---@return Transform
function Transform:Find(path) end

---@param index integer
---@return Transform
function Transform:GetChild(index) end

---@param parent Transform?
---@param worldPositionStays? boolean Default: true.
function Transform:SetParent(parent, worldPositionStays) end
end

do
---@class Type
---@field FullName string Read-only.
---@field Name string Read-only.
local Type = {}
end

do
---Reveals a text on the rich-text label of its object character by character, either at a rate in characters per second or spread over a given time, in unscaled time. While a tag block is only partly shown the label still gets closed markup, so the visible part already has its colour. An assigned scrollRect has its vertical scrolling locked and is kept at the bottom while the text grows, and is unlocked at the end.
---@class TypewriterEffect : Behaviour
---@field isActive boolean Read-only. True while a reveal runs.
---@field isComplete boolean False from the start of a reveal until onFinished is invoked.
local TypewriterEffect = {}

---Empties the stored text and the label. A running reveal goes on to its end showing nothing.
function TypewriterEffect:ClearContent() end

---Ends a running reveal: the whole text is shown, onFinished and the script callback are invoked.
function TypewriterEffect:Finish() end

---Ends a running reveal at once with the whole text shown.
function TypewriterEffect:QuickShow() end

---Shows content at once and invokes onFinished; a running reveal is not stopped and the script callback is not invoked.
---@param content string?
function TypewriterEffect:ShowByWord(content) end

---Starts revealing content at speed characters per second (at least 1), waiting delaySpace extra seconds after each space. A running reveal ends at once first and already invokes the new callback; the callback is invoked again when this reveal completes.
---@param content string?
---@param speed integer
---@param delaySpace number
---@param callback function?
function TypewriterEffect:WordByWord(content, speed, delaySpace, callback) end

---Starts revealing content spread evenly over needTime seconds (the pause after each space comes on top), holding displayTime seconds after the last character before completing. A running reveal ends at once first, as with WordByWord.
---@param content string?
---@param needTime number
---@param displayTime number
---@param callback function?
function TypewriterEffect:WordByWordToTime(content, needTime, displayTime, callback) end
end

do
---@class UIComponent : Behaviour
local UIComponent = {}

---@param serialId integer
---@param userData? any?
---@overload fun(self: UIComponent, uiForm: Component?, userData?: any?)
function UIComponent:CloseUIForm(serialId, userData) end

---@param assetName string
---@return SceneObject
function UIComponent:InstantiateTemplate(assetName) end

---@param uiFormAssetName string
---@param uiGroupName string
---@param priority? integer Default: 0.
---@param pauseCoveredUIForm? boolean Default: false.
---@param userData? any?
---@return integer
function UIComponent:OpenUIForm(uiFormAssetName, uiGroupName, priority, pauseCoveredUIForm, userData) end

---Closes the framework form that owns this logic. From `UIExtension`.
---@param uiForm QuilloForm
function UIComponent:CloseUIForm(uiForm) end

---The logic of the open form of row uiFormId, in any group or in the named one, or null. From `UIExtension`.
---@param uiFormId integer
---@param uiGroupName? string?
---@return QuilloForm
function UIComponent:GetUIForm(uiFormId, uiGroupName) end

---The transform of the group's object, or null when there is no such group. From `UIExtension`.
---@param uiGroupName string
---@return Transform
function UIComponent:GetUIGroupTransform(uiGroupName) end

---Whether the form of row uiFormId is open, in any group or in the named one. From `UIExtension`.
---@param uiFormId integer
---@param uiGroupName? string?
---@return boolean
function UIComponent:HasUIForm(uiFormId, uiGroupName) end

---Opens the form of row uiFormId (an item template for the group "Item") and gives its serial id; null when the row is missing, or when the form allows one instance and is already loading or open. From `UIExtension`.
---@param uiFormId integer
---@param userData? any?
---@return integer
function UIComponent:OpenUIForm(uiFormId, userData) end
end

do
---A drag on a UI element that either moves the element with the pointer or turns a pooled model by the pointer's movement (SetModelRotation). Scripts call Initialized before use, then choose the mode with SetOpModeForModelRotation. Each drag step turns the model by that step's movement only, in screen pixels with y up; the event system's begin, drag and end of one frame make one step.
---@class UIDrag : Behaviour
---@field m_isPrecision boolean Keep the grabbed point under the pointer when moving the element.
local UIDrag = {}

---Prepares the drag: no mode, no model, the game entry's model component.
function UIDrag:Initialized() end

---@param eventData any
function UIDrag:OnBeginDrag(eventData) end

---@param eventData any
function UIDrag:OnDrag(eventData) end

---@param eventData any
function UIDrag:OnEndDrag(eventData) end

function UIDrag:ResetRotation() end

---The model the rotation modes turn.
---@param modelAssetId integer
function UIDrag:SetModelAssetId(modelAssetId) end

---Sets the mode: 0 none, 1 turn about the model's up axis, 2 about its right axis, 3 move the element.
---@param opMode integer
function UIDrag:SetOpModeForModelRotation(opMode) end
end

---Lets scripts listen to widget events: UIEventExtension.SetClickListener(button, function() ... end), where the target is the widget or a scene object that carries it. Each setter replaces the widget's listeners, so a pooled form that is opened again does not stack them; a nil function only clears. A script function that fails is logged and the other widgets go on.
---@class UIEventExtension
UIEventExtension = {}

---The component of a kind named by its full class name ("Vantorel.UI.RandomCharAnimation") on a scene object, or nil.
---@param target SceneObject?
---@param typeName string?
---@return Component
function UIEventExtension.GetComponentByName(target, typeName) end

---The function runs when the player presses the back key (Escape, or a pointer's back button) and no text being edited or open drop-down takes it. There is one back key listener; setting another replaces it, nil stops.
---@param function_ function?
function UIEventExtension.SetBackKeyListener(function_) end

---The function runs on a click of the target's Button, DragAndOnClickButton (a press target in a scrolled list) or UIDragImage (a dragged picture).
---@param target any?
---@param function_ function?
function UIEventExtension.SetClickListener(target, function_) end

---The function receives the chosen option's 0-based index.
---@param target any?
---@param function_ function?
function UIEventExtension.SetDropdownListener(target, function_) end

---@param target any?
---@param function_ function?
function UIEventExtension.SetSliderListener(target, function_) end

---The function receives the submitted text.
---@param target any?
---@param function_ function?
function UIEventExtension.SetSubmitListener(target, function_) end

---@param target any?
---@param function_ function?
function UIEventExtension.SetToggleListener(target, function_) end

---Forms by their id in the UI form table, and two smoothing routines. Scripts call these as methods of the UI manager: GameEntry.UI:OpenUIForm(9, initFunction). C# callers use the static form for HasUIForm and GetUIForm: the UI manager's own one-argument overloads take serial ids.
---@class UIExtension
UIExtension = {}

---Closes the framework form that owns this logic.
---@param ui UIComponent
---@param uiForm QuilloForm
function UIExtension.CloseUIForm(ui, uiForm) end

---A routine that moves the alpha to alpha over duration seconds of game time, one step per frame. Run it with any live behaviour's StartCoroutine, from C# (StartCoroutine(group.FadeToAlpha(0f, 0.3f))) or from a script (group:StartCoroutine(UIExtension.FadeToAlpha(group, 0, 0.3))); the returned coroutine can be stopped with StopCoroutine. A duration of 0 or less, or a target in no world, sets the target in the first step.
---@param group CanvasGroup
---@param alpha number
---@param duration number
---@return any
function UIExtension.FadeToAlpha(group, alpha, duration) end

---The logic of the open form of row uiFormId, in any group or in the named one, or null.
---@param ui UIComponent
---@param uiFormId integer
---@param uiGroupName? string?
---@return QuilloForm
function UIExtension.GetUIForm(ui, uiFormId, uiGroupName) end

---The transform of the group's object, or null when there is no such group.
---@param ui UIComponent
---@param uiGroupName string
---@return Transform
function UIExtension.GetUIGroupTransform(ui, uiGroupName) end

---Whether the form of row uiFormId is open, in any group or in the named one.
---@param ui UIComponent
---@param uiFormId integer
---@param uiGroupName? string?
---@return boolean
function UIExtension.HasUIForm(ui, uiFormId, uiGroupName) end

---Opens the form of row uiFormId (an item template for the group "Item") and gives its serial id; null when the row is missing, or when the form allows one instance and is already loading or open.
---@param ui UIComponent
---@param uiFormId integer
---@param userData? any?
---@return integer
function UIExtension.OpenUIForm(ui, uiFormId, userData) end

---The same routine as FadeToAlpha for a slider's value.
---@param slider Slider
---@param value number
---@param duration number
---@return any
function UIExtension.SmoothValue(slider, value, duration) end

---Small services for laying out and filling the UI: the screen size in reference units, string helpers, the player-name rule, the word filter check and geometry queries on rich-text labels.
---@class UIUtility
---@field StringBuilderCapacity integer Read-only.
---@field UI_SIZE_HEIGHT number Height of the reference UI canvas (portrait, 1:2).
---@field UI_SIZE_WIDTH number Width of the reference UI canvas.
UIUtility = {}

---Releases the word filter's words and the BadWord table.
function UIUtility.BadWordDestroy() end

---Adds the words of the loaded BadWord table to the word filter.
function UIUtility.BadWordInit() end

---True if the word filter finds no forbidden word in userName.
---@param userName string?
---@return boolean
function UIUtility.CheckBadWord(userName) end

---True if the name is 1 to 8 characters, each a CJK ideograph (U+4E00–U+9FA5), an ASCII letter or digit, or "_".
---@param userName string?
---@return boolean
function UIUtility.CheckTheUserName(userName) end

---For each line of the label at textPath, the index at which the next line starts; nothing without a label.
---@param transform Transform?
---@param textPath string?
---@return integer[]
---@overload fun(label: Behaviour?): integer[]
function UIUtility.GetGlyphonLineInfo(transform, textPath) end

---The number of lines of the label at textPath, or 0 without a label.
---@param transform Transform?
---@param textPath string?
---@return integer
function UIUtility.GetGlyphonLineNumber(transform, textPath) end

---A corner of character charIndex (1-based) of the label at textPath below transform, in the label's local space; (0, 0, 0) if there is no such label or character.
---@param transform Transform?
---@param textPath string?
---@param charIndex integer
---@param orientation integer
---@return Vector3
---@overload fun(label: Behaviour?, charIndex: integer, orientation: integer): Vector3
function UIUtility.GetLocalPositionAtGlyphon(transform, textPath, charIndex, orientation) end

---original when it has at most length units, else its first length − 1 units followed by showText.
---@param original string
---@param length integer
---@param showText string
---@return string
function UIUtility.GetOverlengthString(original, length, showText) end

---The screen size in reference units: the side that fits the screen stays, the other grows.
---@return integer
---@return integer
function UIUtility.GetRealScreenSize() end

---format with its {0}, {1} … placeholders filled from args.
---@param format string
---@param ... string
---@return string
function UIUtility.GetStringFormat(format, ...) end

---The same as GetStringFormat, the arguments given as one array.
---@param format string
---@param args string[]?
---@return string
function UIUtility.GetStringFormatByArray(format, args) end

---The length of content in UTF-16 code units.
---@param content string
---@return integer
function UIUtility.GetStringLength(content) end

---The float variant of GetStringdelimiterToIntArrays.
---@param original string?
---@param delimiter string?
---@return number[]
function UIUtility.GetStringdelimiterToFloatArrays(original, delimiter) end

---The integers among the pieces of original split at any character of delimiter, in order, padded with zeros to the number of pieces; nothing for a missing input.
---@param original string?
---@param delimiter string?
---@return integer[]
function UIUtility.GetStringdelimiterToIntArrays(original, delimiter) end

---A value of 2 numbers; + - work per component, * and / by a number or per component, == compares.
---@class Vector2
---@overload fun(x?: number, y?: number): Vector2
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(number): Vector2
---@operator div(number): Vector2
---@operator unm: Vector2
---@field X number
---@field Y number
Vector2 = {}

---A new Vector2; missing components are 0.
---@param x? number
---@param y? number
---@return Vector2
function Vector2.New(x, y) end

---The sum of the products of the components.
---@param other Vector2
---@return number
function Vector2:Dot(other) end

---The Euclidean length.
---@return number
function Vector2:Length() end

---A value of 3 numbers; + - work per component, * and / by a number or per component, == compares.
---@class Vector3
---@overload fun(x?: number, y?: number, z?: number): Vector3
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(number): Vector3
---@operator div(number): Vector3
---@operator unm: Vector3
---@field X number
---@field Y number
---@field Z number
Vector3 = {}

---A new Vector3; missing components are 0.
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function Vector3.New(x, y, z) end

---The sum of the products of the components.
---@param other Vector3
---@return number
function Vector3:Dot(other) end

---The Euclidean length.
---@return number
function Vector3:Length() end

---A value of 4 numbers; + - work per component, * and / by a number or per component, == compares.
---@class Vector4
---@overload fun(x?: number, y?: number, z?: number, w?: number): Vector4
---@operator add(Vector4): Vector4
---@operator sub(Vector4): Vector4
---@operator mul(number): Vector4
---@operator div(number): Vector4
---@operator unm: Vector4
---@field X number
---@field Y number
---@field Z number
---@field W number
Vector4 = {}

---A new Vector4; missing components are 0.
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Vector4
function Vector4.New(x, y, z, w) end

---The sum of the products of the components.
---@param other Vector4
---@return number
function Vector4:Dot(other) end

---The Euclidean length.
---@return number
function Vector4:Length() end

do
---@class WebRequestComponent : Behaviour
local WebRequestComponent = {}
end
