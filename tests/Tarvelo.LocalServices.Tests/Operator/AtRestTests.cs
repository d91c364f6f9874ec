/*
 * Lets a running operator server write its SQLite database and then looks at the result from
 * outside, as another process on the machine would. Each test first creates data through the API
 * with SendCode or SignIn, then reads table contents through Cells or file modes through
 * File.GetUnixFileMode. Two tests also restart the server and show that accounts, sessions and
 * code sending carry on afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Tarvelo.LocalServices.Operator;
using static Tarvelo.LocalServices.Tests.Operator.OperatorServer;

namespace Tarvelo.LocalServices.Tests.Operator;

/// <summary>What the operator database file gives away to someone who can read it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AtRestTests : IAsyncLifetime
{
    private const string Mobile = "13812345678";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly OperatorServer mS = new();

    public Task InitializeAsync() => mS.InitializeAsync();
    public Task DisposeAsync() => mS.DisposeAsync();

    private string Data => Path.Combine(mS.Folder, "data");
    private string Db => Path.Combine(Data, OperatorStore.FileName);

    /// <summary>
    /// Returns all values of a table as one flat list of strings, row by row. The table name goes
    /// into the SQL as it stands, because a parameter cannot name a table, so pass only literals.
    /// </summary>
    private List<string> Cells(string table)
    {
        // Read-only mode keeps the check from creating or changing the database, and without
        // pooling the file handle is released on dispose.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT * FROM " + table;
        using var r = q.ExecuteReader();
        var cells = new List<string>();
        while (r.Read())
            for (var i = 0; i < r.FieldCount; i++) cells.Add(Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!);
        return cells;
    }

    [Fact]
    public async Task Codes_are_kept_as_salted_digests_only()
    {
        await mS.SendCode(Mobile);
        await mS.SendCode("13912345678");
        var code = mS.LastCode(Mobile);
        // A code has four digits, so an unsalted digest could be matched by hashing just 10,000
        // values. The test therefore looks for this digest as well as for the code.
        var plain = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

        var cells = Cells("sms_codes");

        Assert.DoesNotContain(code, cells);
        Assert.DoesNotContain(plain, cells);
        // Four digits can turn up by chance inside a long digest or a phone number, so only short
        // cells are searched for the code.
        Assert.DoesNotContain(cells, c => c.Contains(code, StringComparison.Ordinal) && c.Length <= 8);
        // The right code must still log in, which shows that what is stored is enough to check it.
        Assert.Equal(0, Code(await mS.Login(Mobile, code)));
    }

    [Fact]
    public async Task The_database_its_side_files_and_the_data_folder_are_owner_only()
    {
        await mS.SignIn(Mobile);

        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Db));
        // SQLite keeps these files beside the database only in WAL mode and may remove them on
        // close, hence the test for existence.
        foreach (var side in new[] { Db + "-wal", Db + "-shm" })
            if (File.Exists(side)) Assert.Equal(OwnerOnly, File.GetUnixFileMode(side));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Data));
    }

    [Fact]
    public async Task A_database_others_could_read_is_narrowed_at_start_and_keeps_its_accounts()
    {
        var user = await mS.SignIn(Mobile);
        var open = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

        await mS.Restart(() =>
        {
            foreach (var f in Directory.GetFiles(Data)) File.SetUnixFileMode(f, open);
        });

        Assert.All(Directory.GetFiles(Data), f => Assert.Equal(OwnerOnly, File.GetUnixFileMode(f)));
        // Uses the token issued before the restart, so code 0 proves that both the account and its
        // session survived.
        var (_, reply) = await mS.Post("/sys/modify", System.Text.Json.JsonSerializer.Serialize(new { id = user.GetProperty("id").GetInt32(), userName = "仍在" }),
            user.GetProperty("token").GetString(), tenant: true);
        Assert.Equal(0, Code(reply));
    }

    [Fact]
    public async Task A_resend_after_a_restart_sends_a_new_code_that_works()
    {
        await mS.SendCode(Mobile);
        await mS.Restart();

        // The clock has not moved since the first code, so this also shows that an immediate
        // resend is accepted after a restart.
        Assert.Equal(0, Code(await mS.SendCode(Mobile)));

        Assert.Equal(2, mS.Sms.Delivered.Count);
        Assert.Equal(0, Code(await mS.Login(Mobile, mS.LastCode(Mobile))));
    }
}
