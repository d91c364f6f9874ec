using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Headers;
using Microsoft.Net.Http.Headers;

namespace Tarvelo.LocalServices.Files;

/// <summary>
/// The validators of one served file and the conditional-request rules over them. The entity tag is strong and
/// changes with the file's size or last-write time ("size-ticks" in hex); "Last-Modified" is that time to the
/// second. A client resuming with "If-Range" and either value gets the range only while the file is unchanged.
/// </summary>
public sealed class FileValidators
{
    public FileValidators(FileInfo file)
    {
        var written = file.LastWriteTimeUtc;
        ETag = new EntityTagHeaderValue("\"" + file.Length.ToString("x", CultureInfo.InvariantCulture) + "-" +
            written.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"");
        LastModified = new DateTimeOffset(written.Ticks - written.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
    }

    public EntityTagHeaderValue ETag { get; }

    public DateTimeOffset LastModified { get; }

    public void Write(HttpResponse res)
    {
        var typed = res.GetTypedHeaders();
        typed.ETag = ETag;
        typed.LastModified = LastModified;
    }

    /// <summary>
    /// The preconditions of a GET or HEAD in the order HTTP evaluates them: If-Match (else If-Unmodified-Since)
    /// failing is 412; If-None-Match (else If-Modified-Since) matching is 304; otherwise 0, go on.
    /// </summary>
    public int Precondition(HttpRequest req, DateTimeOffset now)
    {
        var h = req.GetTypedHeaders();
        if (h.IfMatch.Count > 0)
        {
            if (!h.IfMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(ETag, useStrongComparison: true)))
                return StatusCodes.Status412PreconditionFailed;
        }
        else if (h.IfUnmodifiedSince is { } unmodifiedSince && LastModified > unmodifiedSince)
        {
            return StatusCodes.Status412PreconditionFailed;
        }
        if (h.IfNoneMatch.Count > 0)
        {
            if (h.IfNoneMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(ETag, useStrongComparison: false)))
                return StatusCodes.Status304NotModified;
        }
        else if (h.IfModifiedSince is { } modifiedSince && modifiedSince <= now && LastModified <= modifiedSince)
        {
            return StatusCodes.Status304NotModified;
        }
        return 0;
    }

    /// <summary>
    /// Whether a "Range" may be served: true without "If-Range"; with it, only when it names this file as it is
    /// now: the same strong entity tag, or exactly the "Last-Modified" date while that date is strong (a second or
    /// more in the past, so a change within the same second cannot hide). Anything else, unreadable included,
    /// means the whole file.
    /// </summary>
    public bool RangeAllowed(HttpRequest req, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(req.Headers.IfRange.ToString())) return true;
        var condition = req.GetTypedHeaders().IfRange;
        if (condition?.EntityTag is { } tag) return !tag.IsWeak && tag.Compare(ETag, useStrongComparison: true);
        if (condition?.LastModified is { } date) return date == LastModified && LastModified <= now - TimeSpan.FromSeconds(1);
        return false;
    }
}
