using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices.Operator;

/// <summary>
/// "/_control/operator/" (only with control enabled): POST reset-limits forgets every SMS send and failed login
/// and may set new limits (query perMobilePerDay, perAddressPerHour, failedLoginsPerAddress); POST app-release replaces the app-release record with the
/// JSON body. Failing or delaying API calls goes through the general control ("/_control/fail?path=/admin-api/...").
/// </summary>
public sealed class OperatorControl(OperatorApi api)
{
    public const string Prefix = "/_control/operator/";

    public async Task HandleAsync(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        switch ((ctx.Request.Path.Value ?? "")[Prefix.Length..].Trim('/'))
        {
            case "reset-limits":
                if (Int(ctx, "perMobilePerDay") is { } perMobile) api.Settings.codesPerMobilePerDay = perMobile;
                if (Int(ctx, "perAddressPerHour") is { } perAddress) api.Settings.codesPerAddressPerHour = perAddress;
                if (Int(ctx, "failedLoginsPerAddress") is { } failures) api.Settings.failedLoginsPerAddress = failures;
                api.Store.ResetLimits();
                ctx.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            case "app-release":
                using (var reader = new StreamReader(ctx.Request.Body))
                {
                    var json = await reader.ReadToEndAsync(ctx.RequestAborted).ConfigureAwait(false);
                    ctx.Response.StatusCode = api.ReplaceAppRecord(json) ? StatusCodes.Status204NoContent : StatusCodes.Status400BadRequest;
                }
                return;
            default:
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
        }
    }

    private static int? Int(HttpContext ctx, string name) =>
        int.TryParse(ctx.Request.Query[name].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
}
