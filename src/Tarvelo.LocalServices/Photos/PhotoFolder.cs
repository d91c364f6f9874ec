namespace Tarvelo.LocalServices.Photos;

/// <summary>The folder uploaded photos live in, shared by the FTP server and the photo site.</summary>
public sealed record PhotoFolder(string Path);
