/*
 * Checks that JSON scene files and prefabs become objects, components, field values and
 * references, and that a broken file is refused as a whole with an error that says where the
 * problem is. Each test writes its files into a temporary folder of its own and builds a host over
 * them with HostWith. Good scenes are loaded and then compared object by object, while broken ones
 * mostly go through AssertRefusedWhole. The component types above the tests exist to offer the
 * loader one field of each kind it is tested with.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Runtime.SceneData;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.SceneData;

/// <summary>
/// Scene files give the value by its name, as in "winding", so the member names are part of the
/// test data.
/// </summary>
public enum StickKind { hook = 0, winding = 1 }

/// <summary>
/// A plain class and not a component: the loader creates its instances from the JSON objects inside
/// a list.
/// </summary>
public sealed class PriceRow
{
    public int level;
    public int price;
}

public sealed class Rig : Component
{
    public int hits;
    public float maxRestLength;
    public string label = "";
    public bool armed;
    public StickKind kind;
    public Vector3 offset;
    public SceneObject? target;
    public Transform? anchor;
    public Slot? firstSlot;
    public Slot[] slots = [];
    public List<PriceRow> prices = [];
#pragma warning disable CS0649 // set by the scene loader
    /// <summary>
    /// Private, yet filled from the key "_secret". The compiler sees no assignment, hence the
    /// disabled warning; Secret lets the test read it.
    /// </summary>
    private int _secret;
#pragma warning restore CS0649
    public int Secret => _secret;
    public readonly List<string> Woken = [];
    /// <summary>
    /// Notes at wake time whether the reference was already there, which a check after loading
    /// could not tell.
    /// </summary>
    protected override void Awake() => Woken.Add(firstSlot is null ? "no slot" : "slot set before awake");
}

/// <summary>
/// Shares its short name with another registered type, so scenes have to write the full name with
/// its namespace.
/// </summary>
public sealed class Slot : Component
{
    public int index;
}

public sealed class SceneDataTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("scene-test-").FullName;
    private readonly FakeTimeProvider _clock = new();
    /// <summary>
    /// Both Slot types are registered on purpose: the row that expects "ambiguous" depends on it.
    /// </summary>
    private readonly ComponentTypes _types = new ComponentTypes().Register(typeof(Rig)).Register(typeof(Slot)).Register(typeof(Twins.Slot));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Prefabs go into a "prefabs" folder beside the scene file, one file for each name, and a
    /// scene refers to them by that name without ".json". The caller disposes the host.
    /// </summary>
    private EngineHost HostWith(string sceneJson, params (string Name, string Json)[] prefabs)
    {
        File.WriteAllText(Path.Combine(_dir, "scene.json"), sceneJson);
        if (prefabs.Length > 0) Directory.CreateDirectory(Path.Combine(_dir, "prefabs"));
        foreach (var (name, json) in prefabs) File.WriteAllText(Path.Combine(_dir, "prefabs", name + ".json"), json);
        var list = new BuildList().Add(new JsonScene("Level", Path.Combine(_dir, "scene.json"), _types));
        return new EngineHost(new EngineOptions { Clock = _clock, Scenes = list });
    }

    /// <summary>
    /// Shares its name with the component type; typeof and type arguments look only for types, so
    /// both uses work. References come in two forms, by id ("hook1") and by path ("Player/Hook 2"),
    /// and some point to objects further down, so they can be resolved only once those exist.
    /// </summary>
    private const string Rig = """
        {
          "objects": [
            {
              "name": "Player", "tag": "Player", "layer": 3, "position": [1, 2, 0], "rotation": [0, 0, 90],
              "components": [
                { "type": "Rig", "fields": {
                    "hits": 3, "maxRestLength": 12.5, "label": "rig", "armed": true, "kind": "winding",
                    "offset": [0, -1, 0], "target": { "ref": "Player/Hook 2" }, "anchor": { "ref": "anchor" },
                    "firstSlot": { "ref": "hook1" }, "slots": [ { "ref": "hook1" }, { "ref": "Player/Hook 2" } ],
                    "prices": [ { "level": 11, "price": 100 }, { "level": 12, "price": 150 } ],
                    "_secret": 42 } }
              ],
              "children": [
                { "name": "Hook 1", "id": "hook1", "components": [ { "type": "Engine.Tests.SceneData.Slot", "fields": { "index": 0 } } ] },
                { "name": "Hook 2", "active": false, "components": [ { "type": "Engine.Tests.SceneData.Slot", "fields": { "index": 1 } } ] }
              ]
            },
            { "name": "Anchor", "id": "anchor", "position": [5, 0, 0] }
          ]
        }
        """;

    [Fact]
    public void SceneFile_BuildsObjectsComponentsFieldsAndReferences_BeforeAnythingWakes()
    {
        using var host = HostWith(Rig);
        host.LoadSceneNow(0);

        var player = host.Objects.Single(o => o.Name == "Player");
        Assert.Equal("Player", player.Tag);
        Assert.Equal(3, player.Layer);
        Assert.Equal(new Vector3(1, 2, 0), player.Transform.Position);
        // Compared to three decimals, which leaves room for float rounding in the rotation.
        Assert.Equal(90f, player.Transform.EulerAngles.Z, 3);
        Assert.Equal(2, player.Transform.ChildCount);

        var rig = player.GetComponent<Rig>()!;
        Assert.Equal((3, 12.5f, "rig", true, StickKind.winding, 42), (rig.hits, rig.maxRestLength, rig.label, rig.armed, rig.kind, rig.Secret));
        Assert.Equal(new Vector3(0, -1, 0), rig.offset);
        Assert.Equal("Hook 2", rig.target!.Name);
        // The target is inactive in the file, so this also shows that a reference finds objects
        // that are switched off.
        Assert.False(rig.target.ActiveSelf);
        Assert.Equal("Anchor", rig.anchor!.Object.Name);
        Assert.Equal([0, 1], rig.slots.Select(s => s.index));
        // Two references to one id must give the same instance, not two equal ones.
        Assert.Same(rig.slots[0], rig.firstSlot);
        Assert.Equal([(11, 100), (12, 150)], rig.prices.Select(p => (p.level, p.price)));
        // A single entry proves that Awake ran once, and its text that the references were set by
        // then.
        Assert.Equal(["slot set before awake"], rig.Woken);
    }

    /// <summary>
    /// Each row breaks one thing and names the place and the problem the error must mention. Near
    /// misses are included: 1.5 is a number but not a whole one, layer 40 is refused though 3 is
    /// accepted, and "A" exists but carries no Slot. The cut-off JSON has no object to name, so its
    /// place is the file itself.
    /// </summary>
    [Theory]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Nope"}]}]}""", "object 'A'", "unknown component type 'Nope'")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Slot"}]}]}""", "object 'A'", "ambiguous")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Rig","fields":{"hitz":1}}]}]}""", "field 'hitz'", "no such field")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Rig","fields":{"hits":"three"}}]}]}""", "field 'hits'", "expected a number")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Rig","fields":{"hits":1.5}}]}]}""", "field 'hits'", "whole number")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Rig","fields":{"kind":"sideways"}}]}]}""", "field 'kind'", "not a value of StickKind")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Rig","fields":{"target":{"ref":"Ghost"}}}]}]}""", "field 'target'", "dangling reference 'Ghost'")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Rig","fields":{"firstSlot":{"ref":"A"}}}]}]}""", "field 'firstSlot'", "has no Slot")]
    [InlineData("""{"objects":[{"name":"A","layer":40}]}""", "field 'layer'", "wrong value")]
    [InlineData("""{"objects":[{"name":"A","colour":"red"}]}""", "field 'colour'", "unknown object setting")]
    [InlineData("""{"objects":[{"name":"A","id":"x"},{"name":"B","id":"x"}]}""", "object 'B'", "used twice")]
    [InlineData("""{"objects": [""", "scene.json", "not valid JSON")]
    [InlineData("""{"objects":[{"name":"A","id":3}]}""", "field 'id'", "an id must be text")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":3}]}]}""", "object 'A'", "needs a 'type'")]
    [InlineData("""{"objects":[{"name":"A","components":["Rig"]}]}""", "field 'components'", "must be a JSON object")]
    [InlineData("""{"objects":[{"name":"A","components":[{"type":"Rig","enabled":"yes"}]}]}""", "field 'enabled'", "expected true or false")]
    public void BrokenSceneFile_IsRefusedWhole_WithAnErrorNamingFileObjectAndField(string json, string where, string problem)
    {
        using var host = HostWith(json);
        AssertRefusedWhole(host, where, problem);
    }

    /// <summary>Loading the scene logs one error naming the file, the place and the problem, and keeps no object.</summary>
    private static void AssertRefusedWhole(EngineHost host, string where, string problem)
    {
        // Must be in place before the load, because a refused scene shows up in the log and not as
        // an exception from LoadSceneNow.
        using var log = new LogCapture();
        host.LoadSceneNow(0);

        var error = Assert.Single(log.Errors);
        Assert.Contains("scene.json", error);
        Assert.Contains(where, error);
        Assert.Contains(problem, error);
        // Objects built before the error was found may still be listed, so the check is that none
        // of them is alive.
        Assert.DoesNotContain(host.Objects, o => !o.IsDestroyed);
    }

    [Fact]
    public void SceneFileThatIsAFolder_IsRefused_WithAnErrorNamingIt()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "folder.json"));
        var list = new BuildList().Add(new JsonScene("Level", Path.Combine(_dir, "folder.json"), _types));
        using var host = new EngineHost(new EngineOptions { Clock = _clock, Scenes = list });
        // Calls Build directly, so the exception reaches the test instead of the log. The path
        // exists but cannot be read as a file.
        var error = Assert.Throws<SceneDataException>(() => list[0].Build(host));
        Assert.Contains("folder.json", error.Message);
    }

    /// <summary>
    /// The first two names contain quotes and must come back unescaped in the error. Pasted raw
    /// into JSON, the second would turn into two valid "index" entries and pass, so it shows that
    /// the name is handled as one piece. The third lacks its value, so the error names the "set"
    /// list.
    /// </summary>
    [Theory]
    [InlineData("""{"component":"Engine.Tests.SceneData.Slot","field":"in\"dex","value":7}""", "field 'in\"dex'", "no such field")]
    [InlineData("""{"component":"Engine.Tests.SceneData.Slot","field":"index\":7,\"index","value":9}""", "field 'index\":7,\"index'", "no such field")]
    [InlineData("""{"component":"Engine.Tests.SceneData.Slot","field":"index"}""", "field 'set'", "a setting needs")]
    public void BrokenPrefabSetting_IsRefused_WithTheFieldNamedAsWritten(string setting, string where, string problem)
    {
        const string prefab = """{"objects":[{"name":"Slot","components":[{"type":"Engine.Tests.SceneData.Slot"}]}]}""";
        using var host = HostWith($$"""{"objects":[{"name":"A","prefab":"slot","set":[{{setting}}]}]}""", ("slot", prefab));
        AssertRefusedWhole(host, where, problem);
    }

    [Fact]
    public void PrefabInstance_TakesItsOwnNamePoseAndFieldSettings_AndResolvesReferencesInside()
    {
        // The reference inside the prefab uses an id of the prefab itself. Two instances in one
        // scene therefore both hold "inner", which must neither count as a duplicate nor point
        // into the other instance.
        const string slotPrefab = """
            {"objects":[{"name":"Slot","components":[{"type":"Rig","fields":{"firstSlot":{"ref":"inner"}}}],
              "children":[{"name":"Inner","id":"inner","components":[{"type":"Engine.Tests.SceneData.Slot"}]}]}]}
            """;
        // Only Slot A changes the inner index, to 7; Slot B keeps the default 0, which shows that
        // a setting stays within its instance.
        const string scene = """
            {"objects":[
              {"name":"Slot A","prefab":"slot","position":[1,0,0],"set":[{"object":"Inner","component":"Engine.Tests.SceneData.Slot","field":"index","value":7}]},
              {"name":"Slot B","prefab":"slot","position":[2,0,0]}
            ]}
            """;
        using var host = HostWith(scene, ("slot", slotPrefab));
        host.LoadSceneNow(0);

        var a = host.Objects.Single(o => o.Name == "Slot A").GetComponent<Rig>()!;
        var b = host.Objects.Single(o => o.Name == "Slot B").GetComponent<Rig>()!;
        Assert.Equal(7, a.firstSlot!.index);
        Assert.Equal(0, b.firstSlot!.index);
        Assert.NotSame(a.firstSlot, b.firstSlot);
        // The inner slot's parent is the renamed root, so the reference leads into A's own copy of
        // the children.
        Assert.Same(a.Object, a.firstSlot.Object.Transform.Parent!.Object);
        Assert.Equal(2f, b.Transform.Position.X);
    }
}
