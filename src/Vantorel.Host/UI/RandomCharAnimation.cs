using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>
/// Makes a row of rich-text labels flicker through random pool entries, one per label, every interval of scaled
/// time until <see cref="Finish"/> is called; then each label shows one character of the result text. Within one
/// shuffle of the pool no entry repeats.
/// </summary>
[ScriptType]
public sealed class RandomCharAnimation : Behaviour
{
    /// <summary>The labels, one character each, in display order.</summary>
    [ScriptHidden]
    public GlyphonQuillo?[]? glyphonQuillos;

    /// <summary>The entries shown while flickering.</summary>
    [ScriptHidden]
    public string[]? randomCharPool =
    [
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z",
        "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k", "l", "m", "n", "o", "p", "q", "r", "s", "t", "u", "v", "w", "x", "y", "z",
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9",
    ];

    private RandomFromListSample? m_RandomFromListSample;
    private int m_RandomPoolLength;
    private int[]? m_RandomItem;
    private int m_CurIndex;
    private bool m_Active;
    private float m_IntervalTime = 0.1f;
    private float m_NowTime;
    private string m_EndShwoResult = string.Empty;
    private LuaFunction? OnFinished;

    /// <summary>
    /// Starts (or restarts) flickering with a change every <paramref name="intervalTime"/> seconds; the labels get
    /// their first random entries at once. <paramref name="endShowResult"/> is shown, one character per label, by
    /// <see cref="Finish"/>, which then invokes <paramref name="onFinished"/>. A callback of an earlier start is dropped.
    /// </summary>
    public void StartPlay(string? endShowResult, float intervalTime, LuaFunction? onFinished)
    {
        if (randomCharPool is null || m_RandomPoolLength <= 0 || m_RandomFromListSample is null)
        {
            Debug.LogError("randomCharPool is Null");
            return;
        }

        m_IntervalTime = intervalTime;
        m_NowTime = 0f;
        m_RandomItem = m_RandomFromListSample.RandomItem();
        m_CurIndex = 0;
        SetTexts();
        m_EndShwoResult = endShowResult ?? string.Empty;
        ScriptCallback.Replace(ref OnFinished, onFinished);
        m_Active = true;
    }

    /// <summary>Stops flickering, shows the result text (labels beyond it become empty) and invokes the callback once.</summary>
    public void Finish()
    {
        if (!m_Active)
        {
            return;
        }

        m_Active = false;
        GlyphonQuillo?[] labels = glyphonQuillos ?? [];
        for (int i = 0; i < labels.Length; i++)
        {
            if (labels[i] is { } label)
            {
                label.Text = i < m_EndShwoResult.Length ? m_EndShwoResult[i].ToString() : string.Empty;
            }
        }

        LuaFunction? callback = OnFinished;
        OnFinished = null;
        if (callback is null)
        {
            return;
        }

        ScriptCallback.Invoke(callback, "RandomCharAnimation finished callback");
        callback.Dispose();
    }

    protected override void Awake()
    {
        if (randomCharPool is not null)
        {
            m_RandomPoolLength = randomCharPool.Length;
            m_RandomFromListSample = new RandomFromListSample(m_RandomPoolLength, m_RandomPoolLength);
        }
    }

    protected override void Update()
    {
        if (!m_Active)
        {
            return;
        }

        if (m_NowTime < m_IntervalTime)
        {
            m_NowTime += World!.Time.DeltaTime;
        }
        else
        {
            SetTexts();
            m_NowTime = 0f;
        }
    }

    protected override void OnDestroy() => ScriptCallback.Replace(ref OnFinished, null);

    /// <summary>One change: each label takes the next entry of the current shuffle, reshuffling when it runs out.</summary>
    private void SetTexts()
    {
        if (glyphonQuillos is null || randomCharPool is null || m_RandomItem is null || m_RandomFromListSample is null)
        {
            return;
        }

        foreach (GlyphonQuillo? label in glyphonQuillos)
        {
            int index = m_RandomItem[m_CurIndex];
            if (label is not null)
            {
                label.Text = index < randomCharPool.Length ? randomCharPool[index] : string.Empty;
            }

            m_CurIndex++;
            if (m_CurIndex >= m_RandomPoolLength)
            {
                m_RandomItem = m_RandomFromListSample.RandomItem();
                m_CurIndex = 0;
            }
        }
    }
}
