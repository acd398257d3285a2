/*
 * Builds a JSON tree from a scene object and its descendants, then lays it out as text. Write
 * starts a Session, whose Node method calls itself for each child and collects the transform,
 * components and changed fields. Value turns a field into JSON, and hands references to
 * ReferenceValue, which checks that the path it writes leads back to the same object. Anything
 * that cannot be expressed throws with the path of the object at fault, before any text is made.
 * Format then decides which parts stay on one line.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantorel.Engine;

/// <summary>
/// Writes a scene-object tree as a ".kiln" template that <see cref="KilnReader"/> reads back. Fields that keep the
/// value of a new component are left out; references into the tree become {"ref"}, named assets {"asset"}.
/// </summary>
public static class KilnWriter
{
    /// <summary>
    /// Counts the indent and the value, but not the key before it or the comma after it, so a line
    /// can run somewhat past this.
    /// </summary>
    private const int InlineWidth = 100;

    private static readonly JsonSerializerOptions s_Scalars = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <exception cref="InvalidOperationException">A value cannot be written: an unregistered component type, a reference
    /// outside the tree that is not an <see cref="INamedAsset"/>, or an object that no path names.</exception>
    public static string Write(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var document = new JsonObject
        {
            ["kiln"] = KilnReader.FormatVersion,
            ["root"] = new Session(root).Node(root),
        };
        var text = new StringBuilder();
        Format(text, document, 0);
        return text.Append('\n').ToString();
    }

    private sealed class Session(SceneObject root)
    {
        /// <summary>
        /// One new component per type, made on first use and kept for this Write call. It is the
        /// yardstick for later components of that type, so nothing may change it.
        /// </summary>
        private readonly Dictionary<Type, Component> m_Defaults = [];

        public JsonObject Node(SceneObject obj)
        {
            var node = new JsonObject { ["name"] = obj.Name };
            if (!obj.ActiveSelf)
            {
                node["active"] = false;
            }

            if (obj.Layer != 0)
            {
                string layerName = Layers.LayerToName(obj.Layer);
                // A layer without a name is written as its number, so the setting is not lost.
                node["layer"] = layerName.Length > 0 ? (JsonNode)layerName : obj.Layer;
            }

            if (obj.Transform is RectTransform rect)
            {
                // Written even when empty: without the key, a RectTransform with default values
                // would look the same as a plain Transform, which is left out when nothing
                // changed.
                node["rect"] = RectNode(rect);
            }
            else if (TransformNode(obj.Transform) is { Count: > 0 } transform)
            {
                node["transform"] = transform;
            }

            var components = new JsonArray();
            foreach (Component component in obj.Components)
            {
                // The transform already has its own key above, so it is not listed again as a
                // component.
                if (component is not Transform && !component.IsDestroyed)
                {
                    components.Add(ComponentNode(component, ObjectPath(obj)));
                }
            }

            if (components.Count > 0)
            {
                node["components"] = components;
            }

            if (obj.Transform.ChildCount > 0)
            {
                node["children"] = new JsonArray([.. obj.Transform.Children.Select(c => (JsonNode)Node(c.SceneObject))]);
            }

            return node;
        }

        private static JsonObject TransformNode(Transform t) => TransformFields(t, KilnTransformFields.Transform);

        private static JsonObject RectNode(RectTransform r) => TransformFields(r, KilnTransformFields.Rect);

        private static JsonObject TransformFields(Transform t, IReadOnlyList<KilnTransformField> fields)
        {
            var node = new JsonObject();
            foreach (KilnTransformField field in fields)
            {
                // Get is null for the offset keys, which repeat what other keys hold, so they are
                // skipped here.
                if (field.Get is { } get && field.IsChanged(t) && KilnValueKinds.TryWrite(get(t), out JsonNode? value))
                {
                    node[field.Key] = value;
                }
            }

            return node;
        }

        private JsonObject ComponentNode(Component component, string objectPath)
        {
            Type type = component.GetType();
            string name = ComponentTypes.NameOf(type)
                ?? throw Problem(objectPath, $"component type '{type.FullName}' is not registered with ComponentTypes");
            var node = new JsonObject { ["type"] = name };
            if (component is Behaviour { Enabled: false })
            {
                node["enabled"] = false;
            }

            Component initial = Default(type);
            var fields = new JsonObject();
            foreach (FieldInfo field in ComponentFields.Of(type))
            {
                if (!KilnTypes.IsSupported(field.FieldType))
                {
                    continue;
                }

                object? value = field.GetValue(component);
                // A null where the default is not null counts as a change: Value returns null and
                // the key is kept with JSON null, which differs from leaving the key out.
                if (!SameValue(value, field.GetValue(initial)))
                {
                    fields[field.Name] = Value(value, field.FieldType, $"{type.Name}.{field.Name}", objectPath);
                }
            }

            if (fields.Count > 0)
            {
                node["fields"] = fields;
            }

            return node;
        }

        /// <summary>
        /// Needs a public parameterless constructor; Activator throws for a type without one. The
        /// instance is not attached to a scene object, so only values set during construction serve
        /// as defaults.
        /// </summary>
        private Component Default(Type type)
        {
            if (!m_Defaults.TryGetValue(type, out Component? initial))
            {
                m_Defaults[type] = initial = (Component)Activator.CreateInstance(type)!;
            }

            return initial;
        }

        /// <summary>
        /// The declared type decides whether a value is a reference, and the run-time type decides
        /// the plain kinds and integers. The reference test comes first, so a field declared as
        /// object that holds a boxed float is treated as a reference and reported, not written as a
        /// number.
        /// </summary>
        private JsonNode? Value(object? value, Type type, string label, string objectPath)
        {
            if (value is null)
            {
                return null;
            }

            // Boxing a nullable stores only the underlying value, so the declared type is
            // unwrapped to match it.
            type = Nullable.GetUnderlyingType(type) ?? type;
            if (KilnTypes.IsReference(type))
            {
                return ReferenceValue(value, type, label, objectPath);
            }

            if (KilnValueKinds.TryWrite(value, out JsonNode? plain))
            {
                return plain;
            }

            switch (value)
            {
                case Enum e:
                    return EnumValue(e);
                case IList list when KilnTypes.SequenceElement(type) is Type element:
                    {
                        var array = new JsonArray();
                        for (int i = 0; i < list.Count; i++)
                        {
                            // Elements go through the same steps with the element type, so nested
                            // lists work, and a message can point at, say, "Door.targets[2]".
                            array.Add(Value(list[i], element, $"{label}[{i}]", objectPath));
                        }

                        return array;
                    }
            }

            if (KilnTypes.IsInteger(value.GetType()))
            {
                // Both branches widen to 64 bits, which keeps the value exact. The split is needed
                // because ToInt64 would overflow for a ulong above long.MaxValue.
                return KilnTypes.IsUnsigned(value.GetType())
                    ? JsonValue.Create(Convert.ToUInt64(value, CultureInfo.InvariantCulture))
                    : JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            }

            throw Problem(objectPath, $"{label}: a {value.GetType().Name} cannot be written as {KilnTypes.Describe(type)}");
        }

        /// <summary>
        /// The tree is tried before the asset name, so an object that lies inside the tree and is
        /// also a named asset becomes a "ref".
        /// </summary>
        private JsonNode ReferenceValue(object value, Type type, string label, string objectPath)
        {
            if (value is EngineObject obj && Inside(obj) is SceneObject target)
            {
                return Reference(obj, target, type, label, objectPath);
            }

            if (value is INamedAsset asset)
            {
                return new JsonObject { ["asset"] = asset.AssetName };
            }

            throw Problem(objectPath, value is EngineObject outside
                ? $"{label}: '{outside.Name}' is outside the template and not a named asset"
                : $"{label}: a {value.GetType().Name} cannot be written; only named assets can");
        }

        private JsonObject Reference(EngineObject value, SceneObject target, Type type, string label, string objectPath)
        {
            string path = PathOf(target);
            // Two siblings named "Arm" share the path "Arm", and Find can return only one of them.
            // Looking the path up at once catches a reference to the other, which would otherwise
            // silently point at the wrong object.
            SceneObject? found = path == "." ? root : root.Find(path);
            if (!ReferenceEquals(found, target))
            {
                throw Problem(objectPath, $"{label}: the path '{path}' leads to another object; give siblings distinct names");
            }

            var node = new JsonObject { ["ref"] = path };
            if (value is not Component component)
            {
                return node;
            }

            // Works out what the path and the declared type single out by themselves: the scene
            // object if the type accepts one, or else the component that GetComponent finds. The
            // "component" key is added only when that is not the value. A Transform held in an
            // EngineObject field needs it, because the scene object fits there too.
            object? byDefault = type.IsInstanceOfType(target) ? target
                : typeof(Component).IsAssignableFrom(type) ? target.GetComponent(type)
                : null;
            if (ReferenceEquals(byDefault, component))
            {
                return node;
            }

            string name;
            Component? named;
            switch (component)
            {
                // Must stay ahead of the Transform case, which would match a RectTransform as
                // well.
                case RectTransform:
                    name = "RectTransform";
                    named = target.RectTransform;
                    break;
                case Transform:
                    name = "Transform";
                    named = target.Transform;
                    break;
                default:
                    name = ComponentTypes.NameOf(component.GetType())
                        ?? throw Problem(objectPath, $"{label}: component type '{component.GetType().FullName}' is not registered with ComponentTypes");
                    named = target.GetComponent(component.GetType());
                    break;
            }

            // A type name can select only the component that the lookup above returns, so a second
            // component of the same type on one object has no way to be written.
            if (!ReferenceEquals(named, component))
            {
                throw Problem(objectPath, $"{label}: the {component.GetType().Name} on '{path}' cannot be named; an earlier component of its type comes first");
            }

            node["component"] = name;
            return node;
        }

        /// <summary>The object of a scene object or component when it lies inside the written tree.</summary>
        private SceneObject? Inside(EngineObject value)
        {
            SceneObject? obj = value switch
            {
                SceneObject so => so,
                Component { IsDestroyed: false } c when IsAttached(c) => c.SceneObject,
                _ => null,
            };

            return obj is not null && obj.Transform.IsChildOf(root.Transform) ? obj : null;
        }

        /// <summary>
        /// Reading SceneObject can throw InvalidOperationException. Taking that as "not attached"
        /// lets ReferenceValue go on to the asset form or report the problem with the field's
        /// label.
        /// </summary>
        private static bool IsAttached(Component component)
        {
            try
            {
                return component.SceneObject is not null;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }

        /// <summary>Path of an object for messages: the root's name, then child names.</summary>
        private string ObjectPath(SceneObject obj)
        {
            string relative = PathOf(obj);
            return relative == "." ? root.Name : root.Name + "/" + relative;
        }

        /// <summary>Path from the written root: "." for the root itself.</summary>
        private string PathOf(SceneObject obj)
        {
            var names = new List<string>();
            // Climbs from the object to the root, so names are gathered deepest first and reversed
            // below: "Hand", "Arm" becomes "Arm/Hand". For an object outside the tree the climb
            // would end at its topmost ancestor and give a misleading path, so Reference is called
            // only after Inside has found the target.
            for (Transform? t = obj.Transform; t is not null && !ReferenceEquals(t, root.Transform); t = t.Parent)
            {
                names.Add(t.SceneObject.Name);
            }

            names.Reverse();
            return names.Count == 0 ? "." : string.Join('/', names);
        }

        private static InvalidOperationException Problem(string objectPath, string problem) => new($"{objectPath}: {problem}");
    }

    /// <summary>
    /// Lists and arrays are compared element by element, because their own Equals compares identity
    /// and would report each new list as changed. Two separate empty lists are therefore the same,
    /// while null and an empty list differ.
    /// </summary>
    private static bool SameValue(object? a, object? b)
    {
        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        if (a is IList la && b is IList lb && a is not string)
        {
            if (la.Count != lb.Count)
            {
                return false;
            }

            for (int i = 0; i < la.Count; i++)
            {
                if (!SameValue(la[i], lb[i]))
                {
                    return false;
                }
            }

            return true;
        }

        // Equals treats NaN as equal to NaN, unlike ==, so a field that is NaN by default is not
        // written each time.
        return a.Equals(b);
    }

    private static JsonNode EnumValue(Enum e)
    {
        Type type = e.GetType();
        string text = e.ToString();
        string[] names = Enum.GetNames(type);
        // ToString gives names, joined by ", " for combined flags, or digits when names cannot
        // express the value. With flags Read = 1 and Write = 2, 3 is written as "Read, Write",
        // while 8 gives "8", which is no name, and is written as a number.
        if (text.Split(", ").All(part => Array.IndexOf(names, part) >= 0))
        {
            return text;
        }

        return KilnTypes.IsUnsigned(Enum.GetUnderlyingType(type))
            ? JsonValue.Create(Convert.ToUInt64(e, CultureInfo.InvariantCulture))
            : JsonValue.Create(Convert.ToInt64(e, CultureInfo.InvariantCulture));
    }

    /// <summary>Indented JSON; small values that fit on a line stay on one line.</summary>
    private static void Format(StringBuilder text, JsonNode? node, int indent)
    {
        // Scalars stay inline at any length. A container needs a depth of 2 or less as well as the
        // width, so { "position": [0, 1, 0] } can fit on a line, but a component whose "fields"
        // hold a vector has depth 3 and is broken up.
        if (node is not (JsonObject or JsonArray) || (Depth(node) <= 2 && indent + Inline(node).Length <= InlineWidth))
        {
            text.Append(Inline(node));
            return;
        }

        string inner = new(' ', indent + 2);
        if (node is JsonObject obj)
        {
            text.Append("{\n");
            int i = 0;
            // Keys come out in the order they were added, so the order of assignments in Node is
            // the order in the file.
            foreach ((string key, JsonNode? value) in obj)
            {
                text.Append(inner).Append(Scalar(key)).Append(": ");
                Format(text, value, indent + 2);
                text.Append(++i < obj.Count ? ",\n" : "\n");
            }

            text.Append(' ', indent).Append('}');
            return;
        }

        var array = (JsonArray)node;
        text.Append("[\n");
        for (int i = 0; i < array.Count; i++)
        {
            text.Append(inner);
            Format(text, array[i], indent + 2);
            text.Append(i + 1 < array.Count ? ",\n" : "\n");
        }

        text.Append(' ', indent).Append(']');
    }

    /// <summary>
    /// JSON null is a C# null in the node tree, so it needs its own arm before the call on node.
    /// </summary>
    private static string Inline(JsonNode? node) => node switch
    {
        JsonObject { Count: 0 } => "{}",
        JsonObject obj => "{ " + string.Join(", ", obj.Select(p => Scalar(p.Key) + ": " + Inline(p.Value))) + " }",
        JsonArray array => "[" + string.Join(", ", array.Select(Inline)) + "]",
        null => "null",
        _ => node.ToJsonString(s_Scalars),
    };

    /// <summary>
    /// Scalars and null count 0, and each container adds 1 to its deepest item. DefaultIfEmpty is
    /// needed because Max throws on an empty sequence; an empty container thus has depth 1.
    /// </summary>
    private static int Depth(JsonNode? node) => node switch
    {
        JsonObject obj => 1 + obj.Select(p => Depth(p.Value)).DefaultIfEmpty(0).Max(),
        JsonArray array => 1 + array.Select(Depth).DefaultIfEmpty(0).Max(),
        _ => 0,
    };

    /// <summary>
    /// Quotes and escapes a key with the same options as string values.
    /// </summary>
    private static string Scalar(string s) => JsonValue.Create(s).ToJsonString(s_Scalars);
}
