using FubarDev.FtpServer;
using FubarDev.FtpServer.FileSystem;

namespace Tarvelo.LocalServices.Photos;

/// <summary>Gives each logged-in connection the photo folder, with that connection for its planned cuts.</summary>
internal sealed class PhotoFileSystemFactory(PhotoFolder folder, FtpSettings settings, FtpFaults faults, IFtpConnectionAccessor connection) : IFileSystemClassFactory
{
    public Task<IUnixFileSystem> Create(IAccountInformation accountInformation) =>
        Task.FromResult<IUnixFileSystem>(new PhotoFileSystem(folder.Path, settings, faults, connection.FtpConnection));
}
