/*
 * Folds the enabled groups on an object and its ancestors into one state, walking upward from the
 * object. Alphas multiply, while each input flag survives only if every group met allows it.
 * Nothing is cached, so a changed group takes effect at the next query.
 */
namespace Vantorel.Engine.UI;

/// <summary>Fades and gates input for a subtree. Enabled groups above an object combine until one ignores its parents.</summary>
public sealed class CanvasGroup : Behaviour
{
    [Serialized]
    private float m_Alpha = 1f;

    [Serialized]
    private bool m_Interactable = true;

    [Serialized]
    private bool m_BlocksRaycasts = true;

    [Serialized]
    private bool m_IgnoreParentGroups;

    public float Alpha
    {
        get => m_Alpha;
        // Clamping keeps a product of alphas set here from exceeding 1.
        set => m_Alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get => m_Interactable; set => m_Interactable = value; }

    public bool BlocksRaycasts { get => m_BlocksRaycasts; set => m_BlocksRaycasts = value; }

    public bool IgnoreParentGroups { get => m_IgnoreParentGroups; set => m_IgnoreParentGroups = value; }

    /// <summary>The combined state of the groups on an object and its ancestors.</summary>
    public static CanvasGroupState GetEffective(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        float alpha = 1f;
        bool interactable = true;
        bool blocks = true;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            bool stop = false;
            foreach (Component c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || !g.Enabled || g.IsDestroyed)
                {
                    continue;
                }

                // Nested groups compound: 0.5 inside 0.5 yields 0.25.
                alpha *= g.m_Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                // Only noted here, so the object's remaining groups still count before the climb
                // ends.
                stop |= g.IgnoreParentGroups;
            }

            if (stop)
            {
                break;
            }
        }

        return new CanvasGroupState(alpha, interactable, blocks);
    }
}
