namespace Tarvelo.LocalServices.Operator;

/// <summary>
/// The codes delivered to a host that runs without a phone network, by number; <see cref="Deliver"/> is an
/// <see cref="SmsDelivery"/>. Safe to read from any thread while requests deliver.
/// </summary>
public sealed class SmsInbox
{
    /// <summary>The line a person reads on a console in place of the text message.</summary>
    public static string Line(string mobile, string code) => "SMS code for " + mobile + ": " + code;

    private readonly object mLock = new();
    private readonly List<(string mobile, string code)> mDelivered = new();

    public void Deliver(string mobile, string code)
    {
        lock (mLock) mDelivered.Add((mobile, code));
    }

    /// <summary>The last code delivered for the number, or null.</summary>
    public string? LastCode(string mobile)
    {
        lock (mLock)
        {
            for (var i = mDelivered.Count - 1; i >= 0; i--)
                if (mDelivered[i].mobile == mobile) return mDelivered[i].code;
            return null;
        }
    }

    /// <summary>Every delivery so far, oldest first.</summary>
    public IReadOnlyList<(string mobile, string code)> Delivered
    {
        get
        {
            lock (mLock) return mDelivered.ToArray();
        }
    }
}
