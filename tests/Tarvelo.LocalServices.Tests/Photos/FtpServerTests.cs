/*
 * Uploads, lists and deletes through FluentFTP, or through a raw control connection where the
 * client would get in the way, then compares the reply codes with the photo folder on disk and
 * with what the host serves over HTTP. One PhotoHostFixture, and so one running server, is shared
 * through the collection. The constructor therefore resets the faults and empties the folder
 * before each test, which works because xUnit runs the tests of a collection one after another.
 * Faults are planned through the fixture's Inject, under a path made of "ftp", the command and the
 * file name.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using FluentFTP;
using FluentFTP.Exceptions;

namespace Tarvelo.LocalServices.Tests.Photos;

/// <summary>The photo FTP server against a real FTP client: its one account, its name rule, its limits and its faults.</summary>
[Collection(nameof(PhotoServerCollection))]
public sealed class FtpServerTests
{
    private readonly PhotoHostFixture mF;

    public FtpServerTests(PhotoHostFixture fixture)
    {
        mF = fixture;
        mF.Host.Faults!.Reset();
        foreach (var f in Directory.GetFiles(mF.Photos)) File.Delete(f);
    }

    /// <summary>
    /// Repeatable content: each byte is the low eight bits of index * 31 + seed, so seed 1 starts
    /// 1, 32, 63 and wraps at index 9, where 280 becomes 24. Two seeds that differ by less than 256
    /// give different bytes at every position, which lets a test tell one upload from another.
    /// </summary>
    private static byte[] Bytes(int length, int seed = 1) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed)).ToArray();

    /// <summary>Sends a file the way the uploader does and returns the server's final reply code (or the refusal's).</summary>
    private static string Store(FtpClient client, string path, byte[] data)
    {
        try
        {
            // Closing the stream ends the data connection, and that is how the server learns that
            // the file is complete. The final reply can only follow it, so GetReply stays outside
            // this using. Turning off checkIfFileExists spares a query about the file before the
            // upload.
            using (var stream = client.OpenWrite(path, FtpDataType.Binary, checkIfFileExists: false))
                stream.Write(data);
            return client.GetReply().Code;
        }
        catch (FtpCommandException e)
        {
            // A refused STOR surfaces as an exception; returning its code lets callers compare
            // success and refusal in the same way.
            return e.CompletionCode;
        }
    }

    [Theory]
    [InlineData(PhotoHostFixture.User, "wrong-password")]
    [InlineData(PhotoHostFixture.User, "")]
    [InlineData("anonymous", "guest@example.com")]
    [InlineData("ftp", "")]
    [InlineData("someone", PhotoHostFixture.Password)]
    public void Only_the_configured_account_logs_in(string user, string password)
    {
        using var client = mF.Client(user, password);

        // FluentFTP logs in as part of Connect, so a refused account already fails here.
        var e = Assert.Throws<FtpAuthenticationException>(() => client.Connect());

        Assert.Equal("530", e.CompletionCode);
    }

    [Fact]
    public async Task An_upload_is_listed_and_served_under_its_name_with_its_media_type()
    {
        var data = Bytes(10_000);
        using var client = mF.Client();
        client.Connect();

        Assert.Equal("226", Store(client, "/133791234567890123.jpg", data));

        Assert.Equal(["133791234567890123.jpg"], client.GetListing("/").Select(i => i.Name));
        Assert.Equal(["133791234567890123.jpg"], mF.FilesOnDisk());
        using var res = await mF.Http.GetAsync(mF.Host.PhotosUrl + "133791234567890123.jpg");
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("image/jpeg", res.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", string.Join(",", res.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal(data, await res.Content.ReadAsByteArrayAsync());
        using var head = await mF.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, mF.Host.PhotosUrl + "133791234567890123.jpg"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // A HEAD reply carries no body but still has to announce the full length of the file.
        Assert.Equal(data.Length, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The upper-case PNG shows that the case of the extension does not matter, and notes.txt shows
    /// the fallback to a plain byte stream.
    /// </summary>
    [Theory]
    [InlineData("clip.mp4", "video/mp4")]
    [InlineData("shot.PNG", "image/png")]
    [InlineData("notes.txt", "application/octet-stream")]
    public async Task The_media_type_follows_the_extension(string name, string type)
    {
        using var client = mF.Client();
        client.Connect();
        Assert.Equal("226", Store(client, name, Bytes(100)));

        using var res = await mF.Http.GetAsync(mF.Host.PhotosUrl + name);

        Assert.Equal(type, res.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// The escaped slashes keep the climbing path in one piece through Uri, so it reaches the host
    /// as written. The empty name asks for the folder itself, which must not answer with a listing.
    /// </summary>
    [Theory]
    [InlineData("missing.jpg")]
    [InlineData(".hidden.jpg")]
    [InlineData("..%2Fdata%2Foperator.db")]
    [InlineData("")]
    public async Task Other_paths_of_the_site_are_not_found(string name)
    {
        using var res = await mF.Http.GetAsync(mF.Host.PhotosUrl + name);

        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
    }

    /// <summary>
    /// Each name breaks the rule in its own way: a separator, a leading dot or dash, a space, a
    /// letter outside ASCII, and a length of 129, one more than the longest allowed.
    /// </summary>
    public static TheoryData<string> RefusedNames() => new()
    {
        "a\\b.jpg", "sub/x.jpg", "/sub/x.jpg", ".hidden.jpg", "-x.jpg", "a b.jpg", "é.jpg", new string('a', 129),
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void Uploads_under_a_name_outside_the_rule_are_refused_and_leave_nothing(string name)
    {
        using var client = mF.Client();
        client.Connect();

        Assert.Equal("553", Store(client, name, Bytes(100)));

        Assert.Empty(mF.FilesOnDisk());
        // The refusal ends the upload only; the client still holds its control connection.
        Assert.True(client.IsConnected);
    }

    [Theory]
    [InlineData("../x.jpg")]
    [InlineData("../../etc/x.jpg")]
    [InlineData("..")]
    public void A_name_that_climbs_out_of_the_folder_is_refused(string name)
    {
        // Sent as is: a careful client would not send these at all.
        using var control = new RawFtp(mF.Host.Ftp!.Port);
        control.Login(PhotoHostFixture.User, PhotoHostFixture.Password);

        control.Send("STOR " + name);

        Assert.StartsWith("553", control.Reply(), StringComparison.Ordinal);
        Assert.Empty(mF.FilesOnDisk());
        // An empty photo folder would not reveal a file written one level up, which is where
        // "../x.jpg" would land.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(mF.Photos)!, "x.jpg")));
    }

    /// <summary>
    /// The accepting side of the length limit: 128 characters pass, while RefusedNames holds the
    /// 129 that fail.
    /// </summary>
    [Fact]
    public void The_longest_allowed_name_is_taken()
    {
        using var client = mF.Client();
        client.Connect();

        Assert.Equal("226", Store(client, new string('a', 128), Bytes(10)));
    }

    [Fact]
    public void No_folder_can_be_made()
    {
        using var client = mF.Client();
        client.Connect();

        var reply = client.Execute("MKD sub");

        Assert.False(reply.Success);
        // Only the first digit is compared, so any permanent refusal satisfies the test.
        Assert.StartsWith("5", reply.Code, StringComparison.Ordinal);
        Assert.Empty(mF.FilesOnDisk());
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_with_552_and_leaves_nothing()
    {
        using var client = mF.Client();
        client.Connect();

        // The limit is inclusive: 65,537 bytes are refused and 65,536 are stored. Both go over one
        // connection, so the test also shows that a 552 leaves the session usable.
        Assert.Equal("552", Store(client, "big.jpg", Bytes((int)PhotoHostFixture.Limit + 1)));
        Assert.Empty(mF.FilesOnDisk());

        Assert.Equal("226", Store(client, "full.jpg", Bytes((int)PhotoHostFixture.Limit)));
        Assert.Equal(["full.jpg"], mF.FilesOnDisk());
    }

    [Fact]
    public void An_upload_replaces_a_file_of_the_same_name_whole()
    {
        using var client = mF.Client();
        client.Connect();
        // The first upload is the longer one, so bytes left over from it would show up behind the
        // 300 of the second.
        Assert.Equal("226", Store(client, "same.jpg", Bytes(5000, 1)));

        Assert.Equal("226", Store(client, "same.jpg", Bytes(300, 2)));

        Assert.Equal(Bytes(300, 2), File.ReadAllBytes(Path.Combine(mF.Photos, "same.jpg")));
    }

    [Fact]
    public void Delete_removes_an_upload()
    {
        using var client = mF.Client();
        client.Connect();
        Assert.Equal("226", Store(client, "gone.jpg", Bytes(100)));

        client.DeleteFile("/gone.jpg");

        Assert.Empty(mF.FilesOnDisk());
    }

    [Fact]
    public async Task A_planned_failure_answers_451_and_stores_nothing_then_the_next_upload_goes_through()
    {
        // Planned before the upload and used up by it: the first STOR of this name fails and the
        // second goes through.
        await mF.Inject("fail?path=" + Uri.EscapeDataString("ftp/STOR/f.jpg"));
        using var client = mF.Client();
        client.Connect();

        Assert.Equal("451", Store(client, "f.jpg", Bytes(100)));
        Assert.Empty(mF.FilesOnDisk());

        Assert.Equal("226", Store(client, "f.jpg", Bytes(100)));
        var log = mF.Host.Faults!.Snapshot().log;
        // The log keeps both attempts under one path, 451 for the planned failure and 0 for the
        // upload that succeeded.
        Assert.Equal([451, 0], log.Where(r => r.path == "ftp/STOR/f.jpg").Select(r => r.status));
    }

    [Fact]
    public async Task A_planned_failure_of_delete_keeps_the_file()
    {
        using var client = mF.Client();
        client.Connect();
        Assert.Equal("226", Store(client, "keep.jpg", Bytes(100)));
        // The path names DELE, and the fault is planned only after the upload, so storing the file
        // is not affected.
        await mF.Inject("fail?path=" + Uri.EscapeDataString("ftp/DELE/keep.jpg"));

        var reply = client.Execute("DELE keep.jpg");

        Assert.Equal("451", reply.Code);
        Assert.Equal(["keep.jpg"], mF.FilesOnDisk());
    }

    [Fact]
    public async Task A_cut_in_the_middle_of_an_upload_leaves_nothing_listed_or_on_disk()
    {
        // The cut comes after 1,000 of 50,000 bytes, so the server already holds part of the file
        // when the connection breaks.
        await mF.Inject("cut?after=1000&path=" + Uri.EscapeDataString("ftp/STOR/cut.jpg"));
        using var client = mF.Client();
        client.Connect();

        string code;
        try
        {
            // The client may notice the cut while writing, while closing or while waiting for the
            // reply, so either an error code or an exception is accepted; only 226 would be wrong.
            code = Store(client, "cut.jpg", Bytes(50_000));
        }
        catch (Exception e) when (e is IOException or FtpException or TimeoutException)
        {
            code = "cut";
        }

        Assert.NotEqual("226", code);
        Assert.Empty(mF.FilesOnDisk());
        // A fresh client does the listing, because the cut may have taken the first one's control
        // connection with it.
        using var again = mF.Client();
        again.Connect();
        Assert.Empty(again.GetListing("/"));
    }

    [Fact]
    public async Task A_planned_delay_still_stores_the_file()
    {
        await mF.Inject("delay?ms=100&path=" + Uri.EscapeDataString("ftp/STOR/slow.jpg"));
        using var client = mF.Client();
        client.Connect();

        Assert.Equal("226", Store(client, "slow.jpg", Bytes(100)));
    }

    [Fact]
    public void A_sender_that_resets_its_data_connection_leaves_nothing()
    {
        using var control = new RawFtp(mF.Host.Ftp!.Port);
        control.Login(PhotoHostFixture.User, PhotoHostFixture.Password);
        control.Send("TYPE I");
        Assert.StartsWith("200", control.Reply(), StringComparison.Ordinal);
        // Passive mode comes before STOR, as the server must have a data port open for the
        // transfer.
        var dataPort = control.Passive();
        using (var data = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            data.Connect(IPAddress.Loopback, dataPort);
            control.Send("STOR reset.jpg");
            // Waiting for 150 makes sure that the server has begun the transfer before bytes are
            // sent and the connection is reset.
            Assert.StartsWith("150", control.Reply(), StringComparison.Ordinal);
            data.Send(Bytes(5000));
            // Linger 0: the close resets the connection instead of ending the file.
            data.LingerState = new LingerOption(true, 0);
            data.Close();
        }

        // Reading the reply also waits until the server has dealt with the broken transfer;
        // looking at the disk earlier could catch the partial file.
        Assert.False(control.Reply().StartsWith("226", StringComparison.Ordinal));
        Assert.Empty(mF.FilesOnDisk());
    }

    [Fact]
    public void The_password_is_in_no_log_line()
    {
        using var client = mF.Client();
        client.Connect();
        // The login and this upload give the server something to log; the result of the upload
        // does not matter here.
        Store(client, "x.jpg", Bytes(10));

        var log = mF.Host.Faults!.Snapshot().log;
        Assert.DoesNotContain(log, r => (r.method + r.path + r.range).Contains(PhotoHostFixture.Password, StringComparison.Ordinal));
    }
}

/// <summary>
/// xUnit creates the fixture once for the whole collection and disposes it after the last test. The
/// nameof here and on the test class must give the same name, or the class gets no fixture.
/// </summary>
[CollectionDefinition(nameof(PhotoServerCollection))]
public sealed class PhotoServerCollection : ICollectionFixture<PhotoHostFixture>;
