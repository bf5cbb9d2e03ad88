/*
 * Builds UI objects under a given parent and returns the component the caller goes on to
 * configure. Every shape starts in Rect, which creates the child object and places it; Image and
 * Text add one graphic to that object, and Button and Slider add their control to an Image's
 * object. Slider then wires its child rectangles to the control, which moves their anchors
 * whenever its value changes.
 */
using System.Numerics;

namespace Ragshot.Platform;

/// <summary>
/// Shorthands for building retained UI in scene recipes. Positions and sizes are in the canvas's
/// reference pixels; <paramref name="anchor"/> is a point of the parent (0,0 bottom-left, 1,1 top-right,
/// 0.5,0.5 centre) and the pivot defaults to the same point, so (0,0) at anchor (1,0) sits in the
/// bottom-right corner.
/// </summary>
public static class UiBuild
{
    public static UiRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.Object.Scene.CreateObject(name, parent);
        obj.Layer = Layers.Ui;
        var r = obj.AddComponent<UiRect>();
        r.Place(anchor, anchor, position, size, pivot ?? anchor);
        return r;
    }

    public static UiImage Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0)
    {
        var r = Rect(parent, name, anchor, position, size);
        var img = r.Object.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static UiText Text(Transform parent, string name, string text, int fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var r = Rect(parent, name, anchor, position, size);
        var t = r.Object.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A button: a background image, the button and a label filling it.</summary>
    public static UiButton Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, int fontSize = 24)
    {
        var img = Image(parent, name, anchor, position, size, color ?? new Color(0.2f, 0.2f, 0.2f, 0.85f), 8);
        // Sharing the image's object makes the background the button's default target graphic, so
        // it takes the hover and press tints.
        var b = img.Object.AddComponent<UiButton>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        if (!string.IsNullOrEmpty(label))
        {
            // The zero placement is only provisional, as Stretch replaces it.
            var t = Text(img.Transform, name + " label", label, fontSize, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            t.UiRect!.Stretch();
        }
        return b;
    }

    /// <summary>A horizontal slider with a track, a fill and a handle.</summary>
    public static UiSlider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min, float max, float value, bool wholeNumbers = false)
    {
        var bg = Image(parent, name, anchor, position, size, new Color(0.15f, 0.15f, 0.15f, 0.9f), size.Y * 0.5f);
        var s = bg.Object.AddComponent<UiSlider>();
        var fillArea = Rect(bg.Transform, name + " fill area", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fillArea.Stretch();
        var fill = Image(fillArea.Transform, name + " fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.4f, 0.7f, 1f), size.Y * 0.5f);
        // Anchored corner to corner with no extra size; the slider then pulls one anchor in to the
        // value, so 7 in a range of 5 to 10 fills 0.4 of the area.
        fill.UiRect!.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var handleArea = Rect(bg.Transform, name + " handle area", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        handleArea.Stretch();
        var handle = Image(handleArea.Transform, name + " handle", Vector2.Zero, Vector2.Zero, new Vector2(size.Y, 0), Color.White, size.Y * 0.5f);
        // The centre pivot keeps the middle of the knob on the value, and its width equals the
        // slider's height.
        handle.UiRect!.Place(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(size.Y, 0), new Vector2(0.5f, 0.5f));
        s.FillRect = fill.UiRect;
        s.HandleRect = handle.UiRect;
        // Without this the tint would go to the background, the first graphic on the slider's
        // object.
        s.TargetGraphic = handle;
        s.WholeNumbers = wholeNumbers;
        s.MinValue = min;
        s.MaxValue = max;
        // Comes after the range, because values are clamped on entry: 7 set while the range is
        // still 0 to 1 would become 1, then 5 once the range is 5 to 10.
        s.SetValueWithoutNotify(value);
        return s;
    }
}
