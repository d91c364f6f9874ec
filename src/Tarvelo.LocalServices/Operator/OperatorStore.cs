using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tarvelo.LocalServices.Operator;

/// <summary>
/// Accounts, sessions, SMS codes and the served records in SQLite. One connection, used under one lock: the
/// local server has little traffic and every operation is short. Outside values reach SQL only as parameters.
/// Tokens are stored as their SHA-256 digests and SMS codes as salted SHA-256 digests, so the database file
/// grants no session and shows no code; the file (with its WAL and shared-memory files) is owner-only.
/// </summary>
public sealed class OperatorStore : IDisposable
{
    public const string FileName = "operator.db";

    private readonly object mLock = new();
    private readonly SqliteConnection mDb;
    private readonly OperatorSettings mSettings;
    private SqliteTransaction? mTx;
    // The last login of each number within the repeat window: the code row that made it and its token, so a
    // retried post with that same code gets the same token back.
    private readonly Dictionary<string, (long codeId, string token)> mRecentLogins = new(StringComparer.Ordinal);

    // The live code of each number, kept only in memory so that a resend within the window can repeat it.
    private readonly Dictionary<string, (long codeId, string code)> mLiveCodes = new(StringComparer.Ordinal);

    // Bumped when a table changes shape; see Migrate.
    private const int SchemaVersion = 2;

