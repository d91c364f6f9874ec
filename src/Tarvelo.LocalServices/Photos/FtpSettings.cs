using System.Security.Cryptography;

namespace Tarvelo.LocalServices.Photos;

/// <summary>The photo FTP server: where it listens, its one account and its limits.</summary>
public sealed class FtpSettings
{
    public const long DefaultMaxFileBytes = 32L * 1024 * 1024;

    /// <summary>Port on 127.0.0.1; 0 takes any free port.</summary>
    public int Port { get; init; }

    /// <summary>The one account that may log in; an empty user or password is generated at start.</summary>
    public string User { get; init; } = "";

    public string Password { get; init; } = "";

    /// <summary>Largest file an upload may leave; a longer one is refused with 552 and nothing stays.</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    /// <summary>Connections open at once; the next one is turned away.</summary>
    public int MaxConnections { get; init; } = 16;

    /// <summary>A connection with no command or transfer for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>These settings with an empty user or password replaced by a random one.</summary>
    public FtpSettings WithGeneratedAccount() => new()
    {
        Port = Port,
        User = string.IsNullOrEmpty(User) ? "photos-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) : User,
        Password = string.IsNullOrEmpty(Password) ? NewPassword() : Password,
        MaxFileBytes = MaxFileBytes,
        MaxConnections = MaxConnections,
        IdleTimeout = IdleTimeout,
    };

    public static string NewPassword() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
