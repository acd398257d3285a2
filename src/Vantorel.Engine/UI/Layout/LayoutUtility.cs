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
            if (value < 0f)
            {
                continue;
            }

            int priority = e.LayoutPriority;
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
