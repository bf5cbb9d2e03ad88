using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>
/// Ties the ragdoll grid to the line-up behind it: the character whose button the mouse is over
/// (or the keys have focused) turns to face the camera and hops, so each button shows whom it loads.
/// </summary>
public sealed class LineupHighlight : Behaviour
{
    /// <summary>The characters' roots in grid order, with the turn each stands at.</summary>
    public SceneObject[] characters = [];
    public Quaternion[] rest = [];
    public IReadOnlyList<string> labels = RagdollGrid.DisplayLabels;

    private Vector3[] _home = [];
    private int _shown = -1;
    private float _since;

    protected override void OnStart()
    {
        _home = new Vector3[characters.Length];
        for (var i = 0; i < characters.Length; i++) _home[i] = characters[i].Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        var pick = Picked();
        if (pick != _shown)
        {
            if (_shown >= 0) Place(_shown, 0, rest[_shown]);
            _shown = pick;
            _since = 0;
        }
        if (_shown < 0) return;
        _since += Time.UnscaledDeltaTime;
        // A hop on pick, then a slow sway facing the camera.
        var hop = MathF.Max(0, MathF.Sin(MathF.Min(_since * 7f, MathF.PI))) * 0.18f;
        var sway = MathF.Sin(_since * 2.2f) * 6f;
        Place(_shown, hop, MathUtil.FromEuler(0, 180 + sway, 0));
    }

    private void Place(int i, float lift, Quaternion turn)
    {
        var t = characters[i].Transform;
        t.Position = _home[i] + new Vector3(0, lift, 0);
        t.Rotation = turn;
    }

    /// <summary>The grid button under the mouse or with the focus, as the last repaint drew them.</summary>
    private int Picked()
    {
        var gui = Gui;
        if (gui.FocusVisible && gui.Focused is { } f) return IndexOf(f.Text);
        if (Input.Captured) return -1;
        var p = Input.PrimaryPointerPosition / gui.Scale;
        foreach (var c in gui.Controls)
        {
            if (c.Enabled && c.Rect.Contains(p)) return IndexOf(c.Text);
        }
        return -1;
    }

    private int IndexOf(string? label)
    {
        for (var i = 0; i < labels.Count; i++) if (labels[i] == label) return i;
        return -1;
    }
}
