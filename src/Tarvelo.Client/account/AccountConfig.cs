using Tarvelo.Client.App;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Account;

/// <summary>
/// The account settings of this run (review account, document addresses, code hint), handed over at start-up
/// by <see cref="ClientStartup.Apply"/>; the defaults until then.
/// </summary>
public static class AccountConfig
{
    private static readonly RunLocal<Holder> sRun = new(() => new Holder(), nameof(AccountConfig));

    public static ClientSettings.AccountSettings Current => sRun.Value.settings;

    public static void Configure(ClientSettings.AccountSettings? settings) => sRun.Value.settings = settings ?? new();

    /// <summary>
    /// Opens one of the operator's documents in the browser; an address that is not set only says so in the log.
    /// </summary>
    public static bool OpenDocument(string? url, string what)
    {
        if (string.IsNullOrEmpty(url))
        {
            Logger.LogWarning(what + "：未配置地址");
            return false;
        }
        return Application.OpenURL(url);
    }

    private sealed class Holder
    {
        public ClientSettings.AccountSettings settings = new();
    }
}
