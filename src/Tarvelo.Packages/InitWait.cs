using System.Collections;

namespace OrvexManager;

/// <summary>Waits for the package's initialisation when it has not happened yet.</summary>
internal sealed class InitWait
{
    public string error = "";

    public IEnumerator Wait()
    {
        if (AssetBundleManager.isInited) yield break;
        var init = AssetBundleManager.InitializeAsync();
        if (init is not null) yield return init;
        if (!AssetBundleManager.isInited) error = init?.error is { Length: > 0 } e ? e : "AssetBundleManager 没有初始化!";
    }
}
