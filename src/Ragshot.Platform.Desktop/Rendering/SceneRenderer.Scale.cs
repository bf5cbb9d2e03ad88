using Raylib_cs;

namespace Ragshot.Platform.Desktop;

/// <summary>Render scale: the 3D scene is drawn into a smaller target and stretched; the UI is drawn after, at full size.</summary>
internal sealed partial class SceneRenderer
{
    private RenderTexture2D _scaledTarget;

    /// <summary>Share of the window's width and height the scene is drawn at, 0.5..1.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, DisplayOptions.RenderScaleMin, DisplayOptions.RenderScaleMax) : 1f;
    }
    private float _renderScale = 1f;

    /// <summary>The size the scene was last drawn at (the window's when not scaled).</summary>
    public (int Width, int Height) SceneSize { get; private set; }

    private bool Scaled => _renderScale < 0.999f;

    /// <summary>The scene's drawing size for a window of w×h, with the scaled target ready when it is smaller.</summary>
    private (int W, int H) BeginScaled(int w, int h)
    {
        if (!Scaled)
        {
            SceneSize = (w, h);
            return (w, h);
        }
        var sw = Math.Max(1, (int)MathF.Round(w * _renderScale));
        var sh = Math.Max(1, (int)MathF.Round(h * _renderScale));
        if (_scaledTarget.Id == 0 || _scaledTarget.Texture.Width != sw || _scaledTarget.Texture.Height != sh)
        {
            if (_scaledTarget.Id != 0) Raylib.UnloadRenderTexture(_scaledTarget);
            _scaledTarget = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_scaledTarget.Texture, TextureFilter.Bilinear);
        }
        SceneSize = (sw, sh);
        Raylib.BeginTextureMode(_scaledTarget);
        return (sw, sh);
    }

    /// <summary>Stretches the scaled scene over the window (or over the blur's target).</summary>
    private void EndScaled(int w, int h, bool blur)
    {
        if (!Scaled) return;
        Raylib.EndTextureMode();
        if (blur) Raylib.BeginTextureMode(_sceneTarget);
        var t = _scaledTarget.Texture;
        // Render targets are stored upside down.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        if (blur) Raylib.EndTextureMode();
    }

    private void UnloadScaled()
    {
        if (_scaledTarget.Id != 0) Raylib.UnloadRenderTexture(_scaledTarget);
        _scaledTarget = default;
    }
}
