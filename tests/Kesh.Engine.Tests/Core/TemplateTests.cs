/*
 * Checks object templates, both those parsed from JSON and copies made from live objects. Linker
 * holds a field of each kind the tests need, and Marker is the component its references point to.
 * Parsing comes first and reports faults in the text; instantiating then builds a new tree whose
 * inner references point into that same tree. Copying a live object follows the same rule, while
 * references that lead out of the copied tree keep their target.
 */
using Kesh.Engine;

namespace Kesh.Engine.Tests.Core;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public enum Mood { Calm, Angry }

    public sealed class Linker : Component
    {
        public SceneObject? target;
        public Marker? marker;
        public Node? node;
        public int count;
        public string label = "";
        public Vector3 offset;
        public Color tint = Color.white;
        public Mood mood;
        public List<Marker> markers = [];
        public Marker[] markerArray = [];
        /// <summary>
        /// Points at an object beyond the copied tree in the copy test, where it must not be
        /// remapped.
        /// </summary>
        public SceneObject? outside;
        /// <summary>
        /// The attribute makes a private field part of the saved data; the property below only lets
        /// the tests reach it.
        /// </summary>
        [Serialized] private float secret;
        public string awakeSaw = "";

        public float Secret { get => secret; set => secret = value; }

        /// <summary>
        /// Records the names visible at the moment Awake runs. A reference not yet set would leave
        /// its side of the slash empty.
        /// </summary>
        protected internal override void Awake() => awakeSaw = $"{target?.name}/{marker?.name}";
    }

    public sealed class Marker : Component
    {
        public int value;
    }

    /// <summary>
    /// An id may name an object or a component, and the type of the field decides what a reference
    /// yields. The id grand belongs to an object, yet in markers it gives that object's Marker, and
    /// kid gives an object for target but a node for node.
    /// </summary>
    private const string Json = """
        {
          "name": "Root", "layer": 5,
          "components": [
            { "type": "Linker", "fields": {
                "target": { "ref": "kid" }, "marker": { "ref": "kidMarker" }, "node": { "ref": "kid" },
                "count": 3, "label": "hello", "offset": [1, 2, 3], "tint": "#ff000080", "mood": "Angry",
                "markers": [ { "ref": "kidMarker" }, { "ref": "grand" } ], "markerArray": [ { "ref": "grand" } ],
                "secret": 2.5 } }
          ],
          "children": [
            { "name": "Kid", "id": "kid", "node": { "type": "RectNode", "sizeDelta": [10, 20] },
              "components": [ { "type": "Marker", "id": "kidMarker", "fields": { "value": 7 } } ],
              "children": [ { "name": "Grand", "id": "grand", "active": false, "components": [ { "type": "Marker", "fields": { "value": 9 } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void A_template_instantiates_with_references_into_the_new_copy()
    {
        var template = ObjectTemplate.Parse(Json, "test");
        // Two copies come from one parsed template, so a reference shared between them would show
        // up in the checks below.
        var a = template.Instantiate();
        var b = template.Instantiate();
        foreach (var root in new[] { a, b })
        {
            var linker = root.GetComponent<Linker>()!;
            var kid = root.transform.Find("Kid")!.gameObject;
            var grand = root.transform.Find("Kid/Grand")!.gameObject;
            Assert.Same(kid, linker.target);
            Assert.Same(kid.GetComponent<Marker>(), linker.marker);
            Assert.Same(kid.transform, linker.node);
            // The list keeps the order of the JSON, with kid's marker first and grand's second.
            Assert.Equal([kid.GetComponent<Marker>()!, grand.GetComponent<Marker>()!], linker.markers);
            Assert.Same(grand.GetComponent<Marker>(), linker.markerArray.Single());
            Assert.Equal("Kid/Kid", linker.awakeSaw); // fields were set before Awake ran
            Assert.Equal((3, "hello", new Vector3(1, 2, 3), Mood.Angry, 2.5f), (linker.count, linker.label, linker.offset, linker.mood, linker.Secret));
            // The last pair of #ff000080 is the alpha, and hex 80 is 128.
            Assert.Equal(128, linker.tint.ToColor32().a);
            Assert.Equal(5, root.layer);
            Assert.IsType<RectNode>(kid.transform);
            Assert.Equal(new Vector2(10, 20), ((RectNode)kid.transform).sizeDelta);
            // Grand is created switched off, but its components and their values must be there all
            // the same.
            Assert.False(grand.activeSelf);
            Assert.Equal(9, grand.GetComponent<Marker>()!.value);
        }
        // The loop compares each copy with its own tree; this line compares the two copies with
        // one another.
        Assert.NotSame(a.GetComponent<Linker>()!.target, b.GetComponent<Linker>()!.target);
    }

    [Fact]
    public void Copying_a_live_object_copies_components_values_and_remaps_inner_references()
    {
        var outsider = new SceneObject("outsider");
        var root = new SceneObject("Root");
        var kid = new SceneObject("Kid");
        kid.transform.SetParent(root.transform);
        var marker = kid.AddComponent<Marker>();
        marker.value = 42;
        var linker = root.AddComponent<Linker>();
        linker.target = kid;
        linker.marker = marker;
        linker.outside = outsider;
        linker.count = 11;
        linker.markers = [marker];
        linker.Secret = 1.25f;
        // The enabled flag is not a field of Linker, so it is checked separately from the field
        // values.
        linker.enabled = false;
        root.transform.localPosition = new Vector3(4, 5, 6);

        var copy = ObjectTemplate.Instantiate(root);

        var copiedLinker = copy.GetComponent<Linker>()!;
        var copiedKid = copy.transform.Find("Kid")!.gameObject;
        Assert.NotSame(kid, copiedKid);
        Assert.Same(copiedKid, copiedLinker.target);
        Assert.Same(copiedKid.GetComponent<Marker>(), copiedLinker.marker);
        // The outsider is not under Root, so the copy refers to the very same object.
        Assert.Same(outsider, copiedLinker.outside);
        Assert.Equal(42, copiedKid.GetComponent<Marker>()!.value);
        // The copy needs its own list: sharing it would let a change to one object alter the
        // other, and its entries have to be remapped besides.
        Assert.NotSame(linker.markers, copiedLinker.markers);
        Assert.Same(copiedKid.GetComponent<Marker>(), copiedLinker.markers.Single());
        Assert.Equal((11, 1.25f, false), (copiedLinker.count, copiedLinker.Secret, copiedLinker.enabled));
        Assert.Equal(new Vector3(4, 5, 6), copy.transform.localPosition);
        Assert.Same(kid, linker.target); // the original is untouched
    }

    [Fact]
    public void A_copy_placed_under_a_parent_is_a_child_there()
    {
        var parent = new SceneObject("parent");
        var original = new SceneObject("item");
        var copy = ObjectTemplate.Instantiate(original, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
    }

    [Theory]
    [InlineData("{ \"name\": ", "line 1")]
    [InlineData("{ \"components\": [ { \"type\": \"NoSuchComponent\" } ] }", "unknown component type 'NoSuchComponent'")]
    [InlineData("{ \"components\": [ { \"type\": \"Marker\", \"fields\": { \"nope\": 1 } } ] }", "no saved field 'nope'")]
    [InlineData("{ \"components\": [ { \"type\": \"Linker\", \"fields\": { \"target\": { \"ref\": \"ghost\" } } } ] }", "no object or component with id 'ghost'")]
    [InlineData("{ \"components\": [ { \"type\": \"Marker\", \"fields\": { \"value\": \"seven\" } } ] }", "value")]
    [InlineData("{ \"layer\": 40 }", "layer must be a number from 0 to 31")]
    [InlineData("{ \"children\": [ { \"id\": \"x\" }, { \"id\": \"x\" } ] }", "id 'x' is used twice")]
    [InlineData("{ \"components\": [ { \"type\": \"Linker\", \"fields\": { \"offset\": [1, 2] } } ] }", "expected 3 numbers")]
    public void Bad_templates_are_refused_with_a_message_naming_the_fault(string json, string fragment)
    {
        // The faults must come out of Parse, before an object is built, and this includes unknown
        // types, missing fields and dangling references.
        var e = Assert.Throws<TemplateFormatException>(() => ObjectTemplate.Parse(json, "bad"));
        Assert.Contains(fragment, e.Message);
        // The second argument of Parse names the source, and the message must quote it so that the
        // faulty template can be found.
        Assert.Contains("'bad'", e.Message);
    }
}
