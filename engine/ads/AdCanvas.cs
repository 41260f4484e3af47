using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Ads;

/// <summary>Builds the canvases the ad layer draws on: one of its own above every scene canvas, kept across scene loads.</summary>
internal static class AdCanvas
{
    public static readonly Color BackdropColor = new(0.06f, 0.06f, 0.09f, 0.97f);
    public static readonly Color ControlColor = new(0.92f, 0.92f, 0.95f);
    public static readonly Color TextColor = Color.White;
    public static readonly Color ControlTextColor = new(0.1f, 0.1f, 0.12f);
    public const int TitleFontSize = 40;
    public const int BodyFontSize = 22;

    /// <summary>A persistent root canvas with a full-window backdrop that takes every pointer, so nothing beneath reacts.</summary>
    public static SceneObject Root(string name, int sortOrder)
    {
        var root = new SceneObject(name);
        root.MarkPersistent();
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        root.AddComponent<RectTransform>();
        var backdrop = Element(root, "Backdrop", Vector2.Zero, Vector2.One);
        backdrop.AddComponent<Image>().Color = BackdropColor;
        return root;
    }

    /// <summary>A child element spanning a fraction of its parent (origin bottom left, y up).</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = new SceneObject(name, parent.Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.Set(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return obj;
    }

    public static SceneObject Element(SceneObject parent, string name, AdRect area) =>
        Element(parent, name, new Vector2(area.X, area.Y), new Vector2(area.X + area.Width, area.Y + area.Height));

    public static Text Label(SceneObject parent, string name, AdRect area, string value, int fontSize, Color color)
    {
        var text = Element(parent, name, area).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        // Labels never catch the pointer: a press goes to the control or the backdrop beneath.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A control: a light rectangle with a label, whose click calls a public method of <paramref name="target"/>.</summary>
    public static SceneObject Control(SceneObject parent, string name, AdRect area, string label, Component target, string method)
    {
        var control = Element(parent, name, area);
        control.AddComponent<Image>().Color = ControlColor;
        control.AddComponent<Button>().AddCall(target, method);
        Label(control, "Label", new AdRect(0, 0, 1, 1), label, BodyFontSize, ControlTextColor);
        return control;
    }
}
