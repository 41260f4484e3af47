/*
 * Rebuilds the UI draw list for each frame and paints it in order, one batch at a time, with
 * raylib's 2D calls. Before each item the matching stencil state is set through GlStencil, which
 * flushes raylib's pending shapes when that state changes. Item rectangles stay in the UI's y-up
 * space through all the fill arithmetic and are flipped to raylib's y-down screen only when drawn.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Desktop.Rendering.RaylibSpace;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the canvases over the scene from the UI layer's draw list: plain-colour images (whole or filled in
/// part), texts, and stencil masks. Sprites have no art yet and are drawn as their tint.
/// </summary>
internal sealed class CanvasRenderer
{
    /// <summary>
    /// The widest angle one triangle of a radial fill may cover; smaller values cost more
    /// triangles.
    /// </summary>
    private const float RadialStepDegrees = 4f;

    private readonly UIDrawList _list = new();

    public void Draw(Engine.Runtime.EngineHost host, int screenWidth, int screenHeight)
    {
        _list.Build(host, new Vector2(screenWidth, screenHeight));
        var items = _list.Items;
        foreach (var batch in _list.Batches)
        {
            // Clears the stencil for each batch, so masks written by one canvas cannot clip the
            // next.
            GlStencil.BeginCanvas();
            for (int i = batch.FirstItem; i < batch.FirstItem + batch.ItemCount; i++)
            {
                var item = items[i];
                // Has to precede the draw, since the state applies only to what is drawn after it.
                GlStencil.Use(item.Stencil);
                switch (item.Kind)
                {
                    case UIDrawKind.Image: DrawImage(item, screenHeight); break;
                    case UIDrawKind.Text: DrawText(item, screenHeight); break;
                    // The rectangle is drawn for its effect on the stencil; the item's ColorWrite
                    // flag decides whether the white reaches the screen.
                    case UIDrawKind.Stencil: DrawRectangleRec(ToScreen(item.ScreenRect, screenHeight), RlColor.White); break;
                }
            }
        }
        // End returns early when the stencil is already plain, leaving the last shapes batched, so
        // the explicit flush after it is still needed.
        GlStencil.End();
        Rlgl.DrawRenderBatchActive();
    }

    // UI rectangles have their origin at the bottom left; raylib's screen at the top left.
    private static Rectangle ToScreen(UIRect r, int screenHeight) => new(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);

    private static Vector2 ToScreen(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);

    private static void DrawImage(in UIDrawItem item, int screenHeight)
    {
        var color = ToRaylib(item.Color);
        if (color.A == 0) return;
        var rect = item.ScreenRect;
        // A full fill takes the plain rectangle path, so the cases below deal only with fills
        // under 1.
        if (item.ImageType != ImageType.Filled || item.FillAmount >= 1f)
        {
            DrawRectangleRec(ToScreen(rect, screenHeight), color);
            return;
        }
        float fill = Math.Clamp(item.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        switch (item.FillMethod)
        {
            case FillMethod.Horizontal:
                float w = rect.Width * fill;
                // Origin 1 keeps the right edge fixed: with X 10, width 200 and fill 0.25, the bar
                // is 50 wide and starts at 160.
                var h = item.FillOrigin == 1 ? rect with { X = rect.X + rect.Width - w, Width = w } : rect with { Width = w };
                DrawRectangleRec(ToScreen(h, screenHeight), color);
                break;
            case FillMethod.Vertical:
                float ht = rect.Height * fill;
                // Origin 1 keeps the top edge, which is the larger y here because the flip has not
                // happened yet.
                var v = item.FillOrigin == 1 ? rect with { Y = rect.Y + rect.Height - ht, Height = ht } : rect with { Height = ht };
                DrawRectangleRec(ToScreen(v, screenHeight), color);
                break;
            case FillMethod.Radial360:
                DrawRadial(rect, fill, item.FillOrigin, item.FillClockwise, color, screenHeight);
                break;
        }
    }

    /// <summary>A pie of the rectangle about its centre, from the origin side, sweeping the fill's share of a turn.</summary>
    private static void DrawRadial(UIRect rect, float fill, int origin, bool clockwise, RlColor color, int screenHeight)
    {
        var centre = rect.Center;
        float half = MathF.PI / 2f;
        // Origin 0 starts at the bottom, then right, top and left, in the UI's y-up angles.
        float start = -half + (origin & 3) * half;
        // Angles grow counter-clockwise in y-up space, so a clockwise fill sweeps negatively.
        float sweep = fill * MathF.Tau * (clockwise ? -1f : 1f);
        // A fill of 0.33 sweeps 118.8 degrees, which at 4 degrees a step rounds up to 30
        // triangles.
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) * 180f / MathF.PI / RadialStepDegrees));
        var previous = EdgePoint(rect, centre, start);
        for (int s = 1; s <= steps; s++)
        {
            // Each angle is worked out from the start rather than added to the last, so rounding
            // errors do not build up.
            var next = EdgePoint(rect, centre, start + sweep * s / steps);
            DrawTriangleEitherWay(ToScreen(centre, screenHeight), ToScreen(previous, screenHeight), ToScreen(next, screenHeight), color);
            previous = next;
        }
    }

    // raylib culls triangles that are not counter-clockwise on its y-down screen (a negative cross product there).
    private static void DrawTriangleEitherWay(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // For a (0,0), b (1,0), c (0,1) the product is 1, so b and c are swapped. The order varies
        // because the sweep can run either way.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f) DrawTriangle(a, c, b, color);
        else DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Follows a ray from the centre to the rectangle's border: the nearer of the vertical and
    /// horizontal sides is the one it hits. A ray parallel to a pair of sides gets infinity for
    /// them, which also avoids dividing by zero. For a 200 by 100 rectangle, angle 0 gives the
    /// point 100 to the right of the centre.
    /// </summary>
    private static Vector2 EdgePoint(UIRect rect, Vector2 centre, float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float hx = rect.Width / 2f, hy = rect.Height / 2f;
        float tx = MathF.Abs(dir.X) < 1e-6f ? float.PositiveInfinity : hx / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-6f ? float.PositiveInfinity : hy / MathF.Abs(dir.Y);
        return centre + dir * MathF.Min(tx, ty);
    }

    private static void DrawText(in UIDrawItem item, int screenHeight)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontPixelSize < 1f) return;
        var font = GetFontDefault();
        float size = item.FontPixelSize;
        // The same spacing goes to measuring and drawing; if they differed, centred and
        // right-aligned text would be misplaced.
        float spacing = size / 10f;
        var extent = MeasureTextEx(font, item.Text, size, spacing);
        var rect = ToScreen(item.ScreenRect, screenHeight);
        // The alignment value is read as a 3 by 3 grid counted row by row: 5 gives column 2 and
        // row 1, meaning right-aligned and vertically centred. Multiplying the free space by
        // column / 2 gives none, half or all of it as the offset.
        int column = (int)item.Alignment % 3;
        int row = (int)item.Alignment / 3;
        float x = rect.X + (rect.Width - extent.X) * column / 2f;
        float y = rect.Y + (rect.Height - extent.Y) * row / 2f;
        DrawTextEx(font, item.Text, new Vector2(x, y), size, spacing, ToRaylib(item.Color));
    }
}
