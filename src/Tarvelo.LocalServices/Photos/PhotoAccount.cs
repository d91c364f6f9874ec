using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using FubarDev.FtpServer.AccountManagement;

namespace Tarvelo.LocalServices.Photos;

/// <summary>Lets in the one configured account and nobody else ("anonymous" included): every other login gets 530.</summary>
internal sealed class PhotoAccount(FtpSettings settings) : IMembershipProvider
{
    public Task<MemberValidationResult> ValidateUserAsync(string username, string password)
    {
        // Compared in constant time, so the answer's timing tells nothing of the password.
        var ok = Same(username, settings.User) & Same(password, settings.Password);
        if (!ok) return Task.FromResult(new MemberValidationResult(MemberValidationStatus.InvalidLogin));
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, username)], "photos");
        return Task.FromResult(new MemberValidationResult(MemberValidationStatus.AuthenticatedUser, new ClaimsPrincipal(identity)));
    }

    private static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given ?? "")), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
