using Engine.Input;
using Engine.Runtime;

namespace Desktop.Rendering;

/// <summary>Gives every camera the window's size in pixels each frame, before any component converts screen
/// points with it.</summary>
internal sealed class CameraViewport : EngineSystem
{
    public override void Input()
    {
        var input = Host.GetSystem<InputSystem>();
        int width = input?.ScreenWidth ?? Camera.DefaultPixelWidth;
        int height = input?.ScreenHeight ?? Camera.DefaultPixelHeight;
        // Cameras on hidden objects too, so one that is shown during the frame already has the right size.
        foreach (var component in new SceneWalk(Host, activeOnly: false))
        {
            if (component is not Camera camera) continue;
            camera.PixelWidth = width;
            camera.PixelHeight = height;
        }
    }
}