    /// <param name="dataRoot">Folder of the database file; empty keeps the data in memory for this run.</param>
    public OperatorStore(string dataRoot, OperatorSettings settings)
    {
        mSettings = settings;
        var source = string.IsNullOrEmpty(dataRoot) ? ":memory:" : Path.Combine(dataRoot, FileName);
        if (source != ":memory:") OwnerOnly(source);
        mDb = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        mDb.Open();
        Migrate();
        Execute("""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            CREATE TABLE IF NOT EXISTS users (
              id INTEGER PRIMARY KEY AUTOINCREMENT, mobile TEXT NOT NULL UNIQUE, userName TEXT NOT NULL,
              nickname TEXT NOT NULL, modifyName INTEGER NOT NULL DEFAULT 0, createdAt INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
              tokenHash TEXT PRIMARY KEY, userId INTEGER NOT NULL, createdAt INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS sessions_user ON sessions (userId);
            CREATE TABLE IF NOT EXISTS deletions (
              userId INTEGER NOT NULL, tokenHash TEXT NOT NULL, deletedAt INTEGER NOT NULL, PRIMARY KEY (userId, tokenHash));
            CREATE TABLE IF NOT EXISTS sms_codes (
              id INTEGER PRIMARY KEY AUTOINCREMENT, mobile TEXT NOT NULL, codeHash TEXT NOT NULL, salt TEXT NOT NULL, sentAt INTEGER NOT NULL,
              expiresAt INTEGER NOT NULL, wrongTries INTEGER NOT NULL DEFAULT 0, used INTEGER NOT NULL DEFAULT 0,
              usedAt INTEGER NOT NULL DEFAULT 0, voided INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS sms_codes_mobile ON sms_codes (mobile);
            CREATE TABLE IF NOT EXISTS sms_sends (
              id INTEGER PRIMARY KEY AUTOINCREMENT, mobile TEXT NOT NULL, address TEXT NOT NULL, sentAt INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS login_failures (address TEXT NOT NULL, at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS login_failures_address ON login_failures (address, at);
            CREATE TABLE IF NOT EXISTS records (name TEXT PRIMARY KEY, json TEXT NOT NULL);
            """);
        Execute("PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(settings.reviewMobile))
        {
            Execute("INSERT OR IGNORE INTO users (id, mobile, userName, nickname, modifyName, createdAt) VALUES ($id, $m, $m, $n, 1, $t)",
                ("$id", settings.reviewUserId), ("$m", settings.reviewMobile), ("$n", "审核账号"), ("$t", Now()));
        }
    }

    private long Now() => mSettings.clock.GetUtcNow().ToUnixTimeMilliseconds();

    // Sessions made at or before this moment have expired.
    private long SessionsSince() => Now() - mSettings.sessionLifetimeDays * 86_400_000L;

    // ---- SMS codes ----

    public enum SendOutcome { Sent, Resent, MobileLimit, AddressLimit }

    /// <summary>Sends a new code, or the live one again within the resend window; the code is for the SMS line only.</summary>
    public (SendOutcome outcome, string code) SendCode(string mobile, string address)
    {
        lock (mLock)
        {
            var now = Now();
            using (var q = Command("SELECT id, sentAt FROM sms_codes WHERE mobile = $m AND used = 0 AND voided = 0 AND expiresAt > $now ORDER BY id DESC LIMIT 1",
                       ("$m", mobile), ("$now", now)))
            using (var r = q.ExecuteReader())
            {
                // The file holds no code to repeat; after a restart the memory does not either, and a new code goes out.
                if (r.Read() && now - r.GetInt64(1) < mSettings.resendWindowSeconds * 1000L
                    && mLiveCodes.TryGetValue(mobile, out var live) && live.codeId == r.GetInt64(0))
                    return (SendOutcome.Resent, live.code);
            }
            if (Scalar("SELECT COUNT(*) FROM sms_sends WHERE mobile = $m AND sentAt > $since", ("$m", mobile), ("$since", now - 86_400_000L))
                >= mSettings.codesPerMobilePerDay)
                return (SendOutcome.MobileLimit, "");
            if (Scalar("SELECT COUNT(*) FROM sms_sends WHERE address = $a AND sentAt > $since", ("$a", address), ("$since", now - 3_600_000L))
                >= mSettings.codesPerAddressPerHour)
                return (SendOutcome.AddressLimit, "");
            var code = RandomNumberGenerator.GetInt32(0, 10_000).ToString("D4", CultureInfo.InvariantCulture);
            var salt = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            long codeId = 0;
            InTransaction(() =>
            {
                Execute("UPDATE sms_codes SET voided = 1 WHERE mobile = $m AND used = 0 AND voided = 0", ("$m", mobile));
                Execute("INSERT INTO sms_codes (mobile, codeHash, salt, sentAt, expiresAt) VALUES ($m, $h, $s, $now, $exp)",
                    ("$m", mobile), ("$h", CodeDigest(salt, code)), ("$s", salt), ("$now", now), ("$exp", now + mSettings.codeLifetimeSeconds * 1000L));
                codeId = Scalar("SELECT last_insert_rowid()");
                Execute("INSERT INTO sms_sends (mobile, address, sentAt) VALUES ($m, $a, $now)", ("$m", mobile), ("$a", address), ("$now", now));
            });
            mLiveCodes[mobile] = (codeId, code);
            return (SendOutcome.Sent, code);
        }
    }

    /// <summary>Forgets every send and every failed login, so the limits start over.</summary>
    public void ResetLimits()
    {
        lock (mLock)
        {
            Execute("DELETE FROM sms_sends");
            Execute("DELETE FROM login_failures");
        }
    }

    // ---- login and sessions ----

    public enum LoginOutcome { Ok, WrongCode, NoCode, AddressLimit }

    /// <summary>
    /// Checks the code and signs the user in, creating the account on its first login. The code is compared with
    /// the number's newest code that is still live, or that made a login within the repeat window (a retried post
    /// then gets that login's token). Every wrong comparison counts toward the code's wrong tries, so guessing
    /// the code of a login that just happened voids it like guessing a live one. Every failed try counts for
    /// <paramref name="address"/>, which past its limit is refused without a comparison.
    /// </summary>
    public (LoginOutcome outcome, OperatorUser? user, string token) Login(string mobile, string code, string address)
    {
        lock (mLock)
        {
            var now = Now();
            var failureWindow = mSettings.failedLoginWindowSeconds * 1000L;
            Execute("DELETE FROM login_failures WHERE at <= $since", ("$since", now - failureWindow));
            if (Scalar("SELECT COUNT(*) FROM login_failures WHERE address = $a", ("$a", address)) >= mSettings.failedLoginsPerAddress)
                return (LoginOutcome.AddressLimit, null, "");

            long codeId;
            string expected, salt;
            bool used;
            using (var q = Command("""
                       SELECT id, codeHash, salt, used FROM sms_codes WHERE mobile = $m AND voided = 0
                         AND ((used = 0 AND expiresAt > $now) OR (used = 1 AND usedAt > $repeatSince))
                       ORDER BY id DESC LIMIT 1
                       """, ("$m", mobile), ("$now", now), ("$repeatSince", now - mSettings.loginRepeatSeconds * 1000L)))
            using (var r = q.ExecuteReader())
            {
                if (!r.Read())
                {
                    Fail(address, now);
                    return (LoginOutcome.NoCode, null, "");
                }
                codeId = r.GetInt64(0);
                expected = r.GetString(1);
                salt = r.GetString(2);
                used = r.GetInt64(3) != 0;
            }
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(CodeDigest(salt, code))))
            {
                Execute("UPDATE sms_codes SET wrongTries = wrongTries + 1, voided = CASE WHEN wrongTries + 1 >= $max THEN 1 ELSE 0 END WHERE id = $id",
                    ("$id", codeId), ("$max", mSettings.maxWrongCodes));
                Fail(address, now);
                return (LoginOutcome.WrongCode, null, "");
            }

            if (used)
            {
                // The code of a login within the window: the same token again, while that session lasts.
                if (mRecentLogins.TryGetValue(mobile, out var recent) && recent.codeId == codeId
                    && FindUserByMobile(mobile) is { } again && SessionUser(recent.token) == again.id)
                    return (LoginOutcome.Ok, again, recent.token);
                return (LoginOutcome.NoCode, null, "");
            }

            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            OperatorUser? user = null;
            InTransaction(() =>
            {
                Execute("UPDATE sms_codes SET used = 1, usedAt = $now WHERE id = $id", ("$id", codeId), ("$now", now));
                mLiveCodes.Remove(mobile);
                if (FindUserByMobile(mobile) is null)
                {
                    // The display name stays a placeholder until the user chooses one.
                    Execute("INSERT INTO users (mobile, userName, nickname, modifyName, createdAt) VALUES ($m, $m, $n, 0, $t)",
                        ("$m", mobile), ("$n", "用户" + mobile[^4..]), ("$t", now));
                }
                user = FindUserByMobile(mobile)!;
                Execute("DELETE FROM sessions WHERE createdAt <= $since", ("$since", SessionsSince()));
                Execute("INSERT INTO sessions (tokenHash, userId, createdAt) VALUES ($h, $u, $t)", ("$h", Digest(token)), ("$u", user.id), ("$t", now));
            });
            mRecentLogins[mobile] = (codeId, token);
            return (LoginOutcome.Ok, user!, token);
        }
    }

    private void Fail(string address, long now) =>
        Execute("INSERT INTO login_failures (address, at) VALUES ($a, $t)", ("$a", address), ("$t", now));

    /// <summary>The user a token signs in, or null (also once the session has expired).</summary>
    public int? SessionUser(string token)
    {
        lock (mLock)
        {
            using var q = Command("SELECT userId FROM sessions WHERE tokenHash = $h AND createdAt > $since", ("$h", Digest(token)), ("$since", SessionsSince()));
            return q.ExecuteScalar() is long id ? (int)id : null;
        }
    }

    public OperatorUser? FindUser(int id)
    {
        lock (mLock) return ReadUser(Command("SELECT id, mobile, userName, nickname, modifyName FROM users WHERE id = $id", ("$id", id)));
    }

    private OperatorUser? FindUserByMobile(string mobile) =>
        ReadUser(Command("SELECT id, mobile, userName, nickname, modifyName FROM users WHERE mobile = $m", ("$m", mobile)));

    /// <summary>Ends every session of the user; false when there is no such user.</summary>
    public bool Logout(int id)
    {
        lock (mLock)
        {
            if (Scalar("SELECT COUNT(*) FROM users WHERE id = $id", ("$id", id)) == 0) return false;
            Execute("DELETE FROM sessions WHERE userId = $id", ("$id", id));
            return true;
        }
    }

    /// <summary>Sets the display name and marks it chosen.</summary>
    public void Rename(int id, string nickname)
    {
        lock (mLock) Execute("UPDATE users SET nickname = $n, modifyName = 1 WHERE id = $id", ("$n", nickname), ("$id", id));
    }

    /// <summary>Removes the user with its sessions and remembers which token did it.</summary>
    public void Delete(int id, string token)
    {
        lock (mLock)
        {
            InTransaction(() =>
            {
                Execute("DELETE FROM sessions WHERE userId = $id", ("$id", id));
                Execute("DELETE FROM users WHERE id = $id", ("$id", id));
                Execute("INSERT OR REPLACE INTO deletions (userId, tokenHash, deletedAt) VALUES ($id, $h, $t)", ("$id", id), ("$h", Digest(token)), ("$t", Now()));
            });
        }
    }

    /// <summary>Whether this token deleted this user a short while ago (a repeated deletion is then a success).</summary>
    public bool WasJustDeletedBy(int id, string token)
    {
        lock (mLock)
        {
            return Scalar("SELECT COUNT(*) FROM deletions WHERE userId = $id AND tokenHash = $h AND deletedAt > $since",
                ("$id", id), ("$h", Digest(token)), ("$since", Now() - mSettings.deleteRepeatSeconds * 1000L)) > 0;
        }
    }

    // ---- served records ----

    public void PutRecord(string name, string json)
    {
        lock (mLock) Execute("INSERT OR REPLACE INTO records (name, json) VALUES ($n, $j)", ("$n", name), ("$j", json));
    }

    public string? GetRecord(string name)
    {
        lock (mLock)
        {
            using var q = Command("SELECT json FROM records WHERE name = $n", ("$n", name));
            return q.ExecuteScalar() as string;
        }
    }

    // ---- helpers ----

    // SMS codes live minutes, so a table of an older shape is dropped rather than converted: at worst a user
    // asks for a new code. Accounts and sessions keep their shape.
    private void Migrate()
    {
        if (Scalar("PRAGMA user_version") >= SchemaVersion) return;
        Execute("DROP TABLE IF EXISTS sms_codes");
    }

    private static string Digest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string CodeDigest(string salt, string code) => Digest(salt + ":" + code);

    /// <summary>
    /// Creates the database file owner-only, or narrows one that others may read (and its WAL and shared-memory
    /// files, which SQLite then makes with the same mode). A file this user cannot change is used with a warning.
    /// </summary>
    private static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            try
            {
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~ownerOnly) != 0) File.SetUnixFileMode(file, ownerOnly);
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine("operator store: cannot make " + file + " owner-only (" + e.Message + "); using it as it is");
            }
        }
    }

    private static OperatorUser? ReadUser(SqliteCommand q)
    {
        using (q)
        using (var r = q.ExecuteReader())
            return r.Read() ? new OperatorUser(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4)) : null;
    }

    private void InTransaction(Action work)
    {
        mTx = mDb.BeginTransaction();
        try
        {
            work();
            mTx.Commit();
        }
        finally
        {
            mTx.Dispose();
            mTx = null;
        }
    }

    private SqliteCommand Command(string sql, params (string name, object value)[] args)
    {
        var c = mDb.CreateCommand();
        c.CommandText = sql;
        c.Transaction = mTx;
        foreach (var (name, value) in args) c.Parameters.AddWithValue(name, value);
        return c;
    }

    private void Execute(string sql, params (string name, object value)[] args)
    {
        using var c = Command(sql, args);
        c.ExecuteNonQuery();
    }

    private long Scalar(string sql, params (string name, object value)[] args)
    {
        using var c = Command(sql, args);
        return Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        lock (mLock) mDb.Dispose();
    }
}
