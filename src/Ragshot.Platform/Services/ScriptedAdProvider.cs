namespace Ragshot.Platform;

/// <summary>
/// The provider of headless runs: a test says whether placements are ready and how a show ends.
/// Left alone, a show finishes by itself after <see cref="AutoFinishAfter"/> real seconds, as a
/// watched advertisement would, so a long test run is never held for good; null waits for the test.
/// </summary>
public sealed class ScriptedAdProvider : AdProvider
{
    private float _shownFor;

    /// <summary>Whether every placement is ready; placements named in <see cref="NotReady"/> never are.</summary>
    public bool Ready { get; set; } = true;
    public HashSet<string> NotReady { get; } = new(StringComparer.Ordinal);
    public float? AutoFinishAfter { get; set; } = DefaultLength;
    public const float DefaultLength = 5f;
    public List<string> Shown { get; } = new();
    public string? Showing { get; private set; }
    public string? InitializedWith { get; private set; }

    public override void Initialize(string gameId, bool testMode) => InitializedWith = gameId;

    public override bool IsReady(string placement) => Ready && !NotReady.Contains(placement);

    public override void Show(string placement)
    {
        Shown.Add(placement);
        Showing = placement;
        _shownFor = 0;
        ReportStarted();
    }

    public override void Update(float realDeltaTime)
    {
        if (Showing == null || AutoFinishAfter is not { } after) return;
        _shownFor += realDeltaTime;
        if (_shownFor >= after) Finish();
    }

    public override void Cancel() => Showing = null;

    public void Finish() => End(ShowResult.Finished);
    public void Skip() => End(ShowResult.Skipped);
    public void Fail() => End(ShowResult.Failed);

    /// <summary>Reports a service error to the listeners (a show in progress goes on).</summary>
    public void Error(string message) => ReportError(message);

    /// <summary>Tells the listeners a placement has loaded.</summary>
    public void AnnounceReady(string placement) => ReportReady(placement);

    private void End(ShowResult result)
    {
        if (Showing == null) throw new InvalidOperationException("no advertisement is showing");
        Showing = null;
        ReportFinished(result);
    }
}

/// <summary>ads.json "instant": a rewarded video counts as watched the moment it is asked for.</summary>
public sealed class InstantAdProvider : AdProvider
{
    public override void Initialize(string gameId, bool testMode) { }
    public override bool IsReady(string placement) => true;

    public override void Show(string placement)
    {
        ReportStarted();
        ReportFinished(ShowResult.Finished);
    }
}

/// <summary>ads.json "off": no placement is ever ready.</summary>
public sealed class NoAdProvider : AdProvider
{
    public override void Initialize(string gameId, bool testMode) { }
    public override bool IsReady(string placement) => false;
    public override void Show(string placement) => ReportFinished(ShowResult.Failed);
}
