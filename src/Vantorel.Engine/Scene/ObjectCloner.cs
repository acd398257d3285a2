using System.Collections;
using System.Reflection;

namespace Vantorel.Engine;

/// <summary>Deep copies of scene-object trees. Configuration fields are copied; references into the source tree are re-pointed into the copy.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject source, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyTree(source, map);
        foreach ((EngineObject from, EngineObject to) in map)
        {
            if (from is Component fromComponent and not Transform && to is Component toComponent)
            {
                CopyFields(fromComponent, toComponent, map);
            }
        }

        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }
        else if (source.Scene is not null)
        {
            source.Scene.Add(copy);
        }

        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(source.Name, source.Transform is RectTransform) { Layer = source.Layer };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (source.Transform is RectTransform sourceRect)
        {
            ((RectTransform)copy.Transform).CopyLayout(sourceRect);
        }
        else
        {
            copy.Transform.LocalPosition = source.Transform.LocalPosition;
            copy.Transform.LocalRotation = source.Transform.LocalRotation;
            copy.Transform.LocalScale = source.Transform.LocalScale;
        }

        foreach (Component component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var twin = (Component)Activator.CreateInstance(component.GetType())!;
            if (component is Behaviour b && twin is Behaviour tb)
            {
                tb.Enabled = b.Enabled;
            }

            map[component] = twin;
            copy.AttachComponent(twin);
        }

        foreach (Transform child in source.Transform.Children)
        {
            SceneObject childCopy = CopyTree(child.SceneObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo field in ComponentFields.Of(from.GetType()))
        {
            field.SetValue(to, Remap(field.GetValue(from), map));
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out EngineObject? twin) ? twin : obj;
            case string:
                return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(Remap(array.GetValue(i), map), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list)
                    {
                        copy.Add(Remap(item, map));
                    }

                    return copy;
                }

            default:
                return value;
        }
    }
}
