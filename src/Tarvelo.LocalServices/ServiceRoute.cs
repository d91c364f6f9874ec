using Microsoft.AspNetCore.Http;

namespace Tarvelo.LocalServices;

/// <summary>
/// One service of the host: the requests whose path starts with <paramref name="Prefix"/> go to
/// <paramref name="Handler"/>, always through the fault middleware. <paramref name="QueryIsSecret"/> keeps the
/// query (keys, signatures) out of the request log.
/// </summary>
public sealed record ServiceRoute(string Prefix, RequestDelegate Handler, bool QueryIsSecret = false);
