using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ragshot.Platform.Desktop;

/// <summary>Pictures on the UI (a save slot's thumbnail) and the world captures they are made from.</summary>
internal sealed unsafe partial class SceneRenderer
{
    // Uploaded once per picture version; a few dozen at most (the save slots).
    private readonly Dictionary<string, (Texture2D Texture, int Version)> _uiTextures = new(StringComparer.Ordinal);
    private const int MaxUiTextures = 64;

    /// <summary>
    /// Answers a waiting <see cref="FrameCapture"/> with the world as drawn, before the UI goes over it;
    /// with the blur on, the unblurred picture from the scene target.
    /// </summary>
    private void CaptureWorld(Engine engine, bool blur, int w, int h)
    {
        if (engine.TryGetService<FrameCapture>() is not { IsPending: true } capture || w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (blur && _sceneTarget.Id != 0)
        {
            var image = Raylib.LoadImageFromTexture(_sceneTarget.Texture);
            try
            {
                if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return;
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                // A render target is stored bottom row first.
                capture.Deliver(Picture.ScaledDown(pixels, image.Width, image.Height, capture.MaxWidth, bottomUp: true));
            }
            finally { Raylib.UnloadImage(image); }
            return;
        }
        var screen = Rlgl.ReadScreenPixels(w, h);
        if (screen == null) return;
        try { capture.Deliver(Picture.ScaledDown(new ReadOnlySpan<byte>(screen, w * h * 4), w, h, capture.MaxWidth)); }
        finally { Raylib.MemFree(screen); }
    }

    /// <summary>Draws the named picture over the rectangle; false when there is none by that name.</summary>
    private bool DrawUiPicture(Scene scene, string? name, Rect r, RlColor tint)
    {
        if (name == null || scene.Engine.TryGetService<UiPictures>() is not { } pictures || !pictures.TryGet(name, out var picture, out var version)) return false;
        if (!_uiTextures.TryGetValue(name, out var held) || held.Version != version)
        {
            if (held.Texture.Id != 0) Raylib.UnloadTexture(held.Texture);
            if (_uiTextures.Count >= MaxUiTextures) UnloadUiTextures();
            fixed (byte* data = picture.Rgba)
            {
                var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                held = (Raylib.LoadTextureFromImage(image), version);
            }
            Raylib.SetTextureFilter(held.Texture, TextureFilter.Bilinear);
            _uiTextures[name] = held;
        }
        if (held.Texture.Id == 0) return false;
        Raylib.DrawTexturePro(held.Texture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, tint);
        return true;
    }

    private void UnloadUiTextures()
    {
        foreach (var (_, t) in _uiTextures) if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        _uiTextures.Clear();
    }
}
