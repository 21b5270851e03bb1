/*
 * Reads a template's JSON in two passes. ReadObject first builds the tree, registers ids and reads
 * node values at once, while component field values are only queued in the deferred list. Read
 * then converts the queue through Convert, when all ids are known, so a "ref" may point to
 * something later in the text. The declared type of the member decides how a value is read, and
 * Fail adds the template's name to a message that carries the place. The id maps and the queue are
 * not cleared, so each template needs a reader of its own, as ObjectTemplate.Parse provides.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Kesh.Engine;

/// <summary>
/// Reads the JSON form of a template:
/// { "name", "layer", "active", "id", "node": { "type": "Node"|"RectNode", member values },
///   "components": [ { "type", "id", "enabled", "fields": { name: value } } ], "children": [ ... ] }.
/// A value is plain JSON, { "ref": id } for an object or component of the same template, or
/// { "asset": name, "bundle": optional } for an asset.
/// </summary>
internal sealed class TemplateJsonReader(IAssetResolver? assets)
{
    /// <summary>
    /// Ids are compared ordinally, so "a" and "A" are different ids.
    /// </summary>
    private readonly Dictionary<string, TemplateObject> objectIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateComponent> componentIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Into is the field list of the component being filled, and Where is the path shown if the
    /// conversion fails.
    /// </summary>
    private readonly List<(List<(MemberInfo, TemplateValue)> Into, MemberInfo Member, JsonElement Value, string Where)> deferred = [];
    private string templateName = "";

    public TemplateObject Read(string json, string name)
    {
        templateName = name;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // The parser counts lines and positions from zero, so one is added to each. The column
            // counts bytes, so characters outside ASCII move it by more than one.
            throw new TemplateFormatException($"Template '{name}': JSON error at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw Fail("the top level must be an object");
            var root = ReadObject(doc.RootElement, "root");
            // Fields are added in the order they were queued, which keeps the order of the text
            // within each component.
            foreach (var (into, member, value, where) in deferred)
                into.Add((member, Convert(value, SavedMembers.TypeOf(member), where)));
            return root;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and switch expressions.
    /// </summary>
    private TemplateFormatException Fail(string what) => new($"Template '{templateName}': {what}");

    /// <summary>
    /// The path grows by one name per level: an object Title under the top object Menu is reported
    /// as "root/Menu/Title". A missing or null name keeps the default of the model object.
    /// </summary>
    private TemplateObject ReadObject(JsonElement e, string where)
    {
        var t = new TemplateObject();
        if (e.TryGetProperty("name", out var n)) t.Name = n.GetString() ?? t.Name;
        where = $"{where}/{t.Name}";
        if (e.TryGetProperty("layer", out var layer))
        {
            // TryGetInt32 writes straight into t.Layer, and the range test then reads it, so 32
            // and -1 are both refused.
            if (!layer.TryGetInt32(out t.Layer) || t.Layer < 0 || t.Layer > 31) throw Fail($"{where}: layer must be a number from 0 to 31");
        }
        if (e.TryGetProperty("active", out var active)) t.Active = ReadBool(active, $"{where}.active");
        if (e.TryGetProperty("id", out var id)) AddId(objectIds, id.GetString(), t, where);
        if (e.TryGetProperty("node", out var node)) ReadNode(node, t, where);
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail($"{where}: components must be an array");
            foreach (var c in comps.EnumerateArray()) t.Components.Add(ReadComponent(c, where));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail($"{where}: children must be an array");
            foreach (var c in children.EnumerateArray()) t.Children.Add(ReadObject(c, where));
        }
        return t;
    }

    /// <summary>
    /// Both maps are searched because a "ref" does not say whether it means an object or a
    /// component; one id in both maps would be ambiguous.
    /// </summary>
    private void AddId<T>(Dictionary<string, T> ids, string? id, T value, string where)
    {
        if (string.IsNullOrEmpty(id)) throw Fail($"{where}: an id must be a non-empty text");
        if (objectIds.ContainsKey(id) || componentIds.ContainsKey(id)) throw Fail($"{where}: id '{id}' is used twice");
        ids[id] = value;
    }

    private void ReadNode(JsonElement node, TemplateObject t, string where)
    {
        // The type is read before the loop, wherever it stands in the text, because it decides
        // which members are allowed: "pivot" is accepted for a RectNode and unknown for a Node.
        if (node.TryGetProperty("type", out var type))
        {
            t.NodeType = type.GetString() switch
            {
                "Node" => typeof(Node),
                "RectNode" => typeof(RectNode),
                var other => throw Fail($"{where}: unknown node type '{other}'"),
            };
        }
        foreach (var p in node.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "localEulerAngles")
            {
                // Angles are only another way to write localRotation and are converted here. If a
                // node gives both, both are recorded and the later one in the text takes effect
                // when the template is instantiated.
                var euler = (Vector3)ReadLiteral(p.Value, typeof(Vector3), $"{where}.node.localEulerAngles")!;
                t.NodeValues.Add((typeof(Node).GetProperty(nameof(Node.localRotation))!, new TemplateValue.Literal(Quaternion.Euler(euler))));
                continue;
            }
            var member = ObjectTemplate.NodeMembersOf(t.NodeType).FirstOrDefault(m => m.Name == p.Name)
                ?? throw Fail($"{where}.node: unknown member '{p.Name}' of {t.NodeType.Name}");
            // Node values are read directly as literals, so "ref" and "asset" have no meaning here
            // and nothing has to wait for the second pass.
            t.NodeValues.Add((member, new TemplateValue.Literal(ReadLiteral(p.Value, SavedMembers.TypeOf(member), $"{where}.node.{p.Name}"))));
        }
    }

    private TemplateComponent ReadComponent(JsonElement c, string where)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Fail($"{where}: every component needs a \"type\"");
        var type = ComponentTypes.Find(typeName.GetString()!) ?? throw Fail($"{where}: unknown component type '{typeName.GetString()}'");
        // Node types are components too, so the lookup can find them, but a scene object gets its
        // node from NodeType when it is constructed.
        if (typeof(Node).IsAssignableFrom(type)) throw Fail($"{where}: the node is given by \"node\", not as a component");
        var tc = new TemplateComponent { Type = type };
        string here = $"{where}[{type.Name}]";
        if (c.TryGetProperty("id", out var id)) AddId(componentIds, id.GetString(), tc, here);
        if (c.TryGetProperty("enabled", out var en)) tc.Enabled = ReadBool(en, $"{here}.enabled");
        if (c.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Fail($"{here}: fields must be an object");
            foreach (var f in fields.EnumerateObject())
            {
                var member = SavedMembers.Find(type, f.Name) ?? throw Fail($"{here}: {type.Name} has no saved field '{f.Name}'");
                // An unknown field name fails at once; only the value waits. The clone does not
                // depend on the JSON document staying open.
                deferred.Add((tc.Fields, member, f.Value.Clone(), $"{here}.{f.Name}"));
            }
        }
        return tc;
    }

    private bool ReadBool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail($"{where}: expected true or false"),
    };

    /// <summary>
    /// Chooses the form of a value: reference, asset, list or literal. A reference is not checked
    /// against the member's type here; ObjectTemplate.Adapt fits it when instantiating, so a
    /// component field may name the object that carries the component.
    /// </summary>
    private TemplateValue Convert(JsonElement e, Type type, string where)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r))
        {
            var id = r.GetString() ?? "";
            if (objectIds.TryGetValue(id, out var obj)) return new TemplateValue.ObjectRef(obj);
            if (componentIds.TryGetValue(id, out var comp)) return new TemplateValue.ComponentRef(comp);
            throw Fail($"{where}: no object or component with id '{id}'");
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a))
        {
            string assetName = a.GetString() ?? "";
            string? bundle = e.TryGetProperty("bundle", out var b) ? b.GetString() : null;
            // A reader without a resolver still reads templates, as long as no component field
            // names an asset.
            if (assets is null) throw Fail($"{where}: asset '{assetName}' cannot be resolved here");
            var found = assets.ResolveAsset(assetName, bundle, type)
                ?? throw Fail($"{where}: asset '{assetName}' of type {type.Name}{(bundle is null ? "" : $" in bundle '{bundle}'")} does not exist");
            // The asset is looked up once, while reading, and each copy made from the template
            // then gets the same one.
            return new TemplateValue.External(found);
        }
        if (ObjectTemplate.IsList(type) && e.ValueKind == JsonValueKind.Array)
        {
            var elementType = ObjectTemplate.ElementType(type);
            // Each item goes through Convert again, so lists may hold references, assets or
            // further lists. The index is added to the path, as in "root/Menu[Label].items[2]".
            var items = e.EnumerateArray().Select((item, i) => Convert(item, elementType, $"{where}[{i}]")).ToArray();
            return new TemplateValue.ListValue(type, items);
        }
        return new TemplateValue.Literal(ReadLiteral(e, type, where));
    }


    /// <summary>
    /// Reads a value strictly by the wanted type. The JSON getters throw InvalidOperationException
    /// for a wrong kind and FormatException for a number that does not fit, such as 300 for a byte
    /// or 1.5 for an int; the catch below turns both into a message with the place. Exceptions made
    /// by Fail are of neither type and pass through unchanged.
    /// </summary>
    private object? ReadLiteral(JsonElement e, Type type, string where)
    {
        try
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                // Null is accepted for reference types and nullable value types only.
                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Fail($"{where}: {type.Name} cannot be null");
                return null;
            }
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail($"{where}: expected a text");
            if (type == typeof(bool)) return ReadBool(e, where);
            if (type == typeof(int)) return e.GetInt32();
            if (type == typeof(long)) return e.GetInt64();
            if (type == typeof(float)) return e.GetSingle();
            if (type == typeof(double)) return e.GetDouble();
            if (type == typeof(short)) return e.GetInt16();
            if (type == typeof(byte)) return e.GetByte();
            if (type == typeof(uint)) return e.GetUInt32();
            if (type.IsEnum)
            {
                // A number is converted without a check that the enum names it, whereas text must
                // match the case of a member's name.
                if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
                var text = e.GetString() ?? "";
                return Enum.TryParse(type, text, ignoreCase: false, out var v) ? v : throw Fail($"{where}: '{text}' is not a value of {type.Name}");
            }
            // Colours given as text must be handled before the array form below, because Floats
            // refuses anything but an array.
            if (type == typeof(Color) && e.ValueKind == JsonValueKind.String)
                return Color.TryParseHtml(e.GetString()!, out var hex) ? hex : throw Fail($"{where}: '{e.GetString()}' is not a colour");
            if (type == typeof(Vector2)) { var f = Floats(e, 2, where); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(e, 3, where); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(e, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { var f = Floats(e, 4, where); return new Quaternion(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Rect)) { var f = Floats(e, 4, where); return new Rect(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Color))
            {
                // A count of -1 turns off the length check in Floats, so it is done here. With
                // three channels the fourth becomes 1: [1, 0, 0] gives Color(1, 0, 0, 1).
                var f = Floats(e, -1, where);
                if (f.Length is < 3 or > 4) throw Fail($"{where}: a colour has 3 or 4 channels");
                return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            }
            // A list member whose value is neither an array nor null also ends here, since Convert
            // passes it on as a literal.
            throw Fail($"{where}: values of type {type.Name} cannot be written in a template");
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw Fail($"{where}: {ex.Message}");
        }
    }

    /// <summary>
    /// Requires exactly count numbers, or accepts any length, even none, when count is negative.
    /// </summary>
    private float[] Floats(JsonElement e, int count, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail($"{where}: expected an array of numbers");
        var list = new List<float>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Fail($"{where}: expected an array of numbers");
            list.Add(item.GetSingle());
        }
        if (count >= 0 && list.Count != count) throw Fail($"{where}: expected {count.ToString(CultureInfo.InvariantCulture)} numbers, got {list.Count}");
        return list.ToArray();
    }
}
