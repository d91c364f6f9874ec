/*
 * Builds a file's server URL by putting the base url in as given and escaping the other parts, so
 * that special characters in a name do not change the URL's structure.
 */
namespace OrvexManager;

/// <summary>"{url}/{project}/{version}/{platform}/{file}", each name escaped segment by segment.</summary>
public sealed class DefaultServerFilePath : IServerFilePath
{
    public string ServerPath(string url, string projectName, string version, string fileName) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/{4}", url,
            PackageNames.EscapeSegment(projectName), PackageNames.EscapeSegment(version),
            PackageNames.EscapeSegment(OrvexTools.GetCurrentPlatformName()), PackageNames.EscapePath(fileName));
}
