/*
 * Pins down how line renderers keep their points, how mesh renderers share materials, and how a
 * colour channel becomes a byte. The component tests create scene objects directly and check
 * properties straight after setting them, so no frame is run and nothing is drawn. A host with a
 * fake clock exists around each test and is disposed after it.
 */
using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Desktop.Tests.Render;

public sealed class RenderComponentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene objects carry over
    /// from one case to the next.
    /// </summary>
    private readonly EngineHost _host = new(new EngineOptions { Clock = new FakeTimeProvider() });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LineRenderer_PointCount_KeepsFirstPointsAndAddsOriginPoints()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPositions([new Vector3(1, 2, 3), new Vector3(4, 5, 6)]);

        // Shrinking to 1 discards the second point for good: growing to 3 fills the new places
        // with zero and does not bring (4, 5, 6) back.
        line.PositionCount = 1;
        line.PositionCount = 3;

        Assert.Equal([new Vector3(1, 2, 3), Vector3.Zero, Vector3.Zero], line.Positions.ToArray());
    }

    [Fact]
    public void LineRenderer_SetPositions_TakesAtMostThePointCount()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.PositionCount = 1;
        // Two points are offered for a count of one; the extra one is ignored without an
        // exception, and the count does not grow.
        line.SetPositions([Vector3.One, new Vector3(9)]);
        Assert.Equal([Vector3.One], line.Positions.ToArray());

        line.PositionCount = 0;
        Assert.Equal(0, line.Positions.Length);
    }

    /// <summary>
    /// With two points the valid indexes are 0 and 1, so these are the nearest invalid ones on each
    /// side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void LineRenderer_PointOutsideTheCount_Throws(int index)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(index, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(index));
    }

    [Fact]
    public void LineRenderer_NegativeCount_Throws()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = -1);
    }

    [Fact]
    public void MeshRenderer_SwappingSharedMaterials_ChangesTheLook()
    {
        var grey = new Material("grey", Color.Grey);
        var green = new Material("green", Color.Green);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.Material = grey;
        b.Material = grey;

        // Assigning a material only changes which one this renderer refers to, so b keeps the grey
        // one.
        a.Material = green;

        Assert.Same(green, a.Material);
        Assert.Equal(Color.Green, a.Color);
        Assert.Same(grey, b.Material);
    }

    [Fact]
    public void MeshRenderer_SettingItsColour_CopiesTheSharedMaterialFirst()
    {
        var shared = new Material("shared", Color.Grey);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;

        // Setting the colour gives a its own copy of the material, under the same name. Without
        // that copy, b and the shared material would turn red as well.
        a.Color = Color.Red;

        Assert.Equal(Color.Red, a.Color);
        Assert.Equal("shared", a.Material.Name);
        Assert.Equal(Color.Grey, shared.Color);
        Assert.Same(shared, b.Material);
    }

    [Fact]
    public void MeshRenderer_NullMaterial_IsRefused()
    {
        var mesh = new SceneObject("A").AddComponent<MeshRenderer>();
        Assert.Throws<ArgumentNullException>(() => mesh.Material = null!);
    }

    /// <summary>
    /// The middle case shows rounding where truncation would give 127: 0.5 * 255 is 127.5 and
    /// becomes 128. Values outside 0 to 1 are clamped to 0 and 255.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(1.5f, 255)]
    public void Color_ToByte_RoundsAndClamps(float channel, byte expected) =>
        Assert.Equal(expected, Color.ToByte(channel));
}
