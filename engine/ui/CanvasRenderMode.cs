namespace Engine.UI;

/// <summary>How a canvas is placed on the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Drawn for a world camera, filling its view.</summary>
    ScreenSpaceCamera = 1,
}
