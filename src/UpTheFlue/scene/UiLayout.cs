using System.Numerics;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene;

/// <summary>
/// The canvas written down as a tree (see <see cref="TreePart{TMaker}"/>). A part hands what it made to its
/// <c>to</c> (or <c>To</c>) when the screens' components need it.
/// </summary>
internal static class UiLayout
{
    /// <summary>A part of the canvas.</summary>
    public abstract class Part : TreePart<UiBuilder>;

    /// <summary>A box with no picture of its own: a screen, a holder that an animation moves, a list.</summary>
    public class Box(string name, float x = 0, float y = 0, Vector2? size = null, Vector2? anchor = null, Action<SceneObject>? to = null,
        float scale = 1, bool hidden = false) : Part
    {
        private protected override SceneObject Make(UiBuilder ui, SceneObject? parent)
        {
            var o = ui.Node(parent!, name, x, y, size, anchor);
            if (scale != 1) o.LocalScale = new Vector3(scale, scale, 1);
            // made switched off, as every screen starts
            if (hidden) o.SetActive(false);
            to?.Invoke(o);
            return o;
        }
    }

    public sealed class Picture(string name, Sprite? sprite, float x, float y, float w, float h, Vector2? anchor = null) : Part
    {
        /// <summary>Takes the pointer, so that nothing under it is hit.</summary>
        public bool CatchPointer { get; init; }
        public Rgba32? Color { get; init; }
        public float? SliceBorder { get; init; }
        public bool PreserveAspect { get; init; }
        public Action<UiImage>? To { get; init; }

        private protected override SceneObject Make(UiBuilder ui, SceneObject? parent)
        {
            var image = ui.Image(parent!, name, sprite, x, y, w, h, anchor, CatchPointer);
            if (Color is { } color) image.Color = color;
            if (SliceBorder is { } border) image.SliceBorder = border;
            if (PreserveAspect) image.PreserveAspect = true;
            To?.Invoke(image);
            return image.Owner;
        }
    }

    public sealed class Words(string name, float x, float y, float w, float h, float size, Rgba32 color) : Part
    {
        public bool Bold { get; init; }
        public TextAlignment Align { get; init; } = TextAlignment.Center;
        public Vector2? Anchor { get; init; }
        /// <summary>A dark ring round the letters, so they read over pale ice and bright flame alike.</summary>
        public Rgba32? Outline { get; init; }
        public Action<Label>? To { get; init; }

        private protected override SceneObject Make(UiBuilder ui, SceneObject? parent)
        {
            var label = ui.Text(parent!, name, x, y, w, h, size, color, Align, Anchor, Bold);
            if (Outline is { } ring)
            {
                label.Outline = ring;
                label.OutlineAround = true;
            }
            To?.Invoke(label);
            return label.Owner;
        }
    }

    /// <summary>A button with a plate, words and perhaps an icon at its left end.</summary>
    public sealed class TextButton(string control, Action handler, Sprite plate, float x, float y, float w, float h, float textSize,
        Sprite? icon = null, Action<Button, Label>? to = null) : Part
    {
        /// <summary>The words keep clear of the plate's rounded ends (and start a little after the icon).</summary>
        public bool ClearOfEnds { get; init; } = true;

        private protected override SceneObject Make(UiBuilder ui, SceneObject? parent)
        {
            var (button, label) = ui.TextButton(parent!, control, handler, plate, x, y, w, h, textSize, icon: icon);
            if (ClearOfEnds)
            {
                float left = icon != null ? h * 0.9f - h * 0.2f : 0;
                var rect = label.Owner.GetComponent<UiRect>()!;
                rect.Size = new Vector2(w - left - h * 0.8f, rect.Size.Y);
                label.Owner.LocalPosition = new Vector3(left / 2, 2, 0);
            }
            to?.Invoke(button, label);
            return button.Owner;
        }
    }

    /// <summary>A round button with an icon.</summary>
    public sealed class RoundButton(string control, Action handler, Sprite plate, Sprite icon, float x, float y, float size, Vector2? anchor = null)
        : Part
    {
        public GameAction? Hotkey { get; init; }
        public Action<Button>? To { get; init; }

        private protected override SceneObject Make(UiBuilder ui, SceneObject? parent)
        {
            var button = ui.IconButton(parent!, control, handler, plate, icon, x, y, size, anchor);
            if (Hotkey is { } key) button.Hotkey = key;
            To?.Invoke(button);
            return button.Owner;
        }
    }

    /// <summary>A control with no picture that only a key reaches.</summary>
    public sealed class KeyButton(string control, Action handler, GameAction key) : Part
    {
        private protected override SceneObject Make(UiBuilder ui, SceneObject? parent) => ui.KeyControl(parent!, control, handler, key).Owner;
    }

    /// <summary>Work on the parent at this point of the tree: a component that needs the parts made before it.</summary>
    public sealed class Then(Action<SceneObject> act) : Part
    {
        private protected override SceneObject Make(UiBuilder ui, SceneObject? parent)
        {
            act(parent!);
            return parent!;
        }
    }
}
