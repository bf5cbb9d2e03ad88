using Ragshot.Platform;

namespace Ragshot.Game;

/// <summary>Shows its object's children while a condition holds (a panel that follows a menu's state).</summary>
public sealed class ShowWhile : Behaviour
{
    public Func<bool>? condition;
    private bool _shown = true;

    protected override void OnStart() => Apply();

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        var show = condition?.Invoke() ?? true;
        if (show == _shown) return;
        _shown = show;
        foreach (var c in Object.Transform.Children) c.Object.SetActive(show);
        if (Object.GetComponent<UiImage>() is { } img) img.Enabled = show;
    }
}
