namespace Engine.UI;

/// <summary>The items of one root canvas in a draw list: clear the stencil, then draw them in order.</summary>
public readonly record struct UICanvasBatch(Canvas Canvas, int FirstItem, int ItemCount);
