using Engine.Runtime;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>One drawn frame: the scene in 3D with its lines and world texts, then the canvases over it.</summary>
internal sealed class FrameRenderer : IDisposable
{
    public static readonly Raylib_cs.Color Background = new(28, 34, 48, 255);

    private readonly SceneRenderer _scene = new();
    private readonly CanvasRenderer _canvas = new();

    public void Draw(EngineHost host)
    {
        ClearBackground(Background);
        _scene.Draw(host, ViewCamera.Of(host));
        _canvas.Draw(host, GetScreenWidth(), GetScreenHeight());
    }

    public void Dispose() => _scene.Dispose();
}
