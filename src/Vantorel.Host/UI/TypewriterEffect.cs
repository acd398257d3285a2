using System.Text;
using System.Text.RegularExpressions;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// Reveals a text on the rich-text label of its object character by character, either at a rate in characters per
/// second or spread over a given time, in unscaled time. While a tag block is only partly shown the label still gets
/// closed markup, so the visible part already has its colour. An assigned <see cref="scrollRect"/> has its vertical
/// scrolling locked and is kept at the bottom while the text grows, and is unlocked at the end.
/// </summary>
[ScriptType]
public sealed class TypewriterEffect : Behaviour
{
    private const string EndColor = "</color>";

    private static readonly Regex tagPattern = new("<[^>]*>[^<]*</[^>]*>");
    private static readonly Regex contPattern = new(">.*<");

    private string val = string.Empty;
    private int charsPerSecond = 20;
    private float delayOnSpace = 1f;
    private float needDelayTime;
    private bool m_IsToTime;

    /// <summary>Invoked at every completion (end of a reveal, <see cref="Finish"/>, <see cref="ShowByWord"/>).</summary>
    [ScriptHidden]
    public readonly UIEvent onFinished = new();

    /// <summary>Optional view that shows the growing text.</summary>
    [ScriptHidden]
    public ScrollRect? scrollRect;

    private RectTransform? m_ContentRect;
    private GlyphonQuillo? mLabel;
    private string mFullText = string.Empty;
    private int mCurrentOffset;
    private float mNextChar;
    private bool mReset;
    private bool mActive;
    private float m_FinishTime;
    private float m_DisplayTime;
    private LuaFunction? m_LuaCompleteCallback;

    /// <summary>False from the start of a reveal until <see cref="onFinished"/> is invoked.</summary>
    [Transient]
    public bool isComplete = true;

    private StringBuilder? sb;
    private readonly Dictionary<int, cont> realPosList = [];

    /// <summary>True while a reveal runs.</summary>
    public bool isActive => mActive;

    /// <summary>
    /// Starts revealing <paramref name="content"/> at <paramref name="speed"/> characters per second (at least 1),
    /// waiting <paramref name="delaySpace"/> extra seconds after each space. A running reveal ends at once first and
    /// already invokes the new <paramref name="callback"/>; the callback is invoked again when this reveal completes.
    /// </summary>
    public void WordByWord(string? content, int speed, float delaySpace, LuaFunction? callback)
    {
        m_IsToTime = false;
        charsPerSecond = speed;
        delayOnSpace = delaySpace;
        ScriptCallback.Replace(ref m_LuaCompleteCallback, callback);
        QuickShow();
        Begin(content);
    }

    /// <summary>
    /// Starts revealing <paramref name="content"/> spread evenly over <paramref name="needTime"/> seconds (the pause
    /// after each space comes on top), holding <paramref name="displayTime"/> seconds after the last character before
    /// completing. A running reveal ends at once first, as with <see cref="WordByWord"/>.
    /// </summary>
    public void WordByWordToTime(string? content, float needTime, float displayTime, LuaFunction? callback)
    {
        m_DisplayTime = displayTime;
        m_IsToTime = true;
        ScriptCallback.Replace(ref m_LuaCompleteCallback, callback);
        QuickShow();
        Begin(content);
        mFullText = IsRichText ? ReplaceCharInTag(val) : val;
        needDelayTime = needTime / mFullText.Length;
    }

    /// <summary>Shows <paramref name="content"/> at once and invokes <see cref="onFinished"/>; a running reveal is not stopped and the script callback is not invoked.</summary>
    public void ShowByWord(string? content)
    {
        mCurrentOffset = mFullText.Length;
        val = content ?? string.Empty;
        SetLabelText(val);
        isComplete = true;
        UnlockScroll();
        onFinished.Invoke();
    }

    /// <summary>Ends a running reveal at once with the whole text shown.</summary>
    public void QuickShow()
    {
        mReset = false;
        Finish();
    }

    /// <summary>Empties the stored text and the label. A running reveal goes on to its end showing nothing.</summary>
    public void ClearContent()
    {
        val = string.Empty;
        SetLabelText(string.Empty);
    }

    /// <summary>Ends a running reveal: the whole text is shown, <see cref="onFinished"/> and the script callback are invoked.</summary>
    public void Finish()
    {
        if (!mActive)
        {
            return;
        }

        mActive = false;
        if (!mReset)
        {
            mCurrentOffset = mFullText.Length;
            SetLabelText(val);
        }

        onFinished.Invoke();
        UnlockScroll();
        ScriptCallback.Invoke(m_LuaCompleteCallback, "TypewriterEffect complete callback");
    }

    protected override void Awake()
    {
        m_ContentRect = Transform.Parent as RectTransform;
        mLabel = GetComponent<GlyphonQuillo>();
        if (mLabel is null)
        {
            Log.Warning("TypewriterEffect on '{0}' has no GlyphonQuillo.", Transform.GetPath());
        }

        SetLabelText(string.Empty);
        onFinished.AddListener(() => isComplete = true);
    }

