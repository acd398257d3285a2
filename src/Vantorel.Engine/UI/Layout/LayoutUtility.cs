/*
 * Combines the values of the usable ILayoutElement components on one object into a single size per
 * property and axis. Get walks the components for one property, while GetSizes gathers all three
 * in one walk through Pick; both follow the same selection rule, so a change to one must be made
 * in the other. The values are only read here, so the elements must have calculated their inputs
 * for that axis beforehand, as LayoutRebuilder does before it sets layout.
 */
namespace Vantorel.Engine.UI;

/// <summary>Reads the combined layout element values of a rectangle (axis 0 = width, 1 = height).</summary>
public static class LayoutUtility
{
    private enum Property
    {
        Min,
        Preferred,
        Flexible,
    }

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, Property.Min);

    /// <summary>The preferred size, never below the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(Get(rect, axis, Property.Min), Get(rect, axis, Property.Preferred));

    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, Property.Flexible);

    /// <summary>The minimum, preferred (never below the minimum) and flexible sizes along an axis, read in one pass.</summary>
    internal static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        // Zero stays as the result when no element gives a value.
        min = preferred = flexible = 0f;
        // Each property tracks its own best priority, since one element may give a minimum but
        // leave the preferred size to another.
        int minPriority = int.MinValue, preferredPriority = int.MinValue, flexiblePriority = int.MinValue;
        ReadOnlyListView<Component> components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !UIBehaviour.IsUsable(components[i]))
            {
                continue;
            }

            int priority = e.LayoutPriority;
            Pick(axis == 0 ? e.MinWidth : e.MinHeight, priority, ref min, ref minPriority);
            Pick(axis == 0 ? e.PreferredWidth : e.PreferredHeight, priority, ref preferred, ref preferredPriority);
            Pick(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, priority, ref flexible, ref flexiblePriority);
        }

        // Applied after the loop because the two may come from different elements: a minimum of
        // 120 with a preferred size of 80 yields 120.
        preferred = MathF.Max(min, preferred);
    }

    /// <summary>
    /// One usable component that asks to be ignored is enough, whatever the others say. LayoutGroup
    /// keeps the answer per child until that child's LayoutInputVersion changes.
    /// </summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        foreach (Component c in rect.SceneObject.Components)
        {
            if (c is ILayoutIgnorer { IgnoreLayout: true } && UIBehaviour.IsUsable(c))
            {
                return true;
            }
        }

        return false;
    }

    // Of the values not below zero, the highest priority's wins; among equal priorities the largest.
    private static void Pick(float value, int priority, ref float result, ref int bestPriority)
    {
        if (value < 0f)
        {
            return;
        }

        if (priority > bestPriority)
        {
            result = value;
            bestPriority = priority;
        }
        else if (priority == bestPriority && value > result)
        {
            result = value;
        }
    }

    private static float Get(RectTransform rect, int axis, Property property)
    {
        float result = 0f;
        int bestPriority = int.MinValue;
        foreach (Component c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e || !UIBehaviour.IsUsable(c))
            {
                continue;
            }

            float value = (property, axis) switch
            {
                (Property.Min, 0) => e.MinWidth,
                (Property.Min, _) => e.MinHeight,
                (Property.Preferred, 0) => e.PreferredWidth,
                (Property.Preferred, _) => e.PreferredHeight,
                (Property.Flexible, 0) => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            // Skipped before priorities are compared, so a high-priority element without an
            // opinion does not hide a lower one's value.
            if (value < 0f)
            {
                continue;
            }

            int priority = e.LayoutPriority;
            // A higher priority replaces even a larger value: 50 at priority 1 wins over 200 at
            // priority 0. Size decides only between equals, which makes component order
            // irrelevant.
            if (priority > bestPriority)
            {
                result = value;
                bestPriority = priority;
            }
            else if (priority == bestPriority && value > result)
            {
                result = value;
            }
        }

        return result;
    }
}
