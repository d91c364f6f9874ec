namespace Tarvelo.LocalServices.Positioning;

/// <summary>
/// The service's limits over time: least interval per key, requests per second per app id, and the waking-up
/// time after a site's first request. Shared by all request threads.
/// </summary>
internal sealed class RequestPacing(PositioningSettings settings)
{
    private readonly object mLock = new();
    private readonly Dictionary<string, long> mLastByKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<long>> mRecentByApp = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> mFirstBySite = new(StringComparer.Ordinal);

    /// <summary>The refusal this request gets, or null when it may be answered; <paramref name="nowMs"/> is the service clock.</summary>
    public LocalizeStatus? Admit(string key, string appId, string site, long nowMs)
    {
        lock (mLock)
        {
            // A refused request does not count as the key's last: a client that waits the interval gets through.
            if (mLastByKey.TryGetValue(key, out var last) && nowMs - last < settings.minIntervalMs) return LocalizeStatus.RequestIntervalTooLow;
            if (!mRecentByApp.TryGetValue(appId, out var recent)) mRecentByApp[appId] = recent = new Queue<long>();
            while (recent.Count > 0 && nowMs - recent.Peek() >= 1000) recent.Dequeue();
            if (recent.Count >= settings.qpsLimit) return LocalizeStatus.QpsLimitExceeded;
            recent.Enqueue(nowMs);
            mLastByKey[key] = nowMs;
            if (!mFirstBySite.TryGetValue(site, out var first)) mFirstBySite[site] = first = nowMs;
            if (nowMs - first < settings.wakeUpSeconds * 1000L) return LocalizeStatus.WakingUp;
            return null;
        }
    }
}
