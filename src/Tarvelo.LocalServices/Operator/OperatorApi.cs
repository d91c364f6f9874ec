/*
 * Answers the account and catalogue requests of the client with JSON envelopes. HandleAsync passes
 * the path to RouteAsync, which picks a handler and its HTTP method, and AnswerAsync runs the
 * handler and writes the reply. Handlers validate input through the reading helpers, which throw
 * RefusalException; AnswerAsync turns that into a refusal, so handlers need no error plumbing.
 * Accounts, sessions and the served records live in the OperatorStore, which the constructor fills
 * from the seed before any request can be handled. Records are stored with seed addresses and made
 * absolute per request.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices.Operator;

/// <summary>
/// The operator API under "/admin-api/": SMS codes, login, logout, rename, account deletion, the app-release
/// record, the catalogue and the recommendations. Every refusal is HTTP 200 with a non-zero "code" and a "msg";
/// unknown paths are 404.
/// </summary>
public sealed class OperatorApi : IDisposable
{
    public const string Prefix = "/admin-api/";

    /// <summary>Message of a wrong SMS code; the client recognises it by this text.</summary>
    public const string WrongCodeMessage = "验证码输入错误";

    /// <summary>
    /// In bytes, counted while the body is read; exactly 65536 bytes still pass.
    /// </summary>
    private const int MaxBody = 64 * 1024;
    private const int MaxNameLength = 20;

    private static readonly JsonSerializerOptions sWire = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly OperatorSettings mSettings;
    public OperatorApi(string dataRoot, string? contentRoot, OperatorSettings settings)
    {
        mSettings = settings;
        Store = new OperatorStore(dataRoot, settings);
        // The seed is the source of the served records: each start loads it afresh.
        var seed = CatalogueSeed.Load(contentRoot);
        // The record names are the keys that AppLast, Projects and Recommend look up; a name
        // changed only here would make them fall back to empty results.
        Store.PutRecord("app", JsonSerializer.Serialize(seed.app, sWire));
        Store.PutRecord("projects", JsonSerializer.Serialize(seed.WireProjects(), sWire));
        Store.PutRecord("recommendations", JsonSerializer.Serialize(seed.recommendations, sWire));
    }

    /// <summary>
    /// Owned by this object and closed by Dispose.
    /// </summary>
    public OperatorStore Store { get; }

    public OperatorSettings Settings => mSettings;

    public Task HandleAsync(HttpContext ctx) => RouteAsync(ctx, ctx.Request.Path.Value ?? "");

    private Task RouteAsync(HttpContext ctx, string path)
    {
        // Paths match exactly and with case, so a trailing slash gives 404. The method is not part
        // of the match: a known path with the wrong method gets the 405 envelope from AnswerAsync
        // instead.
        var method = ctx.Request.Method;
        (string method, Func<HttpContext, Task<Reply>> handler)? route = path switch
        {
            "/admin-api/sys/login/sendCaptcha" => ("POST", SendCaptchaAsync),
            "/admin-api/sys/login" => ("POST", LoginAsync),
            "/admin-api/sys/logout" => ("POST", LogoutAsync),
            "/admin-api/sys/modify" => ("POST", ModifyAsync),
            "/admin-api/system/user/delete" => ("DELETE", c => Task.FromResult(Delete(c))),
            "/admin-api/mr/app/last" => ("GET", c => Task.FromResult(AppLast(c))),
            "/admin-api/mr/project/findAll" => ("GET", c => Task.FromResult(FindAll(c))),
            "/admin-api/mr/project/getAllIdList" => ("GET", c => Task.FromResult(AllIds(c))),
            "/admin-api/mr/project/get-by-id" => ("GET", c => Task.FromResult(OneProject(c))),
            "/admin-api/mr/recommend/getRecommend" => ("GET", c => Task.FromResult(Recommend(c))),
            _ => null,
        };
        if (route is null)
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        return AnswerAsync(ctx, route.Value.method, route.Value.handler);
    }

    private static async Task AnswerAsync(HttpContext ctx, string method, Func<HttpContext, Task<Reply>> handler)
    {
        Reply reply;
        var httpStatus = StatusCodes.Status200OK;
        try
        {
            reply = string.Equals(ctx.Request.Method, method, StringComparison.OrdinalIgnoreCase)
                ? await handler(ctx).ConfigureAwait(false)
                : Reply.Refuse(405, "不支持的请求方法，请使用 " + method);
        }
        catch (RefusalException r)
        {
            // Only the envelope carries the refusal code; the HTTP status stays 200.
            reply = Reply.Refuse(r.Code, r.Message);
        }
        catch (BadHttpRequestException e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            // The body did not arrive as its headers promised (too slow, cut short, malformed framing): said in
            // the HTTP status too, and the connection is not reused because the rest of the body may still come.
            httpStatus = e.StatusCode;
            ctx.Response.Headers.Connection = "close";
            reply = Reply.Refuse(e.StatusCode, e.StatusCode == StatusCodes.Status408RequestTimeout ? "请求体未按时送达" : "请求无效");
        }
        catch (Exception e) when (e is not (IOException or OperationCanceledException))
        {
            // The stack stays on the server's console; the client gets an envelope.
            Console.Error.WriteLine("operator api: " + ctx.Request.Path + ": " + e);
            reply = Reply.Refuse(500, "服务器内部错误");
        }
        // Content-Length counts bytes, not characters, so the text is encoded first; a Chinese
        // character usually takes three bytes in UTF-8. IOException and cancellation have passed
        // through the filters above, so no reply is attempted for them.
        var bytes = System.Text.Encoding.UTF8.GetBytes(reply.Json());
        ctx.Response.StatusCode = httpStatus;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    // ---- accounts ----

    private async Task<Reply> SendCaptchaAsync(HttpContext ctx)
    {
        var body = await ReadBodyAsync(ctx).ConfigureAwait(false);
        var mobile = Mobile(body);
        // The store applies the limits per number and per client address. Either limit returns
        // before the delivery below, so a refused request sends no message.
        var (outcome, code) = Store.SendCode(mobile, ClientAddress(ctx));
        switch (outcome)
        {
            case OperatorStore.SendOutcome.MobileLimit: return Reply.Refuse(429, "该手机号今日获取验证码次数已达上限");
            case OperatorStore.SendOutcome.AddressLimit: return Reply.Refuse(429, "获取验证码过于频繁，请稍后再试");
        }
        // The local stand-in of a text message: the one place a code leaves the server.
        mSettings.deliverSms?.Invoke(mobile, code);
        return Reply.Ok();
    }

    private async Task<Reply> LoginAsync(HttpContext ctx)
    {
        var body = await ReadBodyAsync(ctx).ConfigureAwait(false);
        var mobile = Mobile(body);
        var code = Text(body, "code");
        // The address goes along because the store also limits attempts per address, which is
        // answered 429 before any word on the code.
        var (outcome, user, token) = Store.Login(mobile, code, ClientAddress(ctx));
        // The default arm is success and relies on the store returning a user with it. The member
        // names of the anonymous object become the JSON keys, so renaming one changes what the
        // client receives.
        return outcome switch
        {
            OperatorStore.LoginOutcome.AddressLimit => Reply.Refuse(429, "登录尝试过于频繁，请稍后再试"),
            OperatorStore.LoginOutcome.WrongCode => Reply.Refuse(1002, WrongCodeMessage),
            OperatorStore.LoginOutcome.NoCode => Reply.Refuse(1003, "验证码已失效，请重新获取"),
            _ => Reply.Ok(new { token, user!.id, user.userName, user.nickname, user.modifyName }),
        };
    }

    // Only the signed-in owner ends sessions: an id alone would let anyone sign anyone out.
    private async Task<Reply> LogoutAsync(HttpContext ctx)
    {
        var body = await ReadBodyAsync(ctx).ConfigureAwait(false);
        var id = Int(body, "id");
        // The body is read first because it names the id to compare, so a malformed body is
        // refused with 400 even when the token is missing.
        RequireOwner(BearerToken(ctx), id);
        return Store.Logout(id) ? Reply.Ok() : Reply.Refuse(404, "用户不存在");
    }

    private async Task<Reply> ModifyAsync(HttpContext ctx)
    {
        // Checks run from cheap to specific: tenant, form of the token, body, ownership, then the
        // name. Somebody else's id is therefore refused before anything is said about the name.
        RequireTenant(ctx);
        var token = BearerToken(ctx);
        var body = await ReadBodyAsync(ctx).ConfigureAwait(false);
        var id = Int(body, "id");
        var name = Text(body, "userName");
        RequireOwner(token, id);
        // Control characters and line breaks would break every place a name is shown or logged.
        if (name.Any(c => char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator))
            return Reply.Refuse(400, "昵称不能含有控制字符或换行");
        // Trimming comes after the control-character check, so a name ending in a line break is
        // refused rather than silently shortened. The emptiness and length checks below see the
        // trimmed name, which is also what gets stored.
        name = name.Trim();
        if (name.Length == 0) return Reply.Refuse(400, "昵称不能为空");
        // Counted as a reader sees characters: an emoji of several code points is one.
        if (new StringInfo(name).LengthInTextElements > MaxNameLength)
            return Reply.Refuse(400, "昵称不能超过 " + MaxNameLength.ToString(CultureInfo.InvariantCulture) + " 个字符");
        Store.Rename(id, name);
        return Reply.Ok();
    }

    private Reply Delete(HttpContext ctx)
    {
        RequireTenant(ctx);
        var token = BearerToken(ctx);
        var id = QueryInt(ctx, "id");
        // A repeated delete is answered as a success when the token has no session left but the
        // store ties it to the deletion of this id. Without this line the repeat would end in the
        // 401 of RequireOwner.
        if (Store.SessionUser(token) is null && Store.WasJustDeletedBy(id, token)) return Reply.Ok();
        RequireOwner(token, id);
        // Tested after ownership, so only the review account's own session sees this message;
        // other users get the 403 of RequireOwner.
        if (id == mSettings.reviewUserId) return Reply.Refuse(403, "内部提审测试帐号，不可删除");
        Store.Delete(id, token);
        return Reply.Ok();
    }

    // ---- served records ----

    private Reply AppLast(HttpContext ctx)
    {
        RequireTenant(ctx);
        // A fresh object is read for each request, so rewriting its addresses below does not touch
        // the stored record.
        var app = Record<WireAppInfo>("app") ?? new WireAppInfo();
        app.apkUrl = Absolute(ctx, app.apkUrl);
        // The list may be null in the record; it is then skipped and served as null.
        foreach (var m in app.appModelDOList ?? [])
        {
            m.url = Absolute(ctx, m.url);
            m.fullUrl = Absolute(ctx, m.fullUrl);
        }
        return Reply.Ok(app);
    }

    private Reply FindAll(HttpContext ctx)
    {
        RequireTenant(ctx);
        return Reply.Ok(Projects(ctx));
    }

    /// <summary>
    /// Passed as a Dictionary&lt;string, object?&gt; because Reply.Json recognises that exact type;
    /// another type would put the list under "data".
    /// </summary>
    private Reply AllIds(HttpContext ctx) =>
        new(0, "", new Dictionary<string, object?> { ["idList"] = Projects(ctx).Select(p => (long)p.id).ToList() });

    private Reply OneProject(HttpContext ctx)
    {
        var id = QueryInt(ctx, "id");
        // An unknown id is a refusal inside the envelope, not an HTTP 404.
        var project = Projects(ctx).FirstOrDefault(p => p.id == id);
        return project is null ? Reply.Refuse(404, "项目不存在") : Reply.Ok(project);
    }

    private Reply Recommend(HttpContext ctx)
    {
        // A repeated parameter is joined with commas ("a,b") and so is compared as one text.
        var type = ctx.Request.Query["type"].ToString();
        if (type.Length == 0) throw new RefusalException(400, "缺少参数 type");
        // The type is compared exactly; one that matches nothing yields an empty list with code 0.
        // OrderBy is stable, so entries with equal sort keep the order of the record.
        var list = (Record<List<WireRecommend>>("recommendations") ?? new())
            .Where(r => r.recommendType == type).OrderBy(r => r.sort).ToList();
        foreach (var r in list)
        {
            r.imageUrl = Absolute(ctx, r.imageUrl);
            r.url = Absolute(ctx, r.url);
        }
        return Reply.Ok(list);
    }

    private List<WireProject> Projects(HttpContext ctx)
    {
        // Shared by the three project handlers, so each serves the same list with absolute
        // addresses. The list is deserialized anew and may be changed in place.
        var list = Record<List<WireProject>>("projects") ?? new();
        foreach (var r in list.SelectMany(p => p.resourceList)) r.ossAddress = Absolute(ctx, r.ossAddress);
        foreach (var o in list.SelectMany(p => p.ossList)) o.url = Absolute(ctx, o.url);
        return list;
    }

    /// <summary>
    /// Null when the store has no record of that name, which callers replace by an empty value.
    /// Text that does not parse throws JsonException, which AnswerAsync answers with 500.
    /// </summary>
    private T? Record<T>(string name) where T : class =>
        Store.GetRecord(name) is { } json ? JsonSerializer.Deserialize<T>(json, sWire) : null;

    /// <summary>Replaces the app-release record (control endpoint); false when the text is not such a record.</summary>
    public bool ReplaceAppRecord(string json)
    {
        try
        {
            // The text is parsed and written again, so the store holds the type's own
            // serialisation and AppLast can read it back. The JSON literal "null" parses without
            // an error but gives no object, hence the separate check.
            var app = JsonSerializer.Deserialize<WireAppInfo>(json, sWire);
            if (app is null) return false;
            Store.PutRecord("app", JsonSerializer.Serialize(app, sWire));
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A seed path ("/img/a.jpg") on the address this request reached; absolute addresses stay.</summary>
    private static string Absolute(HttpContext ctx, string address)
    {
        if (!address.StartsWith('/')) return address;
        var local = ctx.Connection.LocalIpAddress;
        var host = local is null ? "127.0.0.1" : local.IsIPv4MappedToIPv6 ? local.MapToIPv4().ToString() : local.ToString();
        // An IPv6 address needs brackets in a URL, or its colons would run into the port: "::1"
        // becomes "[::1]".
        if (host.Contains(':', StringComparison.Ordinal)) host = "[" + host + "]";
        return "http://" + host + ":" + ctx.Connection.LocalPort.ToString(CultureInfo.InvariantCulture) + address;
    }

    // ---- request reading ----

    private static async Task<JsonElement> ReadBodyAsync(HttpContext ctx)
    {
        using var buffer = new MemoryStream();
        var block = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(block, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Checked before the block is added, so the buffer never grows past the limit,
            // whatever length the headers announce.
            if (buffer.Length + n > MaxBody) throw new RefusalException(413, "请求体过大");
            buffer.Write(block, 0, n);
        }
        if (buffer.Length == 0) throw new RefusalException(400, "缺少请求体：需要 JSON 对象");
        try
        {
            using var doc = JsonDocument.Parse(buffer.ToArray());
            // RefusalException is not a JsonException, so this message and the one of RequireText
            // pass the catch below unchanged.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RefusalException(400, "请求体应为 JSON 对象");
            RequireText(doc.RootElement);
            // The clone outlives the document, which is disposed on leaving this block; the bare
            // RootElement would be unusable for the caller.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The parser counts lines and bytes from 0, the message from 1.
            throw new RefusalException(400, "请求体不是有效的 JSON（第 " + ((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture) +
                " 行，第 " + ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + " 个字节）");
        }
    }

    /// <summary>
    /// Refuses a body with any name or string that is not text: invalid UTF-8, or an escaped lone surrogate
    /// ("\ud800"), which the parser accepts but no string can hold.
    /// </summary>
    private static void RequireText(JsonElement element)
    {
        // The strings are read only to make the decoder throw; the values are dropped. Doing it
        // once here means that Text can later call GetString without an undecodable value
        // surfacing as a 500. The recursion is bounded by the parser's own depth limit.
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    element.GetString();
                    break;
                case JsonValueKind.Object:
                    foreach (var p in element.EnumerateObject())
                    {
                        _ = p.Name;
                        RequireText(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray()) RequireText(item);
                    break;
            }
        }
        catch (InvalidOperationException)
        {
            throw new RefusalException(400, "请求体含有无效的文字编码");
        }
    }

    private static string Text(JsonElement body, string key)
    {
        // An explicit null counts as missing, while an empty string passes and is left to the
        // caller. When a key occurs twice, the last one is used.
        if (!body.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) throw new RefusalException(400, "缺少参数 " + key);
        if (v.ValueKind != JsonValueKind.String) throw new RefusalException(400, "参数 " + key + " 应为字符串");
        return v.GetString()!;
    }

    private static int Int(JsonElement body, string key)
    {
        if (!body.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) throw new RefusalException(400, "缺少参数 " + key);
        // The kind is tested first because TryGetInt32 throws on anything but a number. The text
        // "5", 1.5 and 3000000000 are all refused.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new RefusalException(400, "参数 " + key + " 应为整数");
        return i;
    }

    private static string Mobile(JsonElement body)
    {
        var mobile = Text(body, "mobile");
        // The length test comes first, so an empty text never reaches mobile[0]. IsAsciiDigit
        // refuses full-width and other Unicode digits, which would make different texts of one
        // number.
        if (mobile.Length != 11 || mobile[0] != '1' || !mobile.All(char.IsAsciiDigit)) throw new RefusalException(400, "手机号格式不正确");
        return mobile;
    }

    private static int QueryInt(HttpContext ctx, string key)
    {
        var text = ctx.Request.Query[key].ToString();
        if (text.Length == 0) throw new RefusalException(400, "缺少参数 " + key);
        // Only a leading sign is allowed: "-5" parses, while " 5", "1,000" and a value beyond 32
        // bits are refused.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) throw new RefusalException(400, "参数 " + key + " 应为整数");
        return v;
    }

    private static string ClientAddress(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        return ip is null ? "" : ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4().ToString() : ip.ToString();
    }

    private static void RequireTenant(HttpContext ctx)
    {
        if (ctx.Request.Headers["tenant-id"].ToString() != "1") throw new RefusalException(400, "租户编号缺失或无效");
    }

    private static string BearerToken(HttpContext ctx)
    {
        var value = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The scheme is matched without regard to case, and a header that ends right after it
        // counts as not signed in.
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || value.Length == scheme.Length)
            throw new RefusalException(401, "未登录或登录已过期");
        return value[scheme.Length..].Trim();
    }

    private void RequireOwner(string token, int id)
    {
        // 401 means the token has no session, 403 that the session belongs to somebody else: a
        // token of user 7 sent with id 8 gives 403.
        var owner = Store.SessionUser(token) ?? throw new RefusalException(401, "未登录或登录已过期");
        if (owner != id) throw new RefusalException(403, "无权操作此用户");
    }

    /// <summary>
    /// Call it once requests have ended, since handlers use the store; LocalServicesHost stops the
    /// server first.
    /// </summary>
    public void Dispose() => Store.Dispose();

    /// <summary>
    /// Leaves a handler from any depth with a code and a message. The message reaches the client
    /// word for word, so it must not carry internal detail.
    /// </summary>
    private sealed class RefusalException(int code, string message) : Exception(message)
    {
        public int Code { get; } = code;
    }

    /// <summary>
    /// Code 0 is success. HasData separates a reply without a "data" key from one whose data is
    /// null.
    /// </summary>
    private readonly record struct Reply(int Code, string Msg, object? Data, bool HasData = true)
    {
        public static Reply Ok() => new(0, "", null, false);
        public static Reply Ok(object data) => new(0, "", data);
        public static Reply Refuse(int code, string msg) => new(code, msg, null, false);

        public string Json()
        {
            // AllIds carries its list beside the envelope instead of under "data".
            if (Data is Dictionary<string, object?> extra)
            {
                var merged = new Dictionary<string, object?> { ["code"] = Code, ["msg"] = Msg };
                // Entries are merged last, so one named "code" or "msg" would replace the
                // envelope's own. Ids 1 and 2 give {"code":0,"msg":"","idList":[1,2]}.
                foreach (var (k, v) in extra) merged[k] = v;
                return JsonSerializer.Serialize(merged, sWire);
            }
            return HasData
                ? JsonSerializer.Serialize(new { code = Code, msg = Msg, data = Data }, sWire)
                : JsonSerializer.Serialize(new { code = Code, msg = Msg }, sWire);
        }
    }
}
