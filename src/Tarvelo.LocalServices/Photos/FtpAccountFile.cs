using System.Text.Json;

namespace Tarvelo.LocalServices.Photos;

/// <summary>
/// The FTP account of the console host as a JSON file ({"user": …, "password": …}). Without one given, the host
/// keeps a generated account in its data folder, written for this user only, so the password is never printed.
/// </summary>
public static class FtpAccountFile
{
    public const string DefaultName = "ftp-account.json";

    private sealed record Account(string user, string password);

    /// <summary>Reads the account; a missing or malformed file, or one without both values, throws <see cref="InvalidDataException"/>.</summary>
    public static (string user, string password) Read(string path)
    {
        Account? account;
        try
        {
            account = JsonSerializer.Deserialize<Account>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Never the file's text: it holds the password.
            throw new InvalidDataException($"{path}: not a readable FTP account file");
        }
        if (account is null || string.IsNullOrEmpty(account.user) || string.IsNullOrEmpty(account.password))
            throw new InvalidDataException($"{path}: the FTP account needs a user and a password");
        return (account.user, account.password);
    }

    /// <summary>The account kept at <paramref name="path"/>, generated and written owner-only when the file is missing.</summary>
    public static (string user, string password) ReadOrCreate(string path)
    {
        if (File.Exists(path)) return Read(path);
        var generated = new FtpSettings().WithGeneratedAccount();
        var json = JsonSerializer.Serialize(new Account(generated.User, generated.Password));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(json);
        return (generated.User, generated.Password);
    }
}
