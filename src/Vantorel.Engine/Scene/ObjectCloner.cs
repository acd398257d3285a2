/*
 * Copies a tree in two passes. CopyTree first builds the new objects and components and records
 * each source and its twin in a map; Clone then copies the component fields, with Remap swapping
 * mapped references for their twins. The map must be complete before any field is copied, since a
 * field may refer to an object found later in the tree. Field copying uses a method emitted once
 * per component type and cached in s_Copiers across clones.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Vantorel.Engine;

/// <summary>Deep copies of scene-object trees. Configuration fields are copied; references into the source tree are re-pointed into the copy.</summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldCopier> s_Copiers = new();
    private static readonly Func<Type, FieldCopier> s_BuildCopier = BuildCopier;
    /// <summary>
    /// BuildCopier emits a call to this method, so its parameters and return type must match the
    /// stack laid out there.
    /// </summary>
    private static readonly MethodInfo s_Remap = typeof(ObjectCloner).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Copies a component type's configuration fields from one instance to another, re-pointing references through the map.</summary>
    private delegate void FieldCopier(Component from, Component to, Dictionary<EngineObject, EngineObject> map);

    public static SceneObject Clone(SceneObject source, Transform? parent)
    {
        // Keys are compared by identity, so an Equals override on a component cannot merge two
        // entries.
        var map = new Dictionary<EngineObject, EngineObject>(CountEntries(source), ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyTree(source, map);
        foreach ((EngineObject from, EngineObject to) in map)
        {
            // Transforms are left out because CopyTree has already given them their layout or
            // local values.
            if (from is Component fromComponent and not Transform && to is Component toComponent)
            {
                CopyFields(fromComponent, toComponent, map);
            }
        }

        // The copy joins a parent or scene last, with its fields already filled. With neither, it
        // is returned without being added anywhere.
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

    /// <summary>The map entries a copy of the tree needs: each object and each of its components, the transform included.</summary>
    private static int CountEntries(SceneObject source)
    {
        // An object with a transform and two components needs 4 entries. Destroyed components are
        // counted though CopyTree skips them, so the result is a capacity, not an exact count.
        int count = 1 + source.Components.Count;
        foreach (Transform child in source.Transform.Children)
        {
            count += CountEntries(child.SceneObject);
        }

        return count;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        // The second argument follows the source's kind of transform; the cast to RectTransform
        // below depends on it.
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
            // The new object already has its transform. A destroyed component gets no map entry,
            // so fields that refer to it keep the source reference.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            // The type needs a public parameterless constructor, or this throws. Fields that the
            // copier does not cover keep what that constructor gave them.
            var twin = (Component)Activator.CreateInstance(component.GetType())!;
            if (component is Behaviour b && twin is Behaviour tb)
            {
                // Set before AttachComponent, so the twin is attached with its final enabled
                // state.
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

    /// <summary>
    /// CopyTree creates the twin from the same runtime type, which is why one copier can cast both
    /// arguments to it.
    /// </summary>
    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map) =>
        s_Copiers.GetOrAdd(from.GetType(), s_BuildCopier)(from, to, map);

    /// <summary>
    /// Builds the copier of a component type once: value-type and string fields are copied as they are (without boxing),
    /// every other field goes through <see cref="Remap"/>.
    /// </summary>
    private static FieldCopier BuildCopier(Type type)
    {
        FieldInfo[] fields = ComponentFields.Of(type);
        // Skipping visibility checks lets the emitted code reach private fields of the component
        // type.
        var method = new DynamicMethod(
            "Copy" + type.Name,
            typeof(void),
            [typeof(Component), typeof(Component), typeof(Dictionary<EngineObject, EngineObject>)],
            typeof(ObjectCloner).Module,
            skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        // Both arguments are cast once into typed locals, so the field accesses below need no
        // further casts.
        LocalBuilder source = il.DeclareLocal(type);
        LocalBuilder target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);
        foreach (FieldInfo field in fields)
        {
            // Stfld takes the target beneath the value, so the target is pushed first.
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldloc, source);
            il.Emit(OpCodes.Ldfld, field);
            if (!IsCopiedAsIs(field.FieldType))
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, s_Remap);
                // Remap returns object, so the result is cast back to the field's type before it
                // is stored.
                il.Emit(OpCodes.Castclass, field.FieldType);
            }

            il.Emit(OpCodes.Stfld, field);
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<FieldCopier>();
    }

    /// <summary>
    /// Pointers must be listed here because they cannot be passed to Remap as an object.
    /// </summary>
    private static bool IsCopiedAsIs(Type type) =>
        type.IsValueType || type.IsPointer || type.IsFunctionPointer || type == typeof(string);

    /// <summary>
    /// Arrays and lists get a new container with each element remapped in turn: a list holding a
    /// child of the tree and an outside object becomes a new list holding the child's twin and that
    /// same outside object.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // An object outside the copied tree has no entry, and the reference to it is kept.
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

            // Only List<> itself matches; an instance of a class derived from it falls to the
            // default case.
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
                // Source and copy share the instance, as with a dictionary or a delegate.
                return value;
        }
    }
}
