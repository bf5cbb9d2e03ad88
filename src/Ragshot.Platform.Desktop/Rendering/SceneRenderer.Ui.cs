/*
 * Plays back the UI system's draw list over the finished scene, and decides whether that scene
 * needs a blur. DrawScene asks ActiveBlur before any pass, since the answer routes the scene into
 * an off-screen target, and calls DrawUi last, so the UI itself stays sharp. A scene without a UI
 * system gets neither.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ragshot.Platform.Desktop;

internal sealed partial class SceneRenderer
{
    private BlurEffect? _blurEffect;

    /// <summary>
    /// Also refreshes _blurEffect each call; no UI system, no effect or zero iterations all give
    /// false.
    /// </summary>
    private bool ActiveBlur(Scene scene)
    {
        _blurEffect = scene.TryGetSystem<UiSystem>()?.ActiveBlur;
        return _blurEffect is { Iterations: > 0 };
    }

    /// <summary>The UI's recorded draw list, in order, with clipping.</summary>
    private void DrawUi(Scene scene)
    {
        var ui = scene.TryGetSystem<UiSystem>();
        if (ui == null) return;
        var commands = ui.DrawList.Commands;
        var clipped = false;
        Rect clip = default;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // Scissor state changes only when the clip differs from the previous command's, so
            // runs sharing a clip share one scissor.
            if (c.HasClip != clipped || (c.HasClip && c.Clip != clip))
            {
                if (clipped) Raylib.EndScissorMode();
                clipped = c.HasClip;
                clip = c.Clip;
                if (clipped)
                {
                    if (clip.Width <= 0 || clip.Height <= 0) continue;
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                }
            }
            // Later commands with the same empty clip skip the block above, so they are dropped
            // here.
            if (clipped && (clip.Width <= 0 || clip.Height <= 0)) continue;
            var col = ToRl(c.Color);
            var r = c.Rect;
            switch (c.Kind)
            {
                case UiDrawKind.FilledRect:
                    var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                    // Capped at half the shorter side, then turned into raylib's 0..1 roundness:
                    // 100×40 with radius 10 gives 10 * 2 / 40 = 0.5. Reaching 0.5 also means the
                    // divisor is at least 1.
                    var radius = MathF.Min(c.CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
                    if (radius >= 0.5f)
                    {
                        Raylib.DrawRectangleRounded(rect, radius * 2f / MathF.Min(r.Width, r.Height), 8, col);
                    }
                    else
                    {
                        Raylib.DrawRectangleRec(rect, col);
                    }
                    break;
                case UiDrawKind.Texture:
                    // A picture the game handed over by name; any other name draws as its tint.
                    if (!DrawUiPicture(scene, c.Texture, r, col)) Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), col);
                    break;
                case UiDrawKind.Text:
                    if (!c.Chars.IsEmpty) Fonts.Draw(c.Chars.Span, r.Position, c.FontSize, col);
                    break;
                case UiDrawKind.Line:
                    Raylib.DrawLineEx(c.From, c.To, MathF.Max(1f, c.Thickness), col);
                    break;
            }
        }
        // A scissor left on would also cut the overlay drawn next.
        if (clipped) Raylib.EndScissorMode();
    }
}
