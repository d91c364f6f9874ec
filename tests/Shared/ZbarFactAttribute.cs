namespace Tarvelo.Tests.Shared;

/// <summary>
/// A test that reads a QR code back with zbarimg (Debian's zbar-tools). Without it the test is reported as
/// skipped rather than passed; CI installs it and fails on any skip.
/// </summary>
public sealed class ZbarFactAttribute : FactAttribute
{
    public static readonly string? ZbarImg = new[] { "/usr/bin/zbarimg", "/usr/local/bin/zbarimg" }.FirstOrDefault(File.Exists);

    public ZbarFactAttribute()
    {
        if (ZbarImg is null) Skip = "needs zbarimg (zbar-tools)";
    }
}
