using FubarDev.FtpServer;
using FubarDev.FtpServer.BackgroundTransfer;
using FubarDev.FtpServer.FileSystem;
using FubarDev.FtpServer.FileSystem.DotNet;
using FubarDev.FtpServer.FileSystem.Error;

namespace Tarvelo.LocalServices.Photos;

/// <summary>
/// The photo folder as the FTP account sees it: one flat folder. Reading, listing and deleting go to the
/// folder as it is; an upload is written to a hidden temp name and moved to its name only once the whole file
/// arrived, so a transfer that ends in a connection error, a timeout or the size limit (552) leaves nothing,
/// and the web site never serves half a photo. No folder can be made.
/// </summary>
internal sealed class PhotoFileSystem(string root, FtpSettings settings, FtpFaults faults, IFtpConnection? connection) : IUnixFileSystem
{
    private const string TempPrefix = ".upload-";

    private readonly DotNetFileSystem mInner = new(root, false);

    public bool SupportsAppend => false;

    public bool SupportsNonEmptyDirectoryDelete => false;

    public StringComparer FileSystemEntryComparer => StringComparer.Ordinal;

    public IUnixDirectoryEntry Root => mInner.Root;

    public async Task<IReadOnlyList<IUnixFileSystemEntry>> GetEntriesAsync(IUnixDirectoryEntry directoryEntry, CancellationToken cancellationToken)
    {
        var all = await mInner.GetEntriesAsync(directoryEntry, cancellationToken).ConfigureAwait(false);
        return all.Where(e => !e.Name.StartsWith('.')).ToList();
    }

    public Task<IUnixFileSystemEntry?> GetEntryByNameAsync(IUnixDirectoryEntry directoryEntry, string name, CancellationToken cancellationToken) =>
        name.StartsWith('.') ? Task.FromResult<IUnixFileSystemEntry?>(null) : mInner.GetEntryByNameAsync(directoryEntry, name, cancellationToken);

    public Task<IUnixFileSystemEntry> MoveAsync(IUnixDirectoryEntry parent, IUnixFileSystemEntry source, IUnixDirectoryEntry target, string fileName, CancellationToken cancellationToken)
    {
        if (!target.IsRoot || !PhotoNames.IsValid(fileName)) throw new FileNameNotAllowedException("File name not allowed");
        return mInner.MoveAsync(parent, source, target, fileName, cancellationToken);
    }

    public Task UnlinkAsync(IUnixFileSystemEntry entry, CancellationToken cancellationToken) => mInner.UnlinkAsync(entry, cancellationToken);

    public Task<IUnixDirectoryEntry> CreateDirectoryAsync(IUnixDirectoryEntry targetDirectory, string directoryName, CancellationToken cancellationToken) =>
        throw new FileNameNotAllowedException("Folders cannot be made here");

    public Task<Stream> OpenReadAsync(IUnixFileEntry fileEntry, long startPosition, CancellationToken cancellationToken) =>
        mInner.OpenReadAsync(fileEntry, startPosition, cancellationToken);

    public Task<IBackgroundTransfer?> AppendAsync(IUnixFileEntry fileEntry, long? startPosition, Stream data, CancellationToken cancellationToken) =>
        throw new FileNameNotAllowedException("Appending is not supported");

    public async Task<IBackgroundTransfer?> CreateAsync(IUnixDirectoryEntry targetDirectory, string fileName, Stream data, CancellationToken cancellationToken)
    {
        if (!targetDirectory.IsRoot || !PhotoNames.IsValid(fileName)) throw new FileNameNotAllowedException("File name not allowed");
        await ReceiveAsync(fileName, data, cancellationToken).ConfigureAwait(false);
        return null;
    }

    public async Task<IBackgroundTransfer?> ReplaceAsync(IUnixFileEntry fileEntry, Stream data, CancellationToken cancellationToken)
    {
        if (!PhotoNames.IsValid(fileEntry.Name) || !File.Exists(Path.Combine(root, fileEntry.Name))) throw new FileNameNotAllowedException("File name not allowed");
        await ReceiveAsync(fileEntry.Name, data, cancellationToken).ConfigureAwait(false);
        return null;
    }

    public Task<IUnixFileSystemEntry> SetMacTimeAsync(IUnixFileSystemEntry entry, DateTimeOffset? modify, DateTimeOffset? access, DateTimeOffset? create, CancellationToken cancellationToken) =>
        mInner.SetMacTimeAsync(entry, modify, access, create, cancellationToken);

    private async Task ReceiveAsync(string name, Stream data, CancellationToken cancel)
    {
        var cut = faults.TakeCut(connection);
        var temp = Path.Combine(root, TempPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                long total = 0;
                while (true)
                {
                    // Each read has the idle time to arrive: a stalled sender ends the transfer, not the server.
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                    idle.CancelAfter(settings.IdleTimeout);
                    int n;
                    try
                    {
                        n = await data.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        throw new IOException("The upload stalled");
                    }
                    if (n == 0) break;
                    if (cut is not null && total + n >= cut.AfterBytes)
                    {
                        // An injected cut: the connection drops in the middle of the file.
                        await data.DisposeAsync().ConfigureAwait(false);
                        throw new IOException("The connection was cut");
                    }
                    total += n;
                    // Past the limit the rest is read and dropped, so the sender finishes and reads the 552; only one
                    // that goes on far past it has its connection closed mid-file.
                    if (total > settings.MaxFileBytes * 2) throw new StorageExceededException("File larger than the limit");
                    if (total <= settings.MaxFileBytes) await file.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                }
                if (total > settings.MaxFileBytes) throw new StorageExceededException("File larger than the limit");
            }
            File.Move(temp, Path.Combine(root, name), overwrite: true);
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
                // Nothing more can be done; the hidden name is never listed or served.
            }
        }
    }
}
