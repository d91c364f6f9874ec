using System.Globalization;
using FubarDev.FtpServer.Localization;
using NGettext;

namespace Tarvelo.LocalServices.Photos;

/// <summary>
/// The server's replies in their built-in English texts under the invariant culture: the library's own loader
/// asks for the culture "en", which does not exist where globalization is invariant, and then accepts no connection.
/// </summary>
internal sealed class InvariantCatalogLoader : IFtpCatalogLoader
{
    public CultureInfo DefaultLanguage => CultureInfo.InvariantCulture;

    public ICatalog DefaultCatalog { get; } = new Catalog(CultureInfo.InvariantCulture);

    public IReadOnlyCollection<string> GetSupportedLanguages() => [];

    public Task<ICatalog> LoadAsync(CultureInfo language, CancellationToken cancellationToken = default) => Task.FromResult(DefaultCatalog);
}
