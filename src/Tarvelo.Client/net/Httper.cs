using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Net;

/// <summary>
/// The one queue for the app's HTTP requests. Submitting only queues; each frame's <see cref="OnUpdate"/>
/// evaluates finished transfers (retrying a failure up to three attempts in all, straight away and ahead of
/// everything pending) and starts pending ones while fewer than <see cref="maxCount"/> are in flight. Each
/// callback runs once, on the main thread, from <see cref="OnUpdate"/>.
/// </summary>
public sealed partial class Httper : Singleton<Httper>
{
    /// <summary>Completion callback: body bytes and text (none and empty on failure), the caller's context, the error flag and text.</summary>
    public delegate void Handle(byte[]? data, string text, object[] param, bool error, string errorMsg);

    private Behaviour? mMono;
    private int mCount = 5;
    private readonly List<Loader> mApply = new();
    private readonly List<Loader> mRequest = new();
    private readonly List<Loader> mList = new();

    /// <summary>Transfers allowed in flight at once.</summary>
    public int maxCount
    {
        get => mCount;
        set => mCount = value;
    }

    /// <summary>Transfers in flight.</summary>
    public int applyCount => mApply.Count;

    /// <summary>Requests waiting to start.</summary>
    public int requestCount => mRequest.Count;

    /// <summary>The host of the transfer routines; nothing starts until it is set.</summary>
    public void Initalize(Behaviour mono) => mMono = mono;

    public void ApplyGet(string url, Handle? handle, object[]? param) => Add(new Loader(url, RequestType.Get, null, null, null, handle, param));

    public void ApplyGet(string url, Dictionary<string, string>? headers, Handle? handle, object[]? param) =>
        Add(new Loader(url, RequestType.Get, headers, null, null, handle, param));

    public void ApplyPost(string url, string data, Handle? handle) => Add(new Loader(url, RequestType.Post, null, null, data, handle, null));

    public void ApplyPost(string url, string data, Handle? handle, object[]? param) =>
        Add(new Loader(url, RequestType.Post, null, null, data, handle, param));

    public void ApplyPost(string url, string data, Dictionary<string, string>? headers, Handle? handle, object[]? param) =>
        Add(new Loader(url, RequestType.Post, headers, null, data, handle, param));

    public void ApplyPost(string url, FormFields form, Handle? handle) => Add(new Loader(url, RequestType.Post, null, form, null, handle, null));

    public void ApplyPost(string url, FormFields form, Handle? handle, object[]? param) =>
        Add(new Loader(url, RequestType.Post, null, form, null, handle, param));

    public void ApplyPost(string url, FormFields form, Dictionary<string, string>? headers, Handle? handle, object[]? param) =>
        Add(new Loader(url, RequestType.Post, headers, form, null, handle, param));

    public void AppDelete(string url, Handle? handle, object[]? param) => Add(new Loader(url, RequestType.Delete, null, null, null, handle, param));

    public void AppDelete(string url, Dictionary<string, string>? headers, Handle? handle, object[]? param) =>
        Add(new Loader(url, RequestType.Delete, headers, null, null, handle, param));

    private void Add(Loader loader) => mRequest.Add(loader);

    /// <summary>Advances the queue; once a frame, from the root component, before the image cache.</summary>
    public void OnUpdate()
    {
        mList.Clear();
        // By index: a callback may submit or clear while the walk is on.
        for (var i = 0; i < mApply.Count; i++)
        {
            var loader = mApply[i];
            if (!loader.done) continue;
            mList.Add(loader);
            if (!loader.OnLoaded()) mRequest.Insert(0, loader);
        }
        foreach (var loader in mList) mApply.Remove(loader);

        while (mApply.Count < mCount && mRequest.Count > 0)
        {
            // A host that cannot run routines now counts as unset: the request waits instead of sticking in flight.
            if (mMono is null || mMono.isDestroyed || !mMono.gameObject.activeInHierarchy) break;
            var next = mRequest[0];
            mRequest.RemoveAt(0);
            mApply.Add(next);
            mMono.StartCoroutine(next.Request());
        }
    }

    /// <summary>Drops every transfer, in flight or pending, without calling back.</summary>
    public void Clear()
    {
        foreach (var loader in mApply) loader.Close();
        foreach (var loader in mRequest) loader.Close();
        mApply.Clear();
        mRequest.Clear();
    }
}
