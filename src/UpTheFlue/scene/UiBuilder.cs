using System.Numerics;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>Small helpers that make interface elements on the canvas: boxes, labels, buttons.</summary>
public sealed class UiBuilder
{
    private readonly GameWorld world;

    public UiBuilder(GameWorld world) => this.world = world;

    public List<string> ControlNames { get; } = new();

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    public SceneObject Node(SceneObject parent, string name, float x = 0, float y = 0, Vector2? size = null, Vector2? anchor = null)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        if (size != null || anchor != null) o.AddComponent(new UiRect { Size = size ?? Vector2.Zero, Anchor = anchor ?? Centre });
        return o;
    }

    public UiImage Image(SceneObject parent, string name, Sprite? sprite, float x, float y, float w, float h, Vector2? anchor = null, bool catchPointer = false)
    {
        var o = Node(parent, name, x, y, new Vector2(w, h), anchor);
        return o.AddComponent(new UiImage { Sprite = sprite, RaycastTarget = catchPointer, PreserveAspect = false });
    }

    public Label Text(SceneObject parent, string name, float x, float y, float w, float h, float size, Rgba32? color = null,
        TextAlignment align = TextAlignment.Center, Vector2? anchor = null, bool bold = false)
    {
        var o = Node(parent, name, x, y, new Vector2(w, h), anchor);
        o.GetComponent<UiRect>()!.GrowsWithText = true;
        return o.AddComponent(new Label { FontSize = size, Color = color ?? Rgba32.White, Align = align, Bold = bold, MinFontSize = Math.Min(size, 18f) });
    }

    /// <summary>A button with a picture behind and a label on it.</summary>
    public (Button Button, Label Label) TextButton(SceneObject parent, string control, Action handler, Sprite background,
        float x, float y, float w, float h, float textSize = 44f, Vector2? anchor = null, Sprite? icon = null)
    {
        var o = Node(parent, control, x, y, new Vector2(w, h), anchor);
        o.AddComponent(new UiImage { Sprite = background, PreserveAspect = false, SliceBorder = Art.UiArt.ButtonCorner });
        var b = o.AddComponent(new Button(control, handler));
        ControlNames.Add(control);
        float left = icon != null ? h * 0.9f : 0;
        if (icon != null) Image(o, "Icon", icon, -w / 2 + h * 0.55f, 0, h * 0.7f, h * 0.7f);
        var label = Text(o, "Label", left / 2, 2, w - 40 - left, h - 20, textSize, bold: true);
        return (b, label);
    }

    /// <summary>A round button with an icon.</summary>
    public Button IconButton(SceneObject parent, string control, Action handler, Sprite background, Sprite icon,
        float x, float y, float size = 130f, Vector2? anchor = null)
    {
        var o = Node(parent, control, x, y, new Vector2(size, size), anchor);
        o.AddComponent(new UiImage { Sprite = background, PreserveAspect = false });
        var b = o.AddComponent(new Button(control, handler));
        ControlNames.Add(control);
        Image(o, "Icon", icon, 0, 0, size * 0.66f, size * 0.66f);
        return b;
    }

    /// <summary>A control with no picture that only a key reaches.</summary>
    public Button KeyControl(SceneObject parent, string control, Action handler, GameAction key)
    {
        var o = Node(parent, control);
        var b = o.AddComponent(new Button(control, handler) { Hotkey = key });
        ControlNames.Add(control);
        return b;
    }
}
