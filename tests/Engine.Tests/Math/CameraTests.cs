/*
 * Checks a camera's view planes, its mapping between world and screen, and rays cast against those
 * planes. xUnit makes a new instance of the class for each test, so the constructor gives each one
 * its own host with an empty scene, and Dispose ends it. Known then builds a camera whose geometry
 * can be worked out by hand, and Near and AssertPlane compare with a small tolerance for rounding.
 */
using System.Numerics;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Math;

public sealed class CameraTests : IDisposable
{
    private readonly EngineHost _host;

    public CameraTests()
    {
        _host = new EngineHost(new EngineOptions { Clock = new FakeTimeProvider(), Scenes = new BuildList().Add(new CodeScene("Camera", _ => { })) });
        _host.LoadSceneNow(0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>At (0, 0, -10) looking along +z, 90 degrees, a square 100 x 100 viewport, clips 1 and 50.</summary>
    private static Camera Known()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        // Half of 90 degrees has a tangent of 1, so in the square viewport the view reaches as far
        // to each side as the distance ahead. The expected numbers below rest on this.
        camera.FieldOfView = 90f;
        camera.PixelWidth = 100;
        camera.PixelHeight = 100;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 50f;
        return camera;
    }

    [Fact]
    public void ViewPlanes_OfAKnownCamera_ComeLeftRightBottomTopNearFar_FacingInward()
    {
        var planes = Known().ViewPlanes();
        // About 0.7071, the size of both components of a unit normal tilted by 45 degrees.
        float h = MathF.Sqrt(0.5f);

        Assert.Equal(6, planes.Length);
        // A point p lies on a plane when normal . p + D = 0. The side planes pass through the
        // camera at z = -10, so D = 10 * h, about 7.07.
        AssertPlane(new Vector3(h, 0, h), 10f * h, planes[0]);   // left: x = -(z + 10)
        AssertPlane(new Vector3(-h, 0, h), 10f * h, planes[1]);  // right: x = z + 10
        AssertPlane(new Vector3(0, h, h), 10f * h, planes[2]);   // bottom
        AssertPlane(new Vector3(0, -h, h), 10f * h, planes[3]);  // top
        AssertPlane(new Vector3(0, 0, 1), 9f, planes[4]);        // near: z = -9
        AssertPlane(new Vector3(0, 0, -1), 40f, planes[5]);      // far: z = 40

        // The plane z = 0 in front of the camera is seen 10 units to each side.
        Assert.All(planes, p => Assert.True(p.GetDistanceToPoint(new Vector3(9.9f, -9.9f, 0)) > 0f));
        Assert.True(planes[1].GetDistanceToPoint(new Vector3(10.1f, 0, 0)) < 0f);
    }

    [Fact]
    public void RayFromInsideTheView_MeetsTheSidePlanesOnlyAhead()
    {
        var planes = Known().ViewPlanes();
        // The direction has length 3 but is normalised by Ray, so the distances below are in world
        // units.
        var ray = new Ray(new Vector3(2, 0, 0), new Vector3(3, 0, 0));

        Assert.False(planes[0].Raycast(ray, out float behind));
        // The left plane crosses this line at x = -10, which is 12 behind the start at x = 2.
        // Raycast returns false and still reports the negative distance.
        Assert.Equal(-12f, behind, 1e-4f);
        Assert.True(planes[1].Raycast(ray, out float ahead));
        // The right plane is met at x = 10, so the distance is 10 - 2 = 8.
        Assert.Equal(8f, ahead, 1e-4f);
        Assert.False(planes[2].Raycast(ray, out float parallel));
        // The ray runs parallel to the bottom plane, so there is no meeting point and the distance
        // is 0.
        Assert.Equal(0f, parallel);
        Assert.False(planes[3].Raycast(ray, out _));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(1e30f)]
    [InlineData(1e-30f)]
    [InlineData(0f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void Ray_DirectionIsNormalised_ZeroOrNonFiniteMeetsNothing(float x)
    {
        var ray = new Ray(new Vector3(2, 0, 0), new Vector3(x, 0, 0));
        var right = Known().ViewPlanes()[1];

        // 1e30 and 1e-30 count as usable although their squares overflow or vanish in a float, so
        // normalising by a plain squared length would fail here.
        bool usable = x > 0f && float.IsFinite(x);
        Assert.Equal(usable ? Vector3.UnitX : Vector3.Zero, ray.Direction);
        Assert.Equal(usable, right.Raycast(ray, out float distance));
        Assert.Equal(usable ? 8f : 0f, distance, 1e-4f);
    }

    [Fact]
    public void ScreenPixels_HaveTheirOriginBottomLeft_WithYUp_AndWorldXToTheRight()
    {
        var camera = Known();

        // The third component is the depth in front of the camera in world units: 0 - (-10) = 10.
        Assert.Equal(new Vector3(50, 50, 10), camera.WorldToScreenPoint(Vector3.Zero));
        Assert.Equal(new Vector3(100, 100, 10), camera.WorldToScreenPoint(new Vector3(10, 10, 0)), new Near());
        Assert.Equal(new Vector3(0, 0, 10), camera.WorldToScreenPoint(new Vector3(-10, -10, 0)), new Near());
        // 5 of the 10 visible units to the right is half of the right half: 50 + 25 = 75.
        Assert.Equal(new Vector3(75, 50, 10), camera.WorldToScreenPoint(new Vector3(5, 0, 0)), new Near());
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(100f, 100f, 10f)]
    [InlineData(30f, 80f, 0.8f)]
    [InlineData(60f, 10f, 35f)]
    public void ScreenToWorld_AtADepth_UndoesWorldToScreen(float x, float y, float depth)
    {
        var camera = Known();
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        // A wider viewport and the turned camera make the round trip depend on aspect ratio and
        // rotation. The depth of 0.8 lies before the near plane and must still map back.
        camera.PixelWidth = 160;

        var world = camera.ScreenToWorldPoint(new Vector3(x, y, depth));

        Assert.Equal(new Vector3(x, y, depth), camera.WorldToScreenPoint(world), new Near());
    }

    [Fact]
    public void ScreenToWorld_AtTheCamerasDistanceFromThePlane_LandsOnThePlane()
    {
        var camera = Known();
        var world = camera.ScreenToWorldPoint(new Vector3(100, 50, 10));
        // Pixel x = 100 is the right edge, 10 units out at a depth of 10, and y = 50 is the
        // middle.
        Assert.Equal(new Vector3(10, 0, 0), world, new Near());
    }

    private static void AssertPlane(Vector3 normal, float d, Plane actual)
    {
        Assert.Equal(normal, actual.Normal, new Near());
        Assert.Equal(d, actual.D, 1e-4f);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
