using System.Diagnostics.Metrics;

namespace Tidebolt.Leaderboard.Operations;

/// <summary>
/// The service's own measurements, beside ASP.NET Core's requests and latency by route: what became of each report
/// and why, the checks waiting for a checker, the processor time each check took, and the store's failures.
/// Prometheus reads them at /metrics. The meter belongs to the factory, which ends it with the service.
/// </summary>
public sealed class ServiceMetrics
{
    public const string METER = "Tidebolt.Leaderboard";

    private readonly Meter meter;
    private readonly Counter<long> reports;
    private readonly Histogram<double> checkCpu;
    private readonly Counter<long> storeErrors;

    public ServiceMetrics(IMeterFactory meters)
    {
        meter = meters.Create(METER);
        reports = meter.CreateCounter<long>("tidebolt.reports", "{report}", "Reports by what became of them (accepted, refused, deferred) and their reason code");
        checkCpu = meter.CreateHistogram<double>("tidebolt.check.cpu", "s", "Processor time of one replay check",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30] });
        storeErrors = meter.CreateCounter<long>("tidebolt.store.errors", "{error}", "Store calls that failed (kind: failed) or found their connection broken and ran again (kind: broken_connection)");
    }

    /// <summary>How a report was answered: "accepted", "refused" (judged, or refused outright) or "deferred" (to be sent again).</summary>
    public void Report(string outcome, string reasonCode) =>
        reports.Add(1, new KeyValuePair<string, object?>("outcome", outcome), new KeyValuePair<string, object?>("reason", reasonCode));

    public void CheckCpu(double seconds) => checkCpu.Record(seconds);

    public void StoreError(string kind) => storeErrors.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public void ObserveWaitingChecks(Func<int> waiting) =>
        meter.CreateObservableGauge("tidebolt.checks.waiting", waiting, "{check}", "Reports waiting for a free checker");
}