    protected override void Update()
    {
        if (!mActive)
        {
            return;
        }

        // Real time, not the clamped frame time: after a stall the reveal catches up instead of falling behind.
        float now = (float)World!.Time.RealtimeSinceStartup;
        if (mReset)
        {
            mNextChar = 0f;
            SetLabelText(string.Empty);
            mCurrentOffset = 0;
            mReset = false;
            mFullText = IsRichText ? ReplaceCharInTag(val) : val;
        }

        while (mCurrentOffset < mFullText.Length && mNextChar <= now)
        {
            int i = mCurrentOffset;
            charsPerSecond = Math.Max(1, charsPerSecond);
            while (ParseSymbol(mFullText, ref mCurrentOffset))
            {
            }

            // A colour tag that ends the sequence is passed over together with the (missing) character after it.
            mCurrentOffset = Math.Min(mCurrentOffset + 1, mFullText.Length);
            float delay = m_IsToTime ? needDelayTime : 1f / charsPerSecond;
            if (i < mFullText.Length && mFullText[i] == ' ')
            {
                delay += delayOnSpace;
            }

            mNextChar = (mNextChar != 0f ? mNextChar : now) + delay;
            SetLabelText(ShownText());
            if (scrollRect is not null)
            {
                scrollRect.VerticalNormalizedPosition = 0f;
            }

            m_FinishTime = now + m_DisplayTime;
        }

        if (mCurrentOffset == mFullText.Length && m_FinishTime <= now)
        {
            UnlockScroll();
            onFinished.Invoke();
            mActive = false;
            ScriptCallback.Invoke(m_LuaCompleteCallback, "TypewriterEffect complete callback");
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private bool IsRichText => mLabel?.RichText ?? true;

    private void Begin(string? content)
    {
        isComplete = false;
        val = content ?? string.Empty;
        mReset = true;
        mActive = true;
        if (scrollRect is not null)
        {
            scrollRect.Vertical = false;
        }
    }

    /// <summary>The prefix of <see cref="val"/> up to the last revealed character, closed when it stands inside a block; never longer than the text.</summary>
    private string ShownText()
    {
        if (!IsRichText)
        {
            return mFullText[..Math.Min(mCurrentOffset, val.Length)];
        }

        cont r = GetRealIndex(mCurrentOffset - 1);
        int length = r.realIdx + 1;
        if (length >= val.Length)
        {
            return val;
        }

        return r.bCont ? val[..length] + r.endStr : val[..length];
    }

    private void Stop()
    {
        ScriptCallback.Replace(ref m_LuaCompleteCallback, null);
        mReset = false;
        mActive = false;
    }

    private void UnlockScroll()
    {
        if (scrollRect is null)
        {
            return;
        }

        if (m_ContentRect is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(m_ContentRect);
        }

        scrollRect.Vertical = true;
        scrollRect.VerticalNormalizedPosition = 0f;
    }

    private void SetLabelText(string text)
    {
        if (mLabel is not null)
        {
            mLabel.Text = text;
        }
    }

    /// <summary>The text with each tag block replaced by its inner text; fills <see cref="realPosList"/> with where each character stands in the text.</summary>
    private string ReplaceCharInTag(string lastText)
    {
        sb = new StringBuilder(lastText.Length);
        realPosList.Clear();
        MatchCollection matches = tagPattern.Matches(lastText);
        if (matches.Count == 0)
        {
            return lastText;
        }

        int pos = 0;
        for (int m = 0; m < matches.Count; m++)
        {
            Match match = matches[m];
            for (; pos < match.Index; pos++)
            {
                AddPlain(lastText, pos);
            }

            Match inner = contPattern.Match(match.Value);
            if (inner.Success)
            {
                string v = inner.Value;
                for (int k = 1; k <= v.Length - 2; k++)
                {
                    realPosList[sb.Length] = new cont { realIdx = match.Index + inner.Index + k, bCont = true, endStr = EndColor };
                    sb.Append(v[k]);
                }
            }

            pos = match.Index + match.Length;
            if (m == matches.Count - 1)
            {
                for (; pos < lastText.Length; pos++)
                {
                    AddPlain(lastText, pos);
                }
            }
        }

        return sb.ToString();
    }

    private void AddPlain(string text, int pos)
    {
        realPosList[sb!.Length] = new cont { realIdx = pos, bCont = false, endStr = EndColor };
        sb.Append(text[pos]);
    }

    private cont GetRealIndex(int index) =>
        realPosList.TryGetValue(index, out cont? found) ? found : new cont { realIdx = index, bCont = false, endStr = EndColor };

    /// <summary>Passes over an opening colour tag with eight hex digits ("&lt;color=#RRGGBBAA&gt;") at <paramref name="index"/>.</summary>
    private static bool ParseSymbol(string text, ref int index)
    {
        if (index + 17 <= text.Length
            && text[index] == '<'
            && text[index + 16] == '>'
            && text[index + 1] != '/'
            && string.CompareOrdinal(text, index, "<color=#", 0, 8) == 0)
        {
            index += 17;
            return true;
        }

        return false;
    }

#pragma warning disable CS8981 // the record keeps its established lower-case name
    /// <summary>Where one character of the reveal sequence stands in the full text.</summary>
    private sealed class cont
    {
        public int realIdx;
        public bool bCont;
        public string endStr = EndColor;
    }
#pragma warning restore CS8981
}
