using Microsoft.AspNetCore.Http;
using Tarvelo.LocalServices.Pages;

namespace Tarvelo.LocalServices.Site;

/// <summary>
/// The operator's documents the app links to: the user agreement, the privacy policy and the about page, read
/// at start from "site/" of the content folder and served at their fixed paths. A missing file is 404; a
/// request path never reaches the file system.
/// </summary>
public sealed class SiteHost
{
    public const string Folder = "site";

    /// <summary>The document paths, each the name of its file in <see cref="Folder"/>.</summary>
    public static readonly string[] Paths = ["/useragreement.html", "/privacy.html", "/about.html"];

    private readonly FixedPages mPages = new();

    public SiteHost(string? contentRoot)
    {
        if (string.IsNullOrEmpty(contentRoot)) return;
        foreach (var path in Paths) mPages.AddIfPresent(path, Path.Combine(contentRoot, Folder, path.TrimStart('/')));
    }

    /// <summary>The document paths this host answers.</summary>
    public IReadOnlyCollection<string> Known => mPages.Known;

    public Task HandleAsync(HttpContext ctx) => mPages.HandleAsync(ctx);
}
