using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Tarvelo.LocalServices.Operator;

namespace Tarvelo.LocalServices.Pages;

/// <summary>
/// The web pages adverts open, under "/pages/": each address a recommendation of the catalogue seed names, read
/// at start from "catalogue/pages/NAME.html" of the content folder. Any other path is 404; a request path never
/// reaches the file system.
/// </summary>
public sealed partial class PageHost
{
    public const string Prefix = "/pages/";
    public const string Folder = "catalogue/pages";

    private readonly FixedPages mPages = new();

    [GeneratedRegex(@"\A/pages/(?<name>[a-z0-9-]{1,40})\.html\z", RegexOptions.CultureInvariant)]
    private static partial Regex PagePath();

    public PageHost(string? contentRoot)
    {
        if (string.IsNullOrEmpty(contentRoot)) return;
        foreach (var url in CatalogueSeed.Load(contentRoot).recommendations.Select(r => r.url))
        {
            var match = PagePath().Match(url);
            if (match.Success) mPages.AddIfPresent(url, Path.Combine(contentRoot, Folder, match.Groups["name"].Value + ".html"));
        }
    }

    /// <summary>The page paths this host answers.</summary>
    public IReadOnlyCollection<string> Known => mPages.Known;

    public Task HandleAsync(HttpContext ctx) => mPages.HandleAsync(ctx);
}
