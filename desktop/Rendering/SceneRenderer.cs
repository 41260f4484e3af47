/*
 * Turns the host's live scene into raylib calls in two passes over SceneWalk: solids and lines
 * between BeginMode3D and EndMode3D, then texts in screen pixels. All mesh shapes are built from
 * three unit meshes, stretched by a matrix and drawn with one shared material whose colour is
 * overwritten before each mesh. Ropes and lines bypass that material and end in DrawPolyline. Draw
 * stores the camera before anything else, because the text pass projects through it. The
 * constructor uploads meshes and shader and Dispose unloads them, so both need the window's GL
 * context.
 */
using System.Numerics;
using Engine.Render;
using Engine.Rope;
using Engine.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Desktop.Rendering.RaylibSpace;
using RlMaterial = Raylib_cs.Material;

namespace Desktop.Rendering;

/// <summary>
/// Draws the active scene: mesh renderers and lines in 3D from the scene camera, then world texts projected
/// onto the screen. Needs an open window.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int SphereRings = 16;
    private const int SphereSlices = 24;
    private const int CylinderSlices = 24;
    private const int LineSides = 6;
    private const float DefaultRopeWidth = 0.05f;
    private static readonly Engine.Render.Color DefaultRopeColor = Engine.Render.Color.FromBytes(220, 210, 180);

    // Shading by one fixed light from the upper left in front of the plane, so round shapes read as round.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Brightness runs from 0.45 for a surface turned away from the light to 0.45 + 0.55 = 1.0 for
    /// one facing it, so the unlit side keeps its hue instead of going black. Alpha passes through
    /// unshaded.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 light = normalize(vec3(-0.45, 0.75, 0.5));
            float diffuse = max(dot(normalize(fragNormal), light), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.45 + 0.55 * diffuse), colDiffuse.a);
        }
        """;

    private readonly Mesh _cube;
    private readonly Mesh _sphere;
    private readonly Mesh _cylinder;
    private readonly Shader _shader;
    private RlMaterial _material;

    public SceneRenderer()
    {
        // Every mesh measures 1 along each axis (a radius of 0.5 is a diameter of 1), so scaling
        // by a renderer's Size gives exactly that extent. Changing these numbers would resize all
        // drawn shapes.
        _cube = GenMeshCube(1f, 1f, 1f);
        _sphere = GenMeshSphere(0.5f, SphereRings, SphereSlices);
        _cylinder = GenMeshCylinder(0.5f, 1f, CylinderSlices);
        _material = LoadMaterialDefault();
        _shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        // When compiling or linking fails, raylib hands back its default shader or id 0. Either
        // way the material keeps the default shader it was loaded with, and drawing still works.
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) _material.Shader = _shader;
        else Log.Warning("The shaded material could not be built; shapes are drawn flat.");
    }

    /// <summary>The raylib camera of the last drawn frame.</summary>
    public Camera3D RaylibCamera { get; private set; }

    public void Draw(EngineHost host, ViewCamera view)
    {
        RaylibCamera = ToCamera(view);
        // The clip planes go first because BeginMode3D builds its projection matrix from them; set
        // later, they would take effect a frame late.
        Rlgl.SetClipPlanes(view.Near, view.Far);
        BeginMode3D(RaylibCamera);
        foreach (var component in new SceneWalk(host))
        {
            switch (component)
            {
                case MeshRenderer mesh when mesh.IsActiveAndEnabled: DrawMeshRenderer(mesh); break;
                case ParticleRope rope when rope.IsActiveAndEnabled: DrawRope(rope, rope.GetComponent<LineRenderer>()); break;
                // A line renderer beside an active rope is only that rope's style, so it is
                // skipped here and not drawn a second time from its own positions. Once the rope
                // is disabled, the line draws itself again.
                case LineRenderer line when line.IsActiveAndEnabled && !HasActiveRope(line.Object): DrawLine(line); break;
            }
        }
        EndMode3D();

        // Texts after the 3D pass, projected onto the screen, so they face the viewer at any camera angle.
        foreach (var component in new SceneWalk(host))
            if (component is WorldText text && text.IsActiveAndEnabled) DrawWorldText(text, view);
    }

    private static Camera3D ToCamera(ViewCamera view) => new()
    {
        Position = ToRaylib(view.Position),
        Target = ToRaylib(view.Position + view.Forward),
        Up = ToRaylib(view.Up),
        FovY = view.FieldOfViewDegrees,
        Projection = CameraProjection.Perspective,
    };

    private void DrawMeshRenderer(MeshRenderer renderer)
    {
        var size = renderer.Size;
        var world = WorldMatrix(renderer.Transform);
        var color = ToRaylib(renderer.Material.Color);
        switch (renderer.Shape)
        {
            case MeshShape.Box:
                // System.Numerics transforms row vectors, so the leftmost matrix applies first:
                // the mesh is sized in its own axes, then placed by the object's world matrix.
                // Swapped, a rotated object would be sheared.
                DrawPart(_cube, Matrix4x4.CreateScale(size) * world, color);
                break;
            case MeshShape.Sphere:
                DrawPart(_sphere, Matrix4x4.CreateScale(size) * world, color);
                break;
            case MeshShape.Cylinder:
                DrawPart(_cylinder, CylinderPart(size.X, size.Y, size.Z) * world, color);
                break;
            case MeshShape.Capsule:
                // A cylinder between two half-spheres; the diameter is the x extent, the whole height the y one.
                float diameter = size.X;
                // With a size of (1, 3, 1) the body is 2 high and the sphere centres sit at y = 1
                // and -1, so the tips reach 1.5 and -1.5. If the height is below the diameter, the
                // body is 0 and both spheres coincide, which makes the shape as tall as its
                // diameter.
                float body = MathF.Max(0f, size.Y - diameter);
                DrawPart(_cylinder, CylinderPart(diameter, body, size.Z) * world, color);
                var cap = Matrix4x4.CreateScale(diameter, diameter, size.Z);
                DrawPart(_sphere, cap * Matrix4x4.CreateTranslation(0f, body / 2f, 0f) * world, color);
                DrawPart(_sphere, cap * Matrix4x4.CreateTranslation(0f, -body / 2f, 0f) * world, color);
                break;
        }
    }

    // The generated cylinder stands on y = 0; centre it on the object.
    private static Matrix4x4 CylinderPart(float diameter, float height, float depth) =>
        Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(diameter, height, depth);

    private void DrawPart(Mesh mesh, Matrix4x4 world, Raylib_cs.Color color)
    {
        // Maps points to native memory shared by all parts, so the colour must be set before each
        // DrawMesh and stays until the next part overwrites it.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        DrawMesh(mesh, _material, ToRaylib(world));
    }

    private static void DrawLine(LineRenderer line) =>
        DrawPolyline(line.Positions, line.Width, line.Color);

    // A rope is drawn through its simulated points; a line renderer on its object gives the width and colour.
    private static void DrawRope(ParticleRope rope, LineRenderer? style)
    {
        // No line renderer means the default width and colour, but a disabled one hides the rope.
        // Since HasActiveRope also skips that line, nothing is drawn for the object.
        if (style is { IsActiveAndEnabled: false }) return;
        var points = rope.Points;
        // Up to 256 points (3072 bytes) are copied to the stack, so usual ropes cost no garbage
        // per frame; longer ones get a heap array.
        Span<Vector3> span = points.Count <= 256 ? stackalloc Vector3[points.Count] : new Vector3[points.Count];
        for (int i = 0; i < span.Length; i++) span[i] = points[i];
        DrawPolyline(span, style?.Width ?? DefaultRopeWidth, style?.Color ?? DefaultRopeColor);
    }

    private static bool HasActiveRope(SceneObject obj) => obj.GetComponent<ParticleRope>() is { IsActiveAndEnabled: true };

    private static void DrawPolyline(ReadOnlySpan<Vector3> points, float width, Engine.Render.Color lineColor)
    {
        if (points.Length < 2) return;
        var color = ToRaylib(lineColor);
        // Each pair of neighbouring points becomes one six-sided cylinder, so 5 points give 4. The
        // width is at least 0.001, which keeps a zero or negative width visible as a hairline.
        float radius = MathF.Max(width, 0.001f) / 2f;
        for (int i = 1; i < points.Length; i++)
            DrawCylinderEx(ToRaylib(points[i - 1]), ToRaylib(points[i]), radius, radius, LineSides, color);
    }

    private void DrawWorldText(WorldText text, ViewCamera view)
    {
        if (text.Text.Length == 0 || text.Size <= 0f) return;
        var position = text.Transform.Position;
        // The dot product is the depth along the view direction. Points at or before the near
        // plane are dropped, as a point behind the camera would still project to a mirrored screen
        // position.
        if (Vector3.Dot(position - view.Position, view.Forward) <= view.Near) return;
        var at = GetWorldToScreen(ToRaylib(position), RaylibCamera);
        var top = GetWorldToScreen(ToRaylib(position + view.Up * text.Size), RaylibCamera);
        // The pixel size is measured by projecting a second point, Size units up in view space: if
        // the two land at y = 400 and y = 360, the font is 40 pixels high with a spacing of 4.
        // Distant text shrinks accordingly and is dropped below one pixel.
        float fontSize = Vector2.Distance(at, top);
        if (fontSize < 1f) return;
        var font = GetFontDefault();
        float spacing = fontSize / 10f;
        var extent = MeasureTextEx(font, text.Text, fontSize, spacing);
        DrawTextEx(font, text.Text, at - extent / 2f, fontSize, spacing, ToRaylib(text.Color));
    }

    public void Dispose()
    {
        UnloadMesh(_cube);
        UnloadMesh(_sphere);
        UnloadMesh(_cylinder);
        // Mirrors the constructor's test: the shader is unloaded only if the material took it, so
        // raylib's own default shader is left alone.
        if (_material.Shader.Id == _shader.Id && _shader.Id != 0) UnloadShader(_shader);
    }
}
