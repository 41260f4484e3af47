/*
 * Checks that the UI controls keep their values in range and place their child rectangles to
 * match, and that UIDrawList turns a scene into draw items in the right order and state. The
 * control tests build one control in a UITestRig, set a value and read the result back. The draw
 * tests build a scene, call Build with the rig's host and compare the items and batches.
 * MaskedScene is shared by the two stencil tests.
 */
using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageAndControlTests
{
    /// <summary>
    /// NaN needs its own care, because it compares false with both bounds and would pass through a
    /// clamp made of plain comparisons. The setter must turn it into 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmount_IsClampedToZeroToOne(float value, float expected)
    {
        using var rig = new UITestRig(_ => UITestRig.MakeImage("Bar", UITestRig.MakeCanvas().Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 10)));
        var bar = rig.Find<Image>("Bar");
        bar.FillAmount = value;
        Assert.Equal(expected, bar.FillAmount);
    }

    [Theory]
    [InlineData(50f, 50f, 0.5f)]
    [InlineData(-20f, 0f, 0f)]
    [InlineData(140f, 100f, 1f)]
    public void Slider_ClampsItsValueAndSizesItsFill(float value, float expected, float fill)
    {
        using var rig = new UITestRig(_ =>
        {
            var bar = UITestRig.MakeElement("Health", UITestRig.MakeCanvas().Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20));
            // Both anchors and the size start at zero, so the width measured later comes from the
            // slider moving AnchorMax.
            var fillRect = UITestRig.MakeElement("Fill", bar.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var slider = bar.Object.AddComponent<Slider>();
            // Sets the range that the rows rely on: 50 of 100 gives a fill of 0.5, while 140 is
            // cut to 100.
            slider.MaxValue = 100;
            slider.FillRect = fillRect;
        });
        var slider = rig.Find<Slider>("Health");
        slider.Value = value;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(fill, slider.NormalizedValue);
        Assert.Equal(new Vector2(fill, 1f), slider.FillRect!.AnchorMax);
        // No frame runs after the value is set, so the rectangle must be current at once. A fill
        // of 0.5 on the 200-unit bar is 100 pixels wide.
        Assert.Equal(200f * fill, slider.FillRect.ScreenRect.Width, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void Scrollbar_ClampsItsValueAndPlacesItsHandle(float value, float expected)
    {
        using var rig = new UITestRig(_ =>
        {
            var bar = UITestRig.MakeElement("Scroll", UITestRig.MakeCanvas().Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(500, 20));
            var handle = UITestRig.MakeElement("Handle", bar.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var scrollbar = bar.Object.AddComponent<Scrollbar>();
            scrollbar.HandleRect = handle;
            // The handle covers this share of the bar, which leaves 0.8 for travel. A value of 0.2
            // puts its anchors at 0.2 * 0.8 = 0.16 and 0.16 + 0.2 = 0.36, and a value of 1 at 0.8
            // and 1.
            scrollbar.Size = 0.2f;
        });
        var scrollbar = rig.Find<Scrollbar>("Scroll");
        scrollbar.Value = value;
        Assert.Equal(expected, scrollbar.Value);
        // The handle, a fifth of the bar, travels over the other four fifths.
        Assert.Equal(expected * 0.8f, scrollbar.HandleRect!.AnchorMin.X, 5);
        Assert.Equal(expected * 0.8f + 0.2f, scrollbar.HandleRect.AnchorMax.X, 5);
    }

    /// <summary>An image drawn only outside the stencil masks above it, the way the HUD's mask image works.</summary>
    private sealed class OutsideMaskImage : Image
    {
        public int Requests { get; private set; }

        public override Material RenderingMaterial
        {
            get
            {
                Requests++;
                // Works on a copy, because the material may be shared with other images and a
                // write to it would change how they are drawn. As a result, each read returns a
                // new object.
                var copy = new Material(base.RenderingMaterial);
                // The material reads 6 back as StencilCompare.NotEqual, so the image shows where
                // the mask did not write.
                copy.SetInt("_StencilComp", 6);
                return copy;
            }
        }
    }

    /// <summary>
    /// The two 300-unit children are larger than their 100-unit masking window, and "After" is a
    /// sibling outside the mask. The order of creation matters, since the draw list test expects
    /// the items in this order.
    /// </summary>
    private static UITestRig MaskedScene() => new(_ =>
    {
        var canvas = UITestRig.MakeCanvas();
        var window = UITestRig.MakeImage("Window", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        window.Object.AddComponent<StencilMask>();
        UITestRig.MakeImage("Inside", window.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        var shade = UITestRig.MakeElement("Shade", window.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        shade.Object.AddComponent<OutsideMaskImage>();
        UITestRig.MakeImage("After", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
    });

    [Fact]
    public void RenderingMaterial_Overridden_CopiesWithNotEqualAndLeavesTheOwnMaterialAlone()
    {
        using var rig = MaskedScene();
        var shade = rig.Find<OutsideMaskImage>("Shade");
        var first = shade.RenderingMaterial;
        var second = shade.RenderingMaterial;
        Assert.NotSame(first, second);
        Assert.Equal(6, first.GetInt(Material.StencilCompProperty));
        Assert.Equal(StencilCompare.NotEqual, first.StencilCompare);
        // The reference of 1 comes from the mask on the window above, not from the image's own
        // material, and it must survive the copy.
        Assert.Equal(1, first.StencilRef);
        // The own material is the shared default, so it must still compare with Always after both
        // reads.
        Assert.Equal(StencilCompare.Always, shade.Material.StencilCompare);
        Assert.Same(Material.DefaultUI, shade.Material);
    }

    [Fact]
    public void DrawList_StencilMask_WritesItsAreaAndItsChildrenTestIt()
    {
        using var rig = MaskedScene();
        var list = new UIDrawList();
        list.Build(rig.Host);

        // Cut down to three values per item, so that one comparison covers order, kind and stencil
        // state together.
        var items = list.Items.Select(i => (i.Kind, i.Object.Name, i.Stencil)).ToList();
        // "Window" appears twice: first as an image that carries 1 for its children to test
        // against, then after them as a stencil item that carries 0. That closing item is what
        // lets "After" go without a stencil test.
        Assert.Equal(
        [
            (UIDrawKind.Image, "Window", new UIStencil(0, StencilCompare.Always, 1, true)),
            (UIDrawKind.Image, "Inside", new UIStencil(1, StencilCompare.Equal, -1, true)),
            (UIDrawKind.Image, "Shade", new UIStencil(1, StencilCompare.NotEqual, -1, true)),
            (UIDrawKind.Stencil, "Window", new UIStencil(1, StencilCompare.Equal, 0, false)),
            (UIDrawKind.Image, "After", UIStencil.None),
        ], items);
        // A 100-unit square around (640, 360) starts at (590, 310).
        Assert.Equal(new UIRect(590, 310, 100, 100), list.Items[0].ScreenRect);
        var batch = Assert.Single(list.Batches);
        // The closing stencil item counts too, so the one batch holds five items for four
        // elements.
        Assert.Equal((0, 5), (batch.FirstItem, batch.ItemCount));
    }

    private sealed class BrokenMaterialImage : Image
    {
        /// <summary>
        /// Throws on every read, so the draw list has to fall back to Material.
        /// </summary>
        public override Material RenderingMaterial => throw new InvalidOperationException("no shader");
    }

    [Fact]
    public void DrawList_RenderingMaterialThrows_LogsItAndDrawsWithTheOwnMaterial()
    {
        using var log = new LogCapture();
        using var rig = new UITestRig(_ =>
        {
            var canvas = UITestRig.MakeCanvas();
            UITestRig.MakeElement("Broken", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10)).Object.AddComponent<BrokenMaterialImage>();
            UITestRig.MakeImage("Fine", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        });
        var list = new UIDrawList();
        list.Build(rig.Host);
        // "Fine" comes after the broken image, so its presence shows that the error did not end
        // the build.
        Assert.Equal(["Broken", "Fine"], list.Items.Select(i => i.Object.Name));
        Assert.Same(Material.DefaultUI, list.Items[0].Material);
        Assert.Contains(log.Errors, e => e.Contains("no shader"));
    }

    [Fact]
    public void DrawList_CanvasesInSortOrder_ElementsInHierarchyOrder_WithTheirLooks()
    {
        using var rig = new UITestRig(_ =>
        {
            // Created before "Back" but with the higher sort order, so the expected order can only
            // come from sorting.
            var hud = UITestRig.MakeCanvas("Hud", sortOrder: 2);
            var back = UITestRig.MakeCanvas("Back", sortOrder: -1);
            var bar = UITestRig.MakeImage("Bar", hud.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20));
            bar.Type = ImageType.Filled;
            bar.FillAmount = 0.7f;
            bar.Color = new Color(1, 0, 0);
            bar.Sprite = new Sprite("bar");
            var label = UITestRig.MakeElement("Label", bar.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20));
            var text = label.Object.AddComponent<Text>();
            text.Value = "7/10m";
            text.FontSize = 20;
            text.Alignment = TextAlignment.MiddleCenter;
            var hidden = UITestRig.MakeImage("Hidden", hud.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            // An inactive object must leave no item, so "Hidden" is missing from the names
            // expected below.
            hidden.Object.SetActive(false);
            UITestRig.MakeImage("Backdrop", back.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        }, 2560, 1440);

        var list = new UIDrawList();
        list.Build(rig.Host);
        Assert.Equal(["Back", "Hud"], list.Batches.Select(b => b.Canvas.Name));
        Assert.Equal(["Backdrop", "Bar", "Label"], list.Items.Select(i => i.Object.Name));

        var bar = list.Items[1];
        Assert.Equal((UIDrawKind.Image, 0.7f, "bar"), (bar.Kind, bar.FillAmount, bar.Sprite!.Name));
        Assert.Equal(new Color(1, 0, 0), bar.Color);
        var label = list.Items[2];
        // The font size is in units as well: 20 at two pixels per unit gives 40.
        Assert.Equal((UIDrawKind.Text, "7/10m", 40f, TextAlignment.MiddleCenter), (label.Kind, label.Text, label.FontPixelSize, label.Alignment));
        // 200 x 20 units become 400 x 40 pixels around (1280, 720), so the corner is at (1080,
        // 700).
        Assert.Equal(new UIRect(1080, 700, 400, 40), label.ScreenRect);
    }
}
