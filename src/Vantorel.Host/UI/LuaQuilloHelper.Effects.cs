using Vantorel.Scripting;

namespace Vantorel.UI;

// Effects forwarded to the game's widgets on a child; nothing happens when the child has no such widget.
public sealed partial class LuaQuilloHelper
{
    /// <summary>Starts the child's random-character flicker; <paramref name="onFinished"/> runs when it is finished.</summary>
    public void RandomCharAnimaStartPlay(string path, string? endShowResult, float intervalTime = 0.1f, LuaFunction? onFinished = null) =>
        GetChildObject<RandomCharAnimation>(path)?.StartPlay(endShowResult, intervalTime, onFinished);

    /// <summary>Reveals <paramref name="content"/> on the child's typewriter at <paramref name="speed"/> characters per second.</summary>
    public void TypewriterWordByWord(string path, string? content, int speed = 50, float delaySpace = 0f, LuaFunction? callback = null) =>
        GetChildObject<TypewriterEffect>(path)?.WordByWord(content, speed, delaySpace, callback);

    /// <summary>Reveals <paramref name="content"/> on the child's typewriter over <paramref name="needTime"/> seconds, then holds <paramref name="displayTime"/> seconds.</summary>
    public void TypewriterWordByWordToTime(string path, string? content, float needTime = 1f, float displayTime = 0f, LuaFunction? callback = null) =>
        GetChildObject<TypewriterEffect>(path)?.WordByWordToTime(content, needTime, displayTime, callback);

    public void TypewriterShowByWord(string path, string? content) => GetChildObject<TypewriterEffect>(path)?.ShowByWord(content);

    public void TypewriteClearContent(string path) => GetChildObject<TypewriterEffect>(path)?.ClearContent();

    /// <summary>Ends the child's running typewriter reveal at once (the typewriter, not the random-character flicker).</summary>
    public void OnClickRandomCharAnima(string path) => GetChildObject<TypewriterEffect>(path)?.QuickShow();

    /// <summary>Drops the child guide's callback, closes its touch pass-through and puts its hole back to the resting size.</summary>
    public void NoviceGuideUIEffectResetPanelData(string path) => GetChildObject<NoviceGuideUIEffect>(path)?.ResetPanelData();

    /// <summary>Sets the child guide's <see cref="NoviceGuideUIEffect.m_IsOver"/> flag (touches inside the highlight pass).</summary>
    public void NoviceGuideUIEffectSetIsOver(string path, bool isOver) => GetChildObject<NoviceGuideUIEffect>(path)?.SetIsOver(isOver);

    /// <summary>Places the child guide's hole; the values go to <see cref="NoviceGuideUIEffect.PlayGuide"/> unchanged.</summary>
    public void NoviceGuideUIEffectPlayGuide(string path, bool isAnimation, int guideShape, float positionX, float positionY, float frequency,
        float radius = 0f, float width = 0f, float height = 0f, LuaFunction? callback = null) =>
        GetChildObject<NoviceGuideUIEffect>(path)?.PlayGuide(isAnimation, guideShape, positionX, positionY, frequency, radius, width, height, callback);
}
