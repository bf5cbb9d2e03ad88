namespace Ragshot.Platform;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowResult { Finished, Skipped, Failed }

/// <summary>Told about every advertisement the service shows, whoever asked for it.</summary>
public interface IAdListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, ShowResult result);
}

/// <summary>
/// The advertising service. There is no ad network on the desktop: a provider stands in for one
/// (the game's own full-screen stand-in, an instant or an absent one, or a scripted one that tests
/// drive) and reports ready, started and finished as a real one would. Results reach callers and
/// listeners on the main thread at the end of a frame, never inside the call that asked for them.
/// While an advertisement shows the engine holds the loaded scene (see <see cref="Engine.Overlay"/>).
/// </summary>
public sealed class AdService : EngineService
{
    /// <summary>The placement a plain <see cref="Show()"/> uses.</summary>
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    private readonly List<IAdListener> _listeners = new();
    private readonly Queue<Notice> _notices = new();
    private AdProvider _provider = new ScriptedAdProvider();
    private string? _updateName;
    private Showing? _showing;

    private enum NoticeKind { Ready, Error, Started, Finished }
    private readonly record struct Notice(NoticeKind Kind, string Text, ShowResult Result, Action<ShowResult>? Callback);
    private sealed record Showing(string Placement, Action<ShowResult>? Callback);

    /// <summary>The provider behind the service; scripted until the game picks one. Set before the first use.</summary>
    public AdProvider Provider
    {
        get => _provider;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _provider = value;
            _updateName = null;
            value.Service = this;
            if (IsInitialized) value.Initialize(GameId!, TestMode);
        }
    }

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    /// <summary>True from a show's start to its result.</summary>
    public bool IsShowing => _showing != null;
    public string? ShowingPlacement => _showing?.Placement;
    /// <summary>Advertisements that started since the engine began.</summary>
    public int ShownCount { get; private set; }
    public int FinishedCount { get; private set; }

    protected internal override void OnAttach() => _provider.Service = this;

    /// <summary>Starts the provider loading. Later calls do nothing (every level start calls it).</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        _provider.Initialize(GameId, testMode);
    }

    /// <summary>Whether the placement (the default one when null) can be shown now.</summary>
    public bool IsReady(string? placement = null) =>
        IsInitialized && _showing == null && _provider.IsReady(placement ?? DefaultPlacement);

    public void Show() => Show(DefaultPlacement, null);

    public void Show(string placement) => Show(placement, null);

    /// <summary>Shows a placement; the result reaches <paramref name="callback"/> and the listeners. Not ready: it fails.</summary>
    public void Show(string placement, Action<ShowResult>? callback)
    {
        placement ??= DefaultPlacement;
        if (!IsReady(placement))
        {
            Engine.Log.Info($"ads: '{placement}' is not ready; the show fails");
            _notices.Enqueue(new Notice(NoticeKind.Finished, placement, ShowResult.Failed, callback));
            return;
        }
        _showing = new Showing(placement, callback);
        ShownCount++;
        Engine.BeginOverlay("advertisement", _provider.BuildOverlay(placement));
        _provider.Show(placement);
    }

    public void AddListener(IAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IAdListener listener) => _listeners.Remove(listener);

    public int ListenerCount => _listeners.Count;

    // ---- reported by the provider ----

    internal void ReportReady(string placement) => _notices.Enqueue(new Notice(NoticeKind.Ready, placement, default, null));

    internal void ReportError(string message)
    {
        Engine.Log.Warning("ads: " + message);
        _notices.Enqueue(new Notice(NoticeKind.Error, message, default, null));
    }

    internal void ReportStarted()
    {
        if (_showing is { } s) _notices.Enqueue(new Notice(NoticeKind.Started, s.Placement, default, null));
    }

    internal void ReportFinished(ShowResult result)
    {
        if (_showing is not { } s) return;
        _showing = null;
        Engine.EndOverlay();
        if (result == ShowResult.Finished) FinishedCount++;
        _notices.Enqueue(new Notice(NoticeKind.Finished, s.Placement, result, s.Callback));
    }

    protected internal override void OnFrameEnd()
    {
        // Named and called without a string or closure per frame: every sandbox scene runs this.
        _updateName ??= _provider.GetType().Name + ".Update";
        Engine.Guard(null, _updateName, this, static s => s._provider.Update(s.Engine.Time.UnscaledDeltaTime));
        // Only what was queued before this pass: a handler that shows another ad is answered next frame.
        for (var n = _notices.Count; n > 0; n--) Deliver(_notices.Dequeue());
    }

    protected internal override void OnShutdown()
    {
        if (_showing != null) _provider.Cancel();
        _showing = null;
    }

    private void Deliver(Notice n)
    {
        if (n.Kind == NoticeKind.Finished && n.Callback is { } cb)
            Engine.Guard(null, "ad result callback", () => cb(n.Result));
        // A copy: listeners may remove themselves (or be destroyed) in their handler.
        foreach (var l in _listeners.ToArray())
        {
            if (!_listeners.Contains(l)) continue;
            var name = l.GetType().Name;
            switch (n.Kind)
            {
                case NoticeKind.Ready: Engine.Guard(l as Component, "OnAdReady", () => l.OnAdReady(n.Text)); break;
                case NoticeKind.Error: Engine.Guard(l as Component, "OnAdError", () => l.OnAdError(n.Text)); break;
                case NoticeKind.Started: Engine.Guard(l as Component, "OnAdStarted", () => l.OnAdStarted(n.Text)); break;
                case NoticeKind.Finished: Engine.Guard(l as Component, "OnAdFinished", () => l.OnAdFinished(n.Text, n.Result)); break;
            }
        }
    }
}

/// <summary>What stands in for an ad network. Reports back through the protected Report methods.</summary>
public abstract class AdProvider
{
    public AdService Service { get; internal set; } = null!;

    public abstract void Initialize(string gameId, bool testMode);
    public abstract bool IsReady(string placement);
    /// <summary>Begins showing; call <see cref="ReportStarted"/> then, later, <see cref="ReportFinished"/>.</summary>
    public abstract void Show(string placement);
    /// <summary>What the advertisement draws over the held game (null: nothing drawn).</summary>
    public virtual Action<Scene>? BuildOverlay(string placement) => null;
    /// <summary>Once a frame, with real seconds; runs while the game is held.</summary>
    public virtual void Update(float realDeltaTime) { }
    /// <summary>The engine is shutting down during a show.</summary>
    public virtual void Cancel() { }

    protected void ReportReady(string placement) => Service.ReportReady(placement);
    protected void ReportError(string message) => Service.ReportError(message);
    protected void ReportStarted() => Service.ReportStarted();
    protected void ReportFinished(ShowResult result) => Service.ReportFinished(result);
}
