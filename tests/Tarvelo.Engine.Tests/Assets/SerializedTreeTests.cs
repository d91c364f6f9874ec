/*
 * Tests how object trees and asset fields are written to JSON text and read back. BuildSample
 * makes a tree with a wide range of field types and references, which the first tests write with
 * SerializedTree and read again, comparing values, object identity and behaviour. Other tests feed
 * in hand-written JSON to pin down how unknown types, bad values and ambiguous names are treated,
 * mostly by checking the host's log. TestAssets serves as both namer and resolver, so an asset has
 * to be added to it before a tree that refers to it is written or read.
 */
using System.Numerics;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Assets.Serialization;
using Tarvelo.Engine.Core;
using Tarvelo.Engine.Events;

namespace Tarvelo.Engine.Tests.Assets;

public sealed class SerializedTreeTests : EngineTest
{
    /// <summary>
    /// The same table names assets on writing and resolves them on reading, so a reference comes
    /// back as the very instance that was added.
    /// </summary>
    private readonly TestAssets mAssets = new();

    /// <summary>
    /// Returns the root and its Everything component, with values chosen to break a careless
    /// format: extreme numbers, a null in a list, same-named siblings, two components of one type
    /// and a reference to itself.
    /// </summary>
    private (GameObject root, Everything all) BuildSample()
    {
        var texture = mAssets.Add(new Texture2D(2, 2) { name = "tex" });
        var material = mAssets.Add(new Material("Unlit/Texture") { name = "mat" });
        var sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        sprite.name = "spr";
        // Added after the name is set, because the table uses the name the asset has at the time
        // of the call as its key.
        mAssets.Add(sprite);

        var root = new GameObject("Root") { layer = 5, tag = "Player" };
        var all = root.AddComponent<Everything>();
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.transform.localRotation = Rotations.Euler(10, 20, 30);
        child.transform.localScale = new Vector3(2, 2, 2);
        // With the child inactive, the markers added to it next do not wake, and the template test
        // relies on that for its awake count.
        child.SetActive(false);
        var first = child.AddComponent<Marker>();
        // A second component of the same type on the same object: a reference to it must record
        // which of the two it means, not just the object and the type.
        var second = child.AddComponent<Marker>();
        first.id = 1;
        second.id = 2;
        var twin = new GameObject("Child"); // same name as its sibling: paths must still tell them apart
        twin.transform.SetParent(root.transform, false);

        all.count = -7;
        // A double cannot hold this value exactly, so passing it through one on the way would
        // change it.
        all.big = long.MaxValue;
        all.ratio = 0.1f;
        all.precise = Math.PI;
        all.flag = true;
        // Covers characters outside ASCII, a slash and quotes that JSON has to escape.
        all.text = "路径/\"quoted\"";
        all.letter = 'z';
        all.small = 255;
        all.mood = Mood.Angry;
        all.v2 = new Vector2(1, 2);
        all.v3 = new Vector3(1, 2, 3);
        all.v4 = new Vector4(1, 2, 3, 4);
        all.turn = Rotations.Euler(0, 90, 0);
        all.tint = new Color(0.25f, 0.5f, 0.75f, 1f);
        all.tint32 = new Color32(1, 2, 3, 4);
        all.area = new Rect(1, 2, 3, 4);
        // JSON has no number literal for NaN, so the format must carry it in some other form.
        all.notANumber = float.NaN;
        all.pose = Matrix4x4.CreateTranslation(1, 2, 3) * Matrix4x4.CreateScale(2);
        all.blob = new byte[] { 0, 1, 254, 255 };
        all.box = new Bounds(Vector3.One, new Vector3(2, 4, 6));
        // The null in the middle must keep its place, so that the list comes back as three entries
        // and not two.
        all.materials = new List<Material?> { material, null, material };
        all.gradient.SetKeys(new[] { new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        all.curve = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 2, 1, 0));
        // The second stop leaves its marker unset, to check that a null reference inside a list
        // element stays null.
        all.stops = new List<Stop> { new() { label = "a", at = Vector3.One, marker = twin.transform }, new() { label = "b" } };
        all.stopArray = new[] { new Stop { label = "c", marker = child.transform } };
        all.numbers = new[] { 3, 1, 2 };
        all.words = new List<string> { "x", "" };
        all.onTap.AddPersistentCall(new PersistentCall { target = second, methodName = nameof(Marker.Tap), mode = PersistentListenerMode.Void });
        // No mode is given here, unlike the call above, and TapBy is expected to receive the
        // number passed to Invoke.
        all.onCount.AddPersistentCall(new PersistentCall { target = first, methodName = nameof(Marker.TapBy) });
        all.other = twin;
        all.otherTransform = child.transform;
        all.secondMarker = second;
        all.self = all;
        all.texture = texture;
        all.material = material;
        all.sprite = sprite;
        all.Hidden = "kept";
        // Set to something other than the initial value, so the read copy shows "default" just
        // when the field was left out of the saved text.
        all.NotSaved = "changed";
        return (root, all);
    }

