using System.Numerics;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>The player's tools of every sandbox scene: slow motion and freeze, with their HUD label.</summary>
public static class SandboxTools
{
    public const string TimeLabelName = "time mode";

    public static void Attach(Scene s, SandboxRig rig)
    {
        var label = UiBuild.Text(rig.Hud.Transform, TimeLabelName, "", 28, new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(300, 38),
            TextAnchor.MiddleCenter, new Color(0.55f, 0.85f, 1f));
        label.RaycastTarget = false;
        var time = s.CreateObject("time tools").AddComponent<TimeTools>();
        time.label = label;
        rig.Rig.Walker.timeTools = time;
    }
}
