using System.Globalization;
using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Labels a scene with its build index ("Level 12").</summary>
public class uicontroller : Behaviour
{
    public UiText? scenetext;

    protected override void OnStart() =>
        scenetext!.Localized(e => e.T("Level {0}", Scene.BuildIndex));
}
