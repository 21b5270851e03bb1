/*
 * Turns object trees into a model of template objects, components and values, and builds new trees
 * from that model. The model comes from TemplateJsonReader through Parse or from a live tree
 * through Capturer, and one Instantiate method serves both. That method works in a fixed order:
 * build the whole tree suspended, set node values, set component fields, attach the parent, then
 * resume. References inside the tree are held as links to model entries, and two maps made for
 * each call translate them into the new copies, so one template can be instantiated many times.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Kesh.Engine;

/// <summary>
/// A description of an object tree with its components and their saved values. Made from JSON
/// (the asset form) or captured from a live object; instantiating either makes a new tree whose
/// references to objects and components inside the tree point into the new copy.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    /// <summary>
    /// These names are looked up as properties by reflection, and they are also the member names
    /// the JSON form accepts under "node". Renaming a property on the node type without changing
    /// the name here breaks both.
    /// </summary>
    private static readonly string[] NodeMembers = ["localPosition", "localRotation", "localScale"];
    private static readonly string[] RectMembers = ["anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition"];

    private readonly TemplateObject root;

    private ObjectTemplate(string name, TemplateObject root) : base(name) => this.root = root;

    /// <summary>Reads a template from its JSON text; a <see cref="TemplateFormatException"/> names what is wrong.</summary>
    public static ObjectTemplate Parse(string json, string name, IAssetResolver? assets = null) =>
        new(name, new TemplateJsonReader(assets).Read(json, name));

    /// <summary>Captures a live object and its descendants as they are now.</summary>
    public static ObjectTemplate Capture(SceneObject original) => new(original.name, new Capturer(original).Root);

    /// <summary>Makes a copy of a live object (see <see cref="Capture"/>), placed under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Node? parent = null, bool worldPositionStays = false)
    {
        var copy = Capture(original).Instantiate(parent, worldPositionStays);
        // With no parent given, the copy joins the original's parent only if worldPositionStays is
        // true; with the default false it stays without a parent. Instantiate has already resumed
        // the copy when this runs.
        if (parent is null && original.transform.parent is { } originalParent && worldPositionStays)
            copy.transform.SetParent(originalParent, true);
        return copy;
    }

    /// <summary>The name of the template's top object.</summary>
    public string RootName => root.Name;

    /// <summary>Makes a new object tree from the template. Notifications run once every value is in place.</summary>
    public SceneObject Instantiate(Node? parent = null, bool worldPositionStays = false)
    {
        // Both maps compare keys by identity, so two model entries with the same content still
        // lead to two separate copies.
        var objects = new Dictionary<TemplateObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<TemplateComponent, Component>(ReferenceEqualityComparer.Instance);
        // Every object and component must exist before the first value is set, because a field may
        // refer to something further down the tree.
        var made = Build(root, null, objects, components);
        foreach (var (t, obj) in objects)
        {
            // Values are set in the order they were recorded, so when a member occurs twice the
            // later value wins.
            foreach (var (member, value) in t.NodeValues) SavedMembers.Set(member, obj.transform, Resolve(value, SavedMembers.TypeOf(member), objects, components));
        }
        foreach (var (t, c) in components)
        {
            foreach (var (member, value) in t.Fields)
            {
                // One field that refuses its value is logged and skipped, and the remaining fields
                // are still set. Reflection wraps an exception thrown by a property setter in
                // TargetInvocationException, which is why the inner message is preferred.
                try
                {
                    SavedMembers.Set(member, c, Resolve(value, SavedMembers.TypeOf(member), objects, components));
                }
                catch (Exception e) when (e is ArgumentException or InvalidCastException or TargetInvocationException)
                {
                    EngineLog.Error($"Template {name}: cannot set {t.Type.Name}.{member.Name}: {e.InnerException?.Message ?? e.Message}");
                }
            }
            c.enabled = t.Enabled;
        }
        // The parent is attached before Resume, so notifications run with the tree already in its
        // place.
        if (parent is not null) made.transform.SetParent(parent, worldPositionStays);
        made.Resume();
        return made;
    }

    /// <summary>
    /// Makes the object for one model entry, then its components, then its children, and enters
    /// each in the maps that Resolve reads later. Each object is created suspended, while
    /// Instantiate calls Resume on the top one only.
    /// </summary>
    private static SceneObject Build(TemplateObject t, Node? parent, Dictionary<TemplateObject, SceneObject> objects, Dictionary<TemplateComponent, Component> components)
    {
        var obj = new SceneObject(t.Name, t.NodeType, suspended: true) { layer = t.Layer };
        obj.SetActive(t.Active);
        objects[t] = obj;
        if (parent is not null) obj.transform.SetParent(parent, false);
        foreach (var tc in t.Components) components[tc] = obj.AddComponent(tc.Type);
        foreach (var child in t.Children) Build(child, obj.transform, objects, components);
        return obj;
    }

    /// <summary>
    /// Turns a model value into what is stored in a member. Arrays and lists are created anew on
    /// each call, so copies do not share them; literals and external targets are handed over as
    /// they are, so a reference-type literal is the same instance in each copy.
    /// </summary>
    private static object? Resolve(TemplateValue value, Type target, Dictionary<TemplateObject, SceneObject> objects, Dictionary<TemplateComponent, Component> components)
    {
        switch (value)
        {
            case TemplateValue.Literal l:
                return l.Value;
            case TemplateValue.External e:
                return e.Target;
            case TemplateValue.ObjectRef o:
                return Adapt(objects[o.Target], target);
            case TemplateValue.ComponentRef c:
                return Adapt(components[c.Target], target);
            case TemplateValue.ListValue list:
                var elementType = ElementType(list.ListType);
                if (list.ListType.IsArray)
                {
                    // An element that does not fit makes SetValue throw InvalidCastException,
                    // which Instantiate catches for component fields and logs.
                    var array = Array.CreateInstance(elementType, list.Items.Length);
                    for (int i = 0; i < list.Items.Length; i++) array.SetValue(Resolve(list.Items[i], elementType, objects, components), i);
                    return array;
                }
                var made = (IList)Activator.CreateInstance(list.ListType)!;
                foreach (var item in list.Items) made.Add(Resolve(item, elementType, objects, components));
                return made;
            default:
                return null;
        }
    }

    /// <summary>A reference to an object fits a field of its component's type and the other way round.</summary>
    private static object? Adapt(EngineObject found, Type target)
    {
        // An exact fit is tried first. A captured Node is stored as a reference to its object, so
        // for a Node field the next step fetches the node of the new object. A component that does
        // not fit is exchanged for one of the wanted type on the same object, and with no match
        // the field gets null.
        if (target.IsInstanceOfType(found)) return found;
        if (found is SceneObject so && typeof(Component).IsAssignableFrom(target)) return so.GetComponent(target);
        if (found is Component c && target == typeof(SceneObject)) return c.gameObject;
        if (found is Component c2 && typeof(Component).IsAssignableFrom(target)) return c2.gameObject.GetComponent(target);
        return null;
    }

    /// <summary>
    /// Expects a type that IsList accepts; another non-generic type has no first type argument to
    /// return.
    /// </summary>
    internal static Type ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()! : listType.GetGenericArguments()[0];

    /// <summary>
    /// Only arrays and exactly List&lt;T&gt; count. A field declared as IList&lt;int&gt;, for
    /// example, is treated as a plain literal.
    /// </summary>
    internal static bool IsList(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>
    /// Capturer records node values in this order and Instantiate sets them in the same order. The
    /// rectangle members come after the common ones, and only for RectNode and types derived from
    /// it.
    /// </summary>
    internal static IEnumerable<MemberInfo> NodeMembersOf(Type nodeType)
    {
        foreach (var n in NodeMembers) yield return nodeType.GetProperty(n)!;
        if (typeof(RectNode).IsAssignableFrom(nodeType))
            foreach (var n in RectMembers) yield return nodeType.GetProperty(n)!;
    }

    private protected override void DestroyNow() => IsDestroyed = true;

    /// <summary>Turns a live tree into the template model, recognising references inside the tree.</summary>
    private sealed class Capturer
    {
        private readonly Dictionary<SceneObject, TemplateObject> objects = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Component, TemplateComponent> components = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Components whose fields are still to be read. They wait until Walk has entered the whole
        /// tree, since a field on the root may point to a child that has not been visited yet.
        /// </summary>
        private readonly List<(Component Live, TemplateComponent Model)> pending = [];

        public Capturer(SceneObject original)
        {
            Root = Walk(original);
            foreach (var (live, model) in pending)
                foreach (var member in SavedMembers.Of(live.GetType()))
                    model.Fields.Add((member, ValueOf(SavedMembers.Get(member, live), SavedMembers.TypeOf(member))));
        }

        public TemplateObject Root { get; }

        private TemplateObject Walk(SceneObject obj)
        {
            var t = new TemplateObject { Name = obj.name, Layer = obj.layer, Active = obj.activeSelf, NodeType = obj.transform.GetType() };
            objects[obj] = t;
            foreach (var member in NodeMembersOf(t.NodeType))
                t.NodeValues.Add((member, new TemplateValue.Literal(SavedMembers.Get(member, obj.transform))));
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                var c = obj.GetComponentAt(i);
                // The node is skipped because NodeType already records it and the new object is
                // constructed with it; adding it again as a component would duplicate it.
                if (c is Node || c.IsDestroyed) continue;
                var tc = new TemplateComponent { Type = c.GetType(), Enabled = c.enabled };
                components[c] = tc;
                t.Components.Add(tc);
                pending.Add((c, tc));
            }
            for (int i = 0; i < obj.transform.childCount; i++) t.Children.Add(Walk(obj.transform.GetChild(i).gameObject));
            return t;
        }

        /// <summary>
        /// The order of cases matters. Nodes are never entered in the components map, so without
        /// the first case a Node inside the tree would count as external and the copy would point
        /// back to the original. Engine objects that reach the fourth case lie outside the captured
        /// tree and are kept as they are.
        /// </summary>
        private TemplateValue ValueOf(object? value, Type declared)
        {
            switch (value)
            {
                case Node n when objects.TryGetValue(n.gameObject, out var nodeOwner):
                    return new TemplateValue.ObjectRef(nodeOwner);
                case SceneObject so when objects.TryGetValue(so, out var t):
                    return new TemplateValue.ObjectRef(t);
                case Component c when components.TryGetValue(c, out var tc):
                    return new TemplateValue.ComponentRef(tc);
                case EngineObject e:
                    return new TemplateValue.External(e);
                // The runtime type must equal the declared one, since Resolve recreates the list
                // from the declared type. A list held in a field declared as object therefore
                // falls through to a literal.
                case IList list when IsList(declared) && value.GetType() == declared:
                    var items = new TemplateValue[list.Count];
                    var elementType = ElementType(declared);
                    for (int i = 0; i < items.Length; i++) items[i] = ValueOf(list[i], elementType);
                    return new TemplateValue.ListValue(declared, items);
                default:
                    return new TemplateValue.Literal(value);
            }
        }
    }
}
