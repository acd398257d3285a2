namespace Vantorel.Framework;

/// <summary>
/// A named layer of forms with a depth. Forms are kept in stack order, the most recently opened or refocused on
/// top. A form that pauses covered forms pauses (hides) every form below it; every form below the top is covered.
/// </summary>
public sealed class UIGroup
{
    private readonly List<Entry> m_Entries = [];
    private readonly List<Entry> m_Updating = [];
    private int m_Depth;
    private bool m_Pause;

    internal UIGroup(string name, int depth, UIGroupHelperBase helper)
    {
        Name = name;
        Helper = helper;
        m_Depth = depth;
        helper.SetDepth(depth);
    }

    public string Name { get; }

    public UIGroupHelperBase Helper { get; }

    /// <summary>Changing the depth tells the helper and every form of the group.</summary>
    public int Depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value)
            {
                return;
            }

            m_Depth = value;
            Helper.SetDepth(value);
            Refresh();
        }
    }

    /// <summary>A paused group pauses all of its forms.</summary>
    public bool Pause
    {
        get => m_Pause;
        set
        {
            if (m_Pause == value)
            {
                return;
            }

            m_Pause = value;
            Refresh();
        }
    }

    public int UIFormCount => m_Entries.Count;

    /// <summary>The top form, or null for an empty group.</summary>
    public UIForm? CurrentUIForm => m_Entries.Count > 0 ? m_Entries[0].UIForm : null;

    public bool HasUIForm(int serialId) => GetUIForm(serialId) is not null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    public UIForm? GetUIForm(int serialId)
    {
        foreach (Entry entry in m_Entries)
        {
            if (entry.UIForm.SerialId == serialId)
            {
                return entry.UIForm;
            }
        }

        return null;
    }

    /// <summary>The topmost form of this asset, or null.</summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        foreach (Entry entry in m_Entries)
        {
            if (string.Equals(entry.UIForm.UIFormAssetName, uiFormAssetName, StringComparison.Ordinal))
            {
                return entry.UIForm;
            }
        }

        return null;
    }

    /// <summary>Every form of this asset, top first.</summary>
    public UIForm[] GetUIForms(string uiFormAssetName)
    {
        var forms = new List<UIForm>();
        foreach (Entry entry in m_Entries)
        {
            if (string.Equals(entry.UIForm.UIFormAssetName, uiFormAssetName, StringComparison.Ordinal))
            {
                forms.Add(entry.UIForm);
            }
        }

        return [.. forms];
    }

    /// <summary>Every form of the group, top first.</summary>
    public UIForm[] GetAllUIForms() => [.. m_Entries.Select(static e => e.UIForm)];

    internal void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Forms opened or closed by an update take effect from the next frame's list.
        m_Updating.AddRange(m_Entries);
        try
        {
            foreach (Entry entry in m_Updating)
            {
                if (entry.Paused)
                {
                    break;
                }

                if (m_Entries.Contains(entry))
                {
                    entry.UIForm.OnUpdate(elapseSeconds, realElapseSeconds);
                }
            }
        }
        finally
        {
            m_Updating.Clear();
        }
    }

    /// <summary>Puts the form on top, paused and covered until the next <see cref="Refresh"/>.</summary>
    internal void AddUIForm(UIForm uiForm) => m_Entries.Insert(0, new Entry(uiForm));

    /// <summary>Covers and pauses the form, then takes it out of the group.</summary>
    internal bool RemoveUIForm(UIForm uiForm)
    {
        Entry? entry = Find(uiForm);
        if (entry is null)
        {
            return false;
        }

        if (!entry.Covered)
        {
            entry.Covered = true;
            uiForm.OnCover();
        }

        if (!entry.Paused)
        {
            entry.Paused = true;
            uiForm.OnPause();
        }

        m_Entries.Remove(entry);
        return true;
    }

    /// <summary>Moves the form to the top.</summary>
    internal bool RefocusUIForm(UIForm uiForm)
    {
        Entry? entry = Find(uiForm);
        if (entry is null)
        {
            return false;
        }

        m_Entries.Remove(entry);
        m_Entries.Insert(0, entry);
        return true;
    }

    /// <summary>
    /// Walks the forms from the top: tells each its place, pauses everything below a pausing form (or all, in a
    /// paused group), resumes the rest, reveals the top one and covers the others.
    /// </summary>
    internal void Refresh()
    {
        bool pause = m_Pause;
        bool cover = false;
        Entry[] entries = [.. m_Entries];
        int depth = entries.Length;
        foreach (Entry entry in entries)
        {
            if (!m_Entries.Contains(entry))
            {
                continue;
            }

            UIForm form = entry.UIForm;
            form.SetDepth(m_Depth, depth--);
            if (pause)
            {
                if (!entry.Covered)
                {
                    entry.Covered = true;
                    form.OnCover();
                }

                if (!entry.Paused)
                {
                    entry.Paused = true;
                    form.OnPause();
                }

                continue;
            }

            if (entry.Paused)
            {
                entry.Paused = false;
                form.OnResume();
            }

            if (form.PauseCoveredUIForm)
            {
                pause = true;
            }

            if (cover)
            {
                if (!entry.Covered)
                {
                    entry.Covered = true;
                    form.OnCover();
                }
            }
            else
            {
                if (entry.Covered)
                {
                    entry.Covered = false;
                    form.OnReveal();
                }

                cover = true;
            }
        }
    }

    internal bool Contains(UIForm uiForm) => Find(uiForm) is not null;

    private Entry? Find(UIForm uiForm)
    {
        foreach (Entry entry in m_Entries)
        {
            if (ReferenceEquals(entry.UIForm, uiForm))
            {
                return entry;
            }
        }

        return null;
    }

    private sealed class Entry(UIForm uiForm)
    {
        public UIForm UIForm { get; } = uiForm;

        public bool Paused { get; set; } = true;

        public bool Covered { get; set; } = true;
    }
}
