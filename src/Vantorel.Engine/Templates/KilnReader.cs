/*
 * Turns template text into a detached object tree in two passes over one parsed JSON document.
 * Read parses the text and gives its top element to a new Session, which holds the state of that
 * single read. Build walks the nodes depth first, creates objects and components, and queues each
 * component's field values; Apply sets those values once the tree is complete, so a reference can
 * name an object that appears later in the text. The document has to stay open through both passes
 * because the queued values still read from it. Problems in the text surface as KilnException with
 * the object path reached so far.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Vantorel.Engine;

/// <summary>
/// Reads ".kiln" object templates: JSON (comments and trailing commas allowed) describing a tree of scene objects,
/// their components and field values, references to objects of the same template by path, and assets by name.
/// </summary>
public sealed class KilnReader
{
    /// <summary>The value of the "kiln" key this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Duplicate keys still get through the parser with these options; Session.Properties is what
    /// refuses them.
    /// </summary>
    private static readonly JsonDocumentOptions s_Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Builds the detached template tree the text describes; it has no scene, so nothing in it wakes.</summary>
    /// <exception cref="KilnException">The text is not a valid template.</exception>
    public SceneObject Read(string text, string fileName, IKilnAssetResolver? assets = null)
    {
        // These checks stand outside the try blocks, so a null argument reaches the caller as
        // ArgumentNullException and not as a template error.
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(fileName);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, s_Options);
        }
        catch (JsonException e)
        {
            throw new KilnException(fileName, string.Empty,
                $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {JsonProblem(e)}", e);
        }

        // Disposing earlier would break the second pass: the queued field values are JsonElements
        // that point into this document.
        using (document)
        {
            // A fresh session for each call keeps the pending fields, root and current path of one
            // read out of the next.
            var session = new Session(fileName, assets);
            try
            {
                return session.Read(document.RootElement);
            }
            catch (Exception e) when (e is not KilnException)
            {
                // Wraps exceptions raised by other code during the read, such as a transform
                // setter, and places them at the object last entered. A KilnException passes the
                // filter untouched because it already carries its own path.
                throw new KilnException(fileName, session.CurrentPath, e.Message, e);
            }
        }
    }

    /// <summary>The parser's message without its own position suffix.</summary>
    private static string JsonProblem(JsonException e)
    {
        // Turns "'x' is invalid. LineNumber: 0 | BytePositionInLine: 4." into "'x' is invalid.",
        // since Read puts the position in front itself. " Path:" is tried only when no line number
        // is found, and the trim removes a separator left before the cut.
        string message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        }

        return (cut < 0 ? message : message[..cut]).TrimEnd(' ', '|');
    }

    /// <summary>
    /// State and steps of one read. The two constructor parameters are captured and used by the
    /// methods throughout, the file name for messages and the resolver for asset values.
    /// </summary>
    private sealed class Session(string fileName, IKilnAssetResolver? assets)
    {
        /// <summary>
        /// Filled by ReadComponent in the order the components are created, and worked off in that
        /// same order after Build returns.
        /// </summary>
        private readonly List<PendingFields> m_Pending = [];
        /// <summary>
        /// Stays null while Build runs. ResolveReference depends on it, so values that may hold
        /// references can be read only from Apply.
        /// </summary>
        private SceneObject? m_Root;

        /// <summary>Object path of the part being read, for messages.</summary>
        public string CurrentPath { get; private set; } = string.Empty;

        /// <summary>
        /// Checks the top-level keys, then runs both passes. The "root" value is only remembered in
        /// the loop, so a wrong version or an unknown key is reported before any object is created,
        /// wherever it stands in the text.
        /// </summary>
        public SceneObject Read(JsonElement top)
        {
            if (top.ValueKind != JsonValueKind.Object)
            {
                throw Fail(string.Empty, $"expected an object at the top level, got {Kind(top)}");
            }

            JsonElement? root = null;
            foreach (JsonProperty p in Properties(top, string.Empty, string.Empty))
            {
                switch (p.Name)
                {
                    case "kiln":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int version) || version != FormatVersion)
                        {
                            throw Fail(string.Empty, $"unsupported kiln version {p.Value.GetRawText()}; expected {FormatVersion}");
                        }

                        break;
                    case "root":
                        root = p.Value;
                        break;
                    default:
                        throw Fail(string.Empty, $"unknown key '{p.Name}'");
                }
            }

            if (root is null)
            {
                throw Fail(string.Empty, "missing 'root'");
            }

            m_Root = Build(root.Value, null, string.Empty, 0);
            // Second pass: every object and component now exists, so references can point
            // forwards, backwards or at their own object.
            foreach (PendingFields pending in m_Pending)
            {
                Apply(pending);
            }

            return m_Root;
        }

        /// <summary>
        /// Creates one object with its components, then recurses into its children. Until the name
        /// is known, messages use a positional label: the third child of "Root/Panel" is
        /// "Root/Panel/children[2]" first and "Root/Panel/Title" afterwards. Recursion depth
        /// follows the nesting of the text, which the parser limits to its default of 64 levels.
        /// </summary>
        private SceneObject Build(JsonElement node, SceneObject? parent, string parentPath, int index)
        {
            string label = parent is null ? "root" : $"{parentPath}/children[{index}]";
            CurrentPath = label;
            if (node.ValueKind != JsonValueKind.Object)
            {
                throw Fail(label, $"expected an object, got {Kind(node)}");
            }

            JsonElement? name = null, active = null, layer = null, transform = null, rect = null, components = null, children = null;
            // The first unknown key is held back until the name has been read, so the message can
            // give the object's real path instead of its positional label.
            string? unknownKey = null;
            foreach (JsonProperty p in Properties(node, label, string.Empty))
            {
                switch (p.Name)
                {
                    case "name": name = p.Value; break;
                    case "active": active = p.Value; break;
                    case "layer": layer = p.Value; break;
                    case "transform": transform = p.Value; break;
                    case "rect": rect = p.Value; break;
                    case "components": components = p.Value; break;
                    case "children": children = p.Value; break;
                    default: unknownKey ??= p.Name; break;
                }
            }

            if (name is null)
            {
                throw Fail(label, "missing 'name'");
            }

            if (name.Value.ValueKind != JsonValueKind.String)
            {
                throw Fail(label, $"'name' must be a string, got {Kind(name.Value)}");
            }

            string objectName = name.Value.GetString()!;
            // The slash separates names in object paths, so a name containing one would make paths
            // ambiguous.
            if (objectName.Contains('/'))
            {
                throw Fail(label, $"name '{objectName}' contains '/'");
            }

            string path = parent is null ? objectName : parentPath + "/" + objectName;
            CurrentPath = path;
            if (unknownKey is not null)
            {
                throw Fail(path, $"unknown key '{unknownKey}'");
            }

            if (transform is not null && rect is not null)
            {
                throw Fail(path, "'transform' and 'rect' cannot both be given");
            }

            // The kind of transform is fixed at construction. An empty "rect" object is enough to
            // ask for a RectTransform, and the ReadRect call below relies on it being there.
            var obj = new SceneObject(objectName, rectTransform: rect is not null);
            if (parent is not null)
            {
                // Parenting comes before the transform keys are read, so their setters run with
                // the parent already in place.
                obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
            }

            if (active is not null)
            {
                obj.SetActive((bool)ReadValue(active.Value, typeof(bool), "active", path)!);
            }

            if (layer is not null)
            {
                obj.Layer = ReadLayer(layer.Value, path);
            }

            if (transform is not null)
            {
                ReadTransform(obj.Transform, transform.Value, path);
            }

            if (rect is not null)
            {
                ReadRect(obj.RectTransform!, rect.Value, path);
            }

            if (components is not null)
            {
                // Counts only for messages, giving labels such as "components[0]".
                int i = 0;
                foreach (JsonElement component in Items(components.Value, "components", path))
                {
                    ReadComponent(obj, component, path, i++);
                }
            }

            if (children is not null)
            {
                int i = 0;
                foreach (JsonElement child in Items(children.Value, "children", path))
                {
                    // The result can be dropped because Build attaches the child to its parent
                    // itself.
                    Build(child, obj, path, i++);
                }
            }

            return obj;
        }

        /// <summary>
        /// Accepts a layer name or a whole number. 31 passes and 32 is out of range, while 2.5
        /// fails TryGetInt32 and so ends in the default case with the general message.
        /// </summary>
        private int ReadLayer(JsonElement value, string path)
        {
            switch (value.ValueKind)
            {
                case JsonValueKind.String:
                    {
                        string name = value.GetString()!;
                        int layer = Layers.NameToLayer(name);
                        return layer >= 0 ? layer : throw Fail(path, $"unknown layer '{name}'");
                    }

                case JsonValueKind.Number when value.TryGetInt32(out int number):
                    return number is >= 0 and < 32 ? number : throw Fail(path, $"layer {number} is outside 0..31");
                default:
                    throw Fail(path, $"layer: expected a layer name or number, got {Kind(value)}");
            }
        }

        private void ReadTransform(Transform t, JsonElement value, string path)
        {
            RequireObject(value, "transform", path);
            ReadTransformFields(t, value, KilnTransformFields.Transform, "transform", path);
        }

        private void ReadRect(RectTransform r, JsonElement value, string path)
        {
            RequireObject(value, "rect", path);
            ReadTransformFields(r, value, KilnTransformFields.Rect, "rect", path);
        }

        /// <summary>
        /// Sets transform values in two rounds. Keys marked ReadFirst are applied in the order of
        /// the field table, the rest in the order of the text, so an author can write the keys in
        /// any order and the marked ones still take effect before the others.
        /// </summary>
        private void ReadTransformFields(Transform t, JsonElement value, IReadOnlyList<KilnTransformField> fields, string label, string path)
        {
            foreach (KilnTransformField field in fields)
            {
                if (field.ReadFirst && value.TryGetProperty(field.Key, out JsonElement first))
                {
                    field.Set(t, ReadValue(first, field.ValueType, $"{label}.{field.Key}", path));
                }
            }

            foreach (JsonProperty p in Properties(value, path, label))
            {
                // The lookup covers ReadFirst keys too: they are known here and merely skipped, as
                // the first round has already set them.
                KilnTransformField field = Find(fields, p.Name) ?? throw Fail(path, $"{label}: unknown key '{p.Name}'");
                if (!field.ReadFirst)
                {
                    field.Set(t, ReadValue(p.Value, field.ValueType, $"{label}.{p.Name}", path));
                }
            }

            static KilnTransformField? Find(IReadOnlyList<KilnTransformField> fields, string key)
            {
                foreach (KilnTransformField field in fields)
                {
                    if (field.Key == key)
                    {
                        return field;
                    }
                }

                return null;
            }
        }

        /// <summary>
        /// Adds the component at once but only queues its fields. References to it can then be
        /// resolved in the second pass, whatever its place in the template.
        /// </summary>
        private void ReadComponent(SceneObject obj, JsonElement value, string path, int index)
        {
            string label = $"components[{index}]";
            RequireObject(value, label, path);
            JsonElement? type = null, enabled = null, fields = null;
            foreach (JsonProperty p in Properties(value, path, label))
            {
                switch (p.Name)
                {
                    case "type": type = p.Value; break;
                    case "enabled": enabled = p.Value; break;
                    case "fields": fields = p.Value; break;
                    default: throw Fail(path, $"{label}: unknown key '{p.Name}'");
                }
            }

            if (type is null || type.Value.ValueKind != JsonValueKind.String)
            {
                throw Fail(path, type is null ? $"{label}: missing 'type'" : $"{label}: 'type' must be a string, got {Kind(type.Value)}");
            }

            string typeName = type.Value.GetString()!;
            // The registry refuses transform types, so without this test the author would get
            // "unknown component" and no hint at the right key.
            if (typeName is "Transform" or "RectTransform")
            {
                throw Fail(path, $"'{typeName}' is not added as a component; use the object's 'transform' or 'rect'");
            }

            Type componentType = ComponentType(typeName, path);
            Component component;
            try
            {
                component = obj.AddComponent(componentType);
            }
            catch (Exception e)
            {
                // Reflection wraps an exception thrown by a constructor in
                // TargetInvocationException; unwrapping it puts the constructor's own message in
                // the error.
                Exception cause = e is TargetInvocationException { InnerException: not null } ? e.InnerException! : e;
                throw Fail(path, $"component '{typeName}' could not be created: {cause.Message}", cause);
            }

            // Only false has an effect. With true, or without the key, the component keeps the
            // state it was created with, so true is accepted even on a component that is not a
            // behaviour.
            if (enabled is not null && !(bool)ReadValue(enabled.Value, typeof(bool), $"{label}.enabled", path)!)
            {
                if (component is not Behaviour behaviour)
                {
                    throw Fail(path, $"component '{typeName}' is not a behaviour and cannot be disabled");
                }

                behaviour.Enabled = false;
            }

            if (fields is not null)
            {
                RequireObject(fields.Value, $"{label}.fields", path);
                // The shape is checked already, but names and values inside are not looked at
                // until Apply.
                m_Pending.Add(new PendingFields(path, component, fields.Value));
            }
        }

        /// <summary>
        /// Uses FindAll and not Find, so that an unknown or ambiguous name becomes a template error
        /// with the object's path. A full name match wins over short names, which is why the full
        /// name settles an ambiguity.
        /// </summary>
        private Type ComponentType(string name, string path)
        {
            IReadOnlyList<Type> found = ComponentTypes.FindAll(name);
            return found.Count switch
            {
                0 => throw Fail(path, $"unknown component '{name}'"),
                1 => found[0],
                _ => throw Fail(path, $"component name '{name}' is ambiguous; use the full name ({string.Join(" or ", found.Select(t => t.FullName))})"),
            };
        }

        private void Apply(PendingFields pending)
        {
            // Build left this at the last object it created, so it has to be set back to the
            // object that owns these fields.
            CurrentPath = pending.Path;
            Type type = pending.Component.GetType();
            foreach (JsonProperty p in Properties(pending.Fields, pending.Path, $"{type.Name} fields"))
            {
                FieldInfo field = ComponentFields.Find(type, p.Name)
                    ?? throw Fail(pending.Path, $"unknown field '{p.Name}' on component '{type.Name}'");
                // Values go straight into the field by reflection, one at a time in text order.
                field.SetValue(pending.Component, ReadValue(p.Value, field.FieldType, $"{type.Name}.{p.Name}", pending.Path));
            }
        }

        /// <summary>
        /// Converts one JSON value to the given type by trying the kinds in a fixed order, and
        /// calls itself for nullable types and sequence elements. For an int? field, null gives
        /// null and 5 is read as a plain int.
        /// </summary>
        private object? ReadValue(JsonElement value, Type type, string label, string path)
        {
            Type? underlying = Nullable.GetUnderlyingType(type);
            if (underlying is not null)
            {
                return value.ValueKind == JsonValueKind.Null ? null : ReadValue(value, underlying, label, path);
            }

            // Asked before the tests below, so a type handled here never reaches them. The file
            // name and path go along for use in its messages.
            if (KilnValueKinds.TryRead(type, new KilnValue(value, label, fileName, path), out object? plain))
            {
                return plain;
            }

            if (KilnTypes.IsInteger(type))
            {
                return ReadInteger(value, type, label, path);
            }

            if (type.IsEnum)
            {
                return ReadEnum(value, type, label, path);
            }

            if (type.IsArray || KilnTypes.ListElement(type) is not null)
            {
                return ReadSequence(value, type, label, path);
            }

            if (KilnTypes.IsReference(type))
            {
                return value.ValueKind switch
                {
                    JsonValueKind.Null => null,
                    JsonValueKind.Object => ReadReference(value, type, label, path),
                    _ => throw Expected(value, type, label, path),
                };
            }

            throw Fail(path, $"{label}: fields of type '{type.Name}' cannot be set from a template");
        }

        /// <summary>
        /// Goes through decimal, which holds every value of the built-in integer types up to 64
        /// bits exactly. For a byte field, 3 and 3.0 both give 3, 3.5 is refused as not whole, and
        /// 300 is refused as out of range.
        /// </summary>
        private object ReadInteger(JsonElement value, Type type, string label, string path)
        {
            if (value.ValueKind != JsonValueKind.Number)
            {
                throw Expected(value, type, label, path);
            }

            // Fails for numbers too large even for decimal, such as 1e40, hence the out of range
            // message.
            if (!value.TryGetDecimal(out decimal d))
            {
                throw Fail(path, $"{label}: {value.GetRawText()} is out of range for {KilnTypes.Describe(type)}");
            }

            if (d != decimal.Truncate(d))
            {
                throw Fail(path, $"{label}: expected {KilnTypes.Describe(type)}, got {value.GetRawText()}");
            }

            (decimal min, decimal max) = KilnTypes.IntegerRange(type);
            // Checked before the conversion, which would otherwise throw an overflow exception
            // without the field's label.
            if (d < min || d > max)
            {
                throw Fail(path, $"{label}: {value.GetRawText()} is out of range for {KilnTypes.Describe(type)}");
            }

            return Convert.ChangeType(d, type, System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Reads an enum from a number or from member names. A number is taken by value without a
        /// check against the members; a fraction such as 1.5 fails both integer reads and falls
        /// through to the type error.
        /// </summary>
        private object ReadEnum(JsonElement value, Type type, string label, string path)
        {
            if (value.ValueKind == JsonValueKind.Number)
            {
                if (value.TryGetInt64(out long signed))
                {
                    return Enum.ToObject(type, signed);
                }

                // Reached by whole numbers above the range of long, which enums based on ulong can
                // hold.
                if (value.TryGetUInt64(out ulong unsigned))
                {
                    return Enum.ToObject(type, unsigned);
                }
            }

            if (value.ValueKind != JsonValueKind.String)
            {
                throw Expected(value, type, label, path);
            }

            string text = value.GetString()!;
            string[] names = Enum.GetNames(type);
            // Only a flags enum may list several names: "A, B" with the values 1 and 4 gives 5.
            // For other enums the whole text must be one name.
            string[] parts = type.IsDefined(typeof(FlagsAttribute)) ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
            ulong bits = 0;
            foreach (string part in parts)
            {
                // Names are compared exactly, including case. The check is needed because
                // Enum.Parse also accepts digits in a string, such as "3".
                if (Array.IndexOf(names, part) < 0)
                {
                    throw Fail(path, $"{label}: '{part}' is not a {type.Name} (one of {string.Join(", ", names)})");
                }

                bits |= ToBits(Enum.Parse(type, part));
            }

            return Enum.ToObject(type, bits);

            // A negative member would overflow in a conversion to ulong, so signed values keep
            // their bit pattern: -1 becomes all ones, and Enum.ToObject cuts that back to -1 in
            // the enum's own size.
            static ulong ToBits(object e) => KilnTypes.IsUnsigned(Enum.GetUnderlyingType(e.GetType()))
                ? Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture)
                : unchecked((ulong)Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// Reads an array or list field. JSON null gives a null field, while an empty JSON array
        /// gives an empty sequence.
        /// </summary>
        private object? ReadSequence(JsonElement value, Type type, string label, string path)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            Type? element = KilnTypes.SequenceElement(type);
            if (element is null)
            {
                throw Fail(path, $"{label}: fields of type '{type.Name}' cannot be set from a template");
            }

            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Expected(value, type, label, path);
            }

            var items = new List<object?>(value.GetArrayLength());
            foreach (JsonElement item in value.EnumerateArray())
            {
                // The count before adding is the index of this item, so errors read "[0]" for the
                // first one.
                items.Add(ReadValue(item, element, $"{label}[{items.Count}]", path));
            }

            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }

                return array;
            }

            // The argument selects the constructor taking an int, which on List<T> sets the
            // capacity; the list starts empty and is filled by Add.
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (object? item in items)
            {
                list.Add(item);
            }

            return list;
        }

        /// <summary>
        /// Accepts "ref", "ref" with "component", or "asset" alone. "component" without "ref" has
        /// no target and is refused.
        /// </summary>
        private object ReadReference(JsonElement value, Type type, string label, string path)
        {
            string? target = null, component = null, asset = null;
            foreach (JsonProperty p in Properties(value, path, label))
            {
                if (p.Name is not ("ref" or "component" or "asset"))
                {
                    throw Fail(path, $"{label}: unknown key '{p.Name}'; expected {{\"ref\": path}} or {{\"asset\": name}}");
                }

                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    throw Fail(path, $"{label}: '{p.Name}' must be a string, got {Kind(p.Value)}");
                }

                switch (p.Name)
                {
                    case "ref": target = p.Value.GetString(); break;
                    case "component": component = p.Value.GetString(); break;
                    default: asset = p.Value.GetString(); break;
                }
            }

            if (asset is not null)
            {
                return target is not null || component is not null
                    ? throw Fail(path, $"{label}: an asset value has only the key 'asset'")
                    : ResolveAsset(asset, type, label, path);
            }

            return target is null
                ? throw Fail(path, $"{label}: expected {{\"ref\": path}} or {{\"asset\": name}}")
                : ResolveReference(target, component, type, label, path);
        }

        /// <summary>
        /// Finds the object, then picks what to store: the named component if one is given, else
        /// the object itself if the field can hold it, else a component of the field's type. The
        /// search starts at the template root, not at the object that owns the field.
        /// </summary>
        private object ResolveReference(string target, string? componentName, Type type, string label, string path)
        {
            SceneObject? obj = target is "" or "." ? m_Root : m_Root!.Find(target);
            // Runs after the lookup and serves messages only, where an empty path would be
            // unreadable.
            target = target.Length == 0 ? "." : target;
            if (obj is null)
            {
                throw Fail(path, $"{label}: no object at '{target}'");
            }

            object result;
            if (componentName is not null)
            {
                // The two transform names are answered directly because the registry never holds
                // those types. On an object without a RectTransform the second gives null and is
                // reported as missing.
                Component? component = componentName switch
                {
                    "Transform" => obj.Transform,
                    "RectTransform" => obj.RectTransform,
                    _ => obj.GetComponent(ComponentType(componentName, path)),
                };
                result = component ?? throw Fail(path, $"{label}: no component '{componentName}' on '{target}'");
            }
            else if (type.IsInstanceOfType(obj))
            {
                result = obj;
            }
            else if (typeof(Component).IsAssignableFrom(type))
            {
                result = obj.GetComponent(type) ?? throw Fail(path, $"{label}: no {type.Name} on '{target}'");
            }
            else
            {
                throw Fail(path, $"{label}: expected {KilnTypes.Describe(type)}, got a reference to an object");
            }

            // Matters for a named component, which was chosen without regard to the field's type;
            // the other branches already select by type.
            return type.IsInstanceOfType(result)
                ? result
                : throw Fail(path, $"{label}: '{componentName}' on '{target}' is not a {type.Name}");
        }

        /// <summary>
        /// Has the resolver load the asset and checks the result, since Resolve returns a plain
        /// object that the field may not be able to hold.
        /// </summary>
        private object ResolveAsset(string name, Type type, string label, string path)
        {
            if (name.Length == 0)
            {
                throw Fail(path, $"{label}: the asset name is empty");
            }

            if (assets is null)
            {
                throw Fail(path, $"{label}: asset '{name}' cannot be loaded without an asset resolver");
            }

            object? asset;
            try
            {
                asset = assets.Resolve(name, type);
            }
            catch (Exception e)
            {
                // Catches every exception from the resolver, so the message also names the field
                // and the asset.
                throw Fail(path, $"{label}: asset '{name}' failed to load: {e.Message}", e);
            }

            if (asset is null)
            {
                throw Fail(path, $"{label}: asset '{name}' not found or not a {type.Name}");
            }

            return type.IsInstanceOfType(asset)
                ? asset
                : throw Fail(path, $"{label}: asset '{name}' is a {asset.GetType().Name}, expected {type.Name}");
        }

        /// <summary>
        /// Takes path before label, the reverse of Items and RequireObject; both are strings, so a
        /// swap would still compile. It is lazy: a duplicate is thrown only when the loop reaches
        /// it, after earlier keys have been handled. Callers must make sure the element is an
        /// object first, as enumeration throws otherwise.
        /// </summary>
        private IEnumerable<JsonProperty> Properties(JsonElement obj, string path, string label)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in obj.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    throw Fail(path, (label.Length == 0 ? string.Empty : label + ": ") + $"duplicate key '{p.Name}'");
                }

                yield return p;
            }
        }

        /// <summary>
        /// Not an iterator, so a value of the wrong kind fails at the call, before the loop starts.
        /// </summary>
        private JsonElement.ArrayEnumerator Items(JsonElement value, string label, string path) =>
            value.ValueKind == JsonValueKind.Array
                ? value.EnumerateArray()
                : throw Fail(path, $"'{label}' must be an array, got {Kind(value)}");

        private void RequireObject(JsonElement value, string label, string path)
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw Fail(path, $"{label}: expected an object, got {Kind(value)}");
            }
        }

        private KilnException Expected(JsonElement value, Type type, string label, string path) =>
            Fail(path, $"{label}: expected {KilnTypes.Describe(type)}, got {Kind(value)}");

        /// <summary>
        /// Returns the exception instead of throwing it, which lets callers use it in throw
        /// expressions inside conditionals and switches.
        /// </summary>
        private KilnException Fail(string path, string problem, Exception? inner = null) => new(fileName, path, problem, inner);

        private static string Kind(JsonElement value) => KilnValue.Kind(value);

        /// <summary>
        /// One component's unread field values, with its object's path for messages. Fields can be
        /// read only while the document in the outer Read is open.
        /// </summary>
        private readonly record struct PendingFields(string Path, Component Component, JsonElement Fields);
    }
}
