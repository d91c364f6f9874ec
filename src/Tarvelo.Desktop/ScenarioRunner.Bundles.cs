using System.Collections;
using Tarvelo.Engine.Assets;
using OrvexManager;

namespace Tarvelo.Desktop;

internal sealed partial class ScenarioRunner
{
    // After an experience is left, nothing of its package may stay loaded: neither the package system's record of
    // its bundles nor a bundle the engine still holds from a file in the package's folder.
    private IEnumerator ExpectNoBundles(ScenarioStep step)
    {
        var project = step.Args[0];
        return WaitFor(step.Seconds(1, DefaultWaitSeconds), () =>
        {
            var loaded = new List<string>();
            if (AssetBundleManager.AssetBundles.TryGetValue(project, out var recorded))
                loaded.AddRange(recorded.Keys.Select(k => project + "/" + k));
            loaded.AddRange(AssetBundle.GetAllLoadedAssetBundles()
                .Where(b => b.path.Split(Path.DirectorySeparatorChar).Contains(project, StringComparer.Ordinal))
                .Select(b => b.path));
            return loaded.Count == 0 ? null : $"bundles of {project} still loaded: {string.Join(", ", loaded.Distinct().Order(StringComparer.Ordinal))}";
        });
    }
}
