/*
 * Checks how a scene file fills colour fields, both a single one and an array. Each case writes a
 * one-object scene into a temporary folder, loads it through a host and then looks at the
 * component or, for bad values, at the log.
 */
using Engine.Render;
using Engine.Runtime;
using Engine.Runtime.SceneData;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.SceneData;

/// <summary>
/// Registered with the loader by type; its field names are the keys used in the JSON, so renaming
/// one breaks the scenes below.
/// </summary>
public sealed class Tinted : Component
{
    public Color tint;
    public Color[] palette = [];
}

public sealed class ColourFieldTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("scene-colour-").FullName;
    private readonly FakeTimeProvider _clock = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private EngineHost HostWith(string fields)
    {
        var path = Path.Combine(_dir, "scene.json");
        // The argument must be a complete JSON object; the text after it closes the component, the
        // object and the scene.
        File.WriteAllText(path, """{"objects":[{"name":"Lamp","components":[{"type":"Tinted","fields":""" + fields + "}]}]}");
        var types = new ComponentTypes().Register(typeof(Tinted));
        return new EngineHost(new EngineOptions { Clock = _clock, Scenes = new BuildList().Add(new JsonScene("Lamp", path, types)) });
    }

    [Theory]
    [InlineData("[1, 0.5, 0.25, 0.75]", 1f, 0.5f, 0.25f, 0.75f)]
    [InlineData("[0.2, 0.4, 0.6]", 0.2f, 0.4f, 0.6f, 1f)]
    public void ColourField_FromAnArrayInChannelOrder_AlphaOneWhenLeftOut(string value, float r, float g, float b, float a)
    {
        // With two dollar signs only double braces are filled in, so the single ones stay JSON.
        // The value is used twice to cover a lone field and an array element.
        using var host = HostWith($$"""{"tint": {{value}}, "palette": [[0, 0, 0, 0], {{value}}]}""");
        host.LoadSceneNow(0);

        var tinted = host.Objects.Single(o => o.Name == "Lamp").GetComponent<Tinted>()!;
        Assert.Equal(new Color(r, g, b, a), tinted.tint);
        Assert.Equal([Color.Clear, new Color(r, g, b, a)], tinted.palette);
    }

    /// <summary>
    /// Two and five values lie just outside the allowed three to four; the last row has a valid
    /// count, so only the type of its second value is wrong.
    /// </summary>
    [Theory]
    [InlineData("[1, 0]", "takes 3 to 4 values, got 2")]
    [InlineData("[1, 0, 0, 1, 1]", "takes 3 to 4 values, got 5")]
    [InlineData("[1, \"red\", 0]", "expected a number")]
    public void ColourField_WithTheWrongValues_IsRefusedNamingTheField(string value, string problem)
    {
        using var host = HostWith($$"""{"tint": {{value}}}""");
        using var log = new LogCapture();
        host.LoadSceneNow(0);

        var error = Assert.Single(log.Errors);
        Assert.Contains("field 'tint'", error);
        Assert.Contains(problem, error);
        // One bad field refuses the whole scene, so the lamp must not survive without its tint.
        Assert.DoesNotContain(host.Objects, o => !o.IsDestroyed);
    }
}
