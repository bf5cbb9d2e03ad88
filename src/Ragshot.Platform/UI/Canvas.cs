using System.Numerics;

namespace Ragshot.Platform;

public enum CanvasScaleMode
{
    /// <summary>One local unit is <see cref="Canvas.ScaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the screen, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a retained UI drawn over the screen. Put it on a root object; its children with a
/// <see cref="UiRect"/> lay out in reference pixels that the canvas scales to the window. Canvases draw
/// by <see cref="SortOrder"/> (then creation order), and everything under one draws in hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>0 fits the width, 1 the height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Scale used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }

    internal int CreationIndex { get; set; }

    /// <summary>
    /// Drawn over the immediate-mode GUI, which takes no pointer or keyboard input while such a
    /// canvas is shown: a retained panel opened from an immediate-mode menu sits on top of it.
    /// </summary>
    public bool AboveGui { get; set; }

    /// <summary>
    /// When set, every text on the canvas first draws a copy in this colour a little down and to the
    /// right: a heads-up display over the 3D scene then reads on a bright or busy floor.
    /// </summary>
    public Color? TextShadow { get; set; }

    /// <summary>Screen pixels per local unit.</summary>
    public float Scale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
            var rw = ReferenceResolution.X;
            var rh = ReferenceResolution.Y;
            if (rw <= 0 || rh <= 0 || Engine.ScreenWidth <= 0 || Engine.ScreenHeight <= 0) return 1f;
            var lw = MathF.Log2(Engine.ScreenWidth / rw);
            var lh = MathF.Log2(Engine.ScreenHeight / rh);
            return MathF.Pow(2, lw + (lh - lw) * MathUtil.Clamp01(MatchWidthOrHeight));
        }
    }

    /// <summary>The canvas's size in local units (the screen divided by the scale).</summary>
    public Vector2 Size => new Vector2(Engine.ScreenWidth, Engine.ScreenHeight) / Scale;

    public UiRect UiRect => Object.GetComponent<UiRect>()!;

    internal protected override void OnAttached()
    {
        var rect = Object.GetComponent<UiRect>() ?? Object.AddComponent<UiRect>();
        rect.DrivenBy = this;
        Scene.System<UiSystem>().AddCanvas(this);
        ApplyLayout();
    }

    internal protected override void OnDetached()
    {
        var rect = Object.GetComponent<UiRect>();
        if (rect != null && rect.DrivenBy == this) rect.DrivenBy = null;
        Scene.TryGetSystem<UiSystem>()?.RemoveCanvas(this);
    }

    /// <summary>
    /// A canvas under another canvas is part of that one's drawing: it lays out as a plain rectangle and
    /// its enabled flag shows or hides what it holds.
    /// </summary>
    public bool IsNested
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                if (p.Object.GetComponent<Canvas>() != null) return true;
            }
            return false;
        }
    }

    /// <summary>Places a screen canvas over the screen: its centre at the screen centre, scaled to the window.</summary>
    internal void ApplyLayout()
    {
        if (IsNested) return;
        var s = Scale;
        var pos = new Vector3(Engine.ScreenWidth * 0.5f, Engine.ScreenHeight * 0.5f, 0);
        var parent = Transform.Parent;
        // Usually a root object; under a plain holder object the canvas still covers the screen.
        var local = parent == null ? pos : parent.InverseTransformPoint(pos);
        if (Transform.LocalPosition != local) Transform.LocalPosition = local;
        var ps = parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(ps.X != 0 ? s / ps.X : s, ps.Y != 0 ? s / ps.Y : s, 1);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        var rot = parent == null ? Quaternion.Identity : Quaternion.Inverse(parent.Rotation);
        if (Transform.LocalRotation != rot) Transform.LocalRotation = rot;
    }

    /// <summary>Makes a root object with a canvas, tagged as given (the level timer looks for "canvas").</summary>
    public static Canvas Create(Scene scene, string name = "Canvas", float referenceWidth = 800, float referenceHeight = 600, string? tag = null)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = Layers.Ui;
        if (tag != null) obj.Tag = tag;
        var c = obj.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        return c;
    }
}