    [Fact]
    public void Every_field_kind_survives_write_and_read()
    {
        var (root, _) = BuildSample();
        var json = SerializedTree.WritePrefab(root, mAssets);

        var read = SerializedTree.ReadPrefab(json, mAssets)!;
        Assert.NotNull(read);
        // Writing the read tree again gives the same text: nothing was lost or changed on the way.
        Assert.Equal(json, SerializedTree.WritePrefab(read, mAssets));
        // A clean round trip must not log a warning for any field or reference.
        Assert.Empty(Host.LogTexts(LogType.Warning));

        var all = read.GetComponent<Everything>()!;
        Assert.Equal((-7, long.MaxValue, 0.1f, Math.PI, true), (all.count, all.big, all.ratio, all.precise, all.flag));
        Assert.Equal(("路径/\"quoted\"", 'z', (byte)255, Mood.Angry), (all.text, all.letter, all.small, all.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (all.v2, all.v3, all.v4));
        Assert.Equal(Rotations.Euler(0, 90, 0), all.turn);
        Assert.Equal((new Color(0.25f, 0.5f, 0.75f, 1f), new Color32(1, 2, 3, 4), new Rect(1, 2, 3, 4)), (all.tint, all.tint32, all.area));
        Assert.True(float.IsNaN(all.notANumber));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3) * Matrix4x4.CreateScale(2), all.pose);
        Assert.Equal(new byte[] { 0, 1, 254, 255 }, all.blob);
        Assert.Equal(new Bounds(Vector3.One, new Vector3(2, 4, 6)), all.box);
        Assert.Equal(new[] { "mat", null, "mat" }, all.materials.Select(m => m?.name));
        // Halfway from red at alpha 1 to blue at alpha 0, each channel is the mean of both ends:
        // (0.5, 0, 0.5, 0.5).
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), all.gradient.Evaluate(0.5f));
        Assert.Equal(2, all.curve.length);
        Assert.Equal(new Keyframe(1, 2, 1, 0), all.curve[1]);
        Assert.Equal(new[] { 3, 1, 2 }, all.numbers);
        Assert.Equal(new[] { "x", "" }, all.words);
        Assert.Equal("kept", all.Hidden);
        Assert.Equal("default", all.NotSaved);

        // References inside the tree point into the read tree, by path, even between same-named siblings.
        var child = read.transform.GetChild(0).gameObject;
        // Both children are named "Child", so they are told apart by position: index 0 is the
        // inactive one with the markers, index 1 the empty twin.
        var twin = read.transform.GetChild(1).gameObject;
        Assert.Same(twin, all.other);
        Assert.Same(child.transform, all.otherTransform);
        Assert.Same(child.GetComponents<Marker>()[1], all.secondMarker);
        Assert.Same(all, all.self);
        Assert.Same(twin.transform, all.stops[0].marker);
        Assert.Null(all.stops[1].marker);
        Assert.Same(child.transform, all.stopArray[0].marker);
        Assert.Equal(new[] { "a", "b" }, all.stops.Select(s => s.label));

        // References to assets resolve by name through the resolver.
        Assert.Equal(("tex", "mat", "spr"), (all.texture!.name, all.material!.name, all.sprite!.name));

        // Object state: active flags, layer, tag, local pose.
        Assert.Equal((5, "Player", false), (read.layer, read.tag, child.activeSelf));
        Assert.Equal(new Vector3(1, 2, 3), child.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), child.transform.localScale);
        Assert.Equal(Rotations.Euler(10, 20, 30), child.transform.localRotation);

        // Persistent callbacks call the read tree's components.
        all.onTap.Invoke();
        all.onCount.Invoke(3);
        // Tap was wired to the second marker and adds 1; TapBy was wired to the first and adds the
        // 3 given to Invoke.
        Assert.Equal(1, child.GetComponents<Marker>()[1].taps);
        Assert.Equal(3, child.GetComponents<Marker>()[0].taps);
    }

    [Fact]
    public void Templates_stay_asleep_and_instantiate_remaps_their_references()
    {
        var (root, _) = BuildSample();
        var template = SerializedTree.ReadPrefab(SerializedTree.WritePrefab(root, mAssets), mAssets)!;
        // Taken after the template has been read, so that the comparison below measures
        // Instantiate alone.
        var awakesBefore = Marker.awakeCount;
        Assert.Null(template.scene);
        Assert.False(template.activeInHierarchy);
        // A template belongs to no scene, so a search over the live objects must not turn it up.
        Assert.DoesNotContain(template, Object.FindObjectsOfType<Everything>(true).Select(e => e.gameObject));

        var copy = Object.Instantiate(template);
        var all = copy.GetComponent<Everything>()!;
        Assert.NotSame(template, copy);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(awakesBefore, Marker.awakeCount); // the markers sit under an inactive child
        Assert.Same(copy.transform.GetChild(1).gameObject, all.other);
        Assert.Same(copy.transform.GetChild(0).GetComponents<Marker>()[1], all.secondMarker);
        Assert.Same(all, all.self);
        Assert.Same(copy.transform.GetChild(1), all.stops[0].marker);
        Assert.Same(template.GetComponent<Everything>()!.material, all.material); // assets are shared, not copied
        // The callback's target is remapped like any other reference: it must be the copy's second
        // marker, not the template's.
        Assert.Same(copy.transform.GetChild(0).GetComponents<Marker>()[1], all.onTap.GetPersistentTarget(0));
    }

    [Fact]
    public void Unknown_types_fields_and_broken_values_are_warnings_not_failures()
    {
        // Each mistake sits beside valid data: a newer format number, an unknown component type,
        // an unknown field, text where a number belongs, a node path and an asset that do not
        // exist, a bad array element and a child that is not an object.
        const string json = """
        {
          "format": 99,
          "roots": [{
            "name": "Root",
            "components": [
              { "type": "Somebody.Else.Missing", "fields": { "x": 1 } },
              { "type": "Marker", "fields": { "id": 4, "colour": "red", "taps": "many" } },
              { "type": "Everything", "fields": {
                  "count": 3,
                  "otherTransform": { "node": "Root/Nowhere" },
                  "texture": { "asset": "absent", "type": "Texture2D" },
                  "numbers": [1, "two", 3]
              } }
            ],
            "children": [ { "name": "Kid" }, 42 ]
          }]
        }
        """;
        // The name given here is put at the front of each warning, which the check on StartsWith
        // below depends on.
        var root = SerializedTree.ReadPrefab(json, mAssets, "content.prefab")!;

        Assert.NotNull(root);
        Assert.Equal(4, root.GetComponent<Marker>()!.id);
        // The text "many" cannot become a number, so taps keeps its initial 0, while id from the
        // same component is still read as 4.
        Assert.Equal(0, root.GetComponent<Marker>()!.taps);
        var all = root.GetComponent<Everything>()!;
        Assert.Equal(3, all.count);
        Assert.Null(all.otherTransform);
        Assert.Null(all.texture);
        // The bad element turns into 0 in its own place, so the 3 after it stays at index 2.
        Assert.Equal(new[] { 1, 0, 3 }, all.numbers);
        // The 42 in the child list is skipped, which leaves "Kid" as the one child.
        Assert.Equal("Kid", Assert.Single(root.transform.children).name);

        // The unknown component is kept, so saving the tree again hands it on unchanged.
        var missing = root.GetComponent<MissingComponent>()!;
        Assert.Equal("Somebody.Else.Missing", missing.typeName);
        // Spaces are removed from both sides and line breaks from the output, so the check does
        // not depend on how the writer lays out its text.
        Assert.Contains("{ \"type\": \"Somebody.Else.Missing\", \"fields\": { \"x\": 1 } }".Replace(" ", ""),
            SerializedTree.WritePrefab(root, mAssets).Replace(" ", "").Replace("\n", ""));

        var warnings = Host.LogTexts(LogType.Warning).ToList();
        // One fragment for each mistake in the JSON: "newer" belongs to format 99, "numbers[1]" to
        // the text inside the array, and "not an object" to the child 42.
        foreach (var expected in new[] { "newer", "Somebody.Else.Missing", "colour", "taps", "Root/Nowhere", "absent", "numbers[1]", "not an object" })
            Assert.Contains(warnings, w => w.Contains(expected) && w.StartsWith("content.prefab"));
        Assert.Empty(Host.LogTexts(LogType.Exception));
    }

    [Fact]
    public void An_unknown_component_saved_without_fields_keeps_its_type_name_when_saved_again()
    {
        var root = SerializedTree.ReadPrefab("{ \"format\": 1, \"roots\": [ { \"name\": \"Route\", \"components\": [ { \"type\": \"Somebody.Else.Route\" } ] } ] }", mAssets, "route.prefab")!;

        Assert.Equal("Somebody.Else.Route", root.GetComponent<MissingComponent>()!.typeName);
        // The source had no "fields" entry at all; the writer is expected to add an empty one and
        // keep the type name.
        Assert.Contains("{\"type\":\"Somebody.Else.Route\",\"fields\":{}}", SerializedTree.WritePrefab(root, mAssets).Replace(" ", "").Replace("\n", ""));
    }

    /// <summary>
    /// Three ways to fail: text that does not parse, valid JSON whose top level is an array, and an
    /// object without "roots". Each gives null and an error, where smaller faults inside a tree
    /// give warnings.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"format\": 1}")]
    public void Text_that_is_not_a_tree_gives_nothing_and_an_error(string json)
    {
        Assert.Null(SerializedTree.ReadPrefab(json, mAssets, "bad.prefab"));
        Assert.Contains(Host.LogTexts(LogType.Error), t => t.StartsWith("bad.prefab"));
    }

    /// <summary>
    /// The third case names a namespace that does not exist, yet it resolves because just one
    /// component type has the short name Fog_global, and it does so without a warning.
    /// </summary>
    [Theory]
    [InlineData("Fog_global2.Fog_global")]
    [InlineData("Fog_global")]
    [InlineData("Old.Namespace.Fog_global")]
    [InlineData("Tarvelo.Engine.Tests.Assets.Marker")]
    [InlineData("Marker")]
    public void Component_types_resolve_by_full_or_short_name(string typeName)
    {
        var json = $$"""{ "roots": [{ "name": "n", "components": [{ "type": "{{typeName}}" }] }] }""";
        var root = SerializedTree.ReadPrefab(json, mAssets)!;
        // The object also carries its Transform, so that is left out to find the component under
        // test.
        var component = root.components.Single(c => c is not Transform);
        Assert.EndsWith(typeName.Split('.').Last(), component.GetType().FullName);
        Assert.Empty(Host.LogTexts(LogType.Warning));
    }

    [Theory]
    [InlineData("Tarvelo.Engine.Tests.Assets.Beta.Twin", "Tarvelo.Engine.Tests.Assets.Beta.Twin", false)]
    [InlineData("Twin", "Tarvelo.Engine.Tests.Assets.Alpha.Twin", true)]   // several: the first by full name, with a warning
    [InlineData("Gamma.Twin", null, true)]                                  // a namespace nobody has, and no unique short name
    public void Short_names_shared_by_two_types_resolve_with_a_warning(string typeName, string? expected, bool warns)
    {
        var json = $$"""{ "roots": [{ "name": "n", "components": [{ "type": "{{typeName}}" }] }] }""";
        var component = SerializedTree.ReadPrefab(json, mAssets)!.components.Single(c => c is not Transform);
        // A null expectation means the type was not resolved, in which case a MissingComponent
        // takes its place.
        Assert.Equal(expected ?? typeof(MissingComponent).FullName, component.GetType().FullName);
        // Compared in both directions: the full name must resolve silently, and the other two
        // cases must warn.
        Assert.Equal(warns, Host.LogTexts(LogType.Warning).Any());
    }

    [Theory]
    [InlineData(-1f, 1f)]   // before the first key: first value
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 2f)]  // linear segment midway
    [InlineData(1f, 3f)]
    [InlineData(5f, 3f)]    // after the last key: last value
    public void Curves_evaluate_between_keys_and_clamp_at_both_ends(float time, float expected)
    {
        // The line runs from value 1 at time 0 to value 3 at time 1, so time 0.5 gives 1 + 0.5 x 2
        // = 2.
        var curve = AnimationCurve.Linear(0, 1, 1, 3);
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Asset_fields_round_trip_with_references_to_other_assets()
    {
        var texture = mAssets.Add(new Texture2D(1, 1) { name = "tex" });
        var material = new Material("Unlit/Texture") { name = "mat", renderQueue = 3000 };
        material.SetTexture("_MainTex", texture);
        material.SetTextureScale("_MainTex", new Vector2(2, 3));
        material.SetColor("_Color", Color.red);
        material.SetFloat("_Cutoff", 0.5f);
        material.SetVector("_Wave", new Vector4(1, 2, 3, 4));
        material.EnableKeyword("FOG_ON");

        // The copy gets nothing but a name, so the shader, colour, numbers, keyword and queue
        // checked below have to come from the written fields.
        var copy = new Material { name = "mat" };
        Assert.True(SerializedTree.ReadAssetFields(copy, SerializedTree.WriteAssetFields(material, mAssets), mAssets));

        Assert.Equal("Unlit/Texture", copy.shaderName);
        // The texture is stored as a reference by name and resolved through the table, so it is
        // the same instance and not a duplicate.
        Assert.Same(texture, copy.mainTexture);
        Assert.Equal(new Vector2(2, 3), copy.mainTextureScale);
        Assert.Equal(Color.red, copy.color);
        Assert.Equal(0.5f, copy.GetFloat("_Cutoff"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Wave"));
        Assert.True(copy.IsKeywordEnabled("FOG_ON"));
        Assert.Equal(3000, copy.renderQueue);
    }
}
