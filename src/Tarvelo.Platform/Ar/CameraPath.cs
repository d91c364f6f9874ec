using System.Globalization;
using System.Numerics;

namespace Tarvelo.Platform.Ar;

/// <summary>
/// A scripted camera walk: poses at times (seconds since the tracker started), in between moved linearly (yaw
/// the short way round), the last pose held after the end.
/// </summary>
public sealed class CameraPath
{
    private readonly (double seconds, CameraPose pose)[] mPoints;

    public CameraPath(IReadOnlyList<(double seconds, CameraPose pose)> points)
    {
        if (points.Count == 0) throw new ArgumentException("a camera path needs a point", nameof(points));
        mPoints = points.ToArray();
    }

    public int count => mPoints.Length;

    public double duration => mPoints[^1].seconds;

    public CameraPose At(double seconds)
    {
        if (seconds <= mPoints[0].seconds) return mPoints[0].pose;
        for (var i = 1; i < mPoints.Length; i++)
        {
            var (t1, b) = mPoints[i];
            if (seconds > t1) continue;
            var (t0, a) = mPoints[i - 1];
            var k = t1 > t0 ? (float)((seconds - t0) / (t1 - t0)) : 1f;
            var turn = ((b.yaw - a.yaw) % 360 + 540) % 360 - 180;
            return new CameraPose(Vector3.Lerp(a.position, b.position, k), a.yaw + turn * k, a.pitch + (b.pitch - a.pitch) * k);
        }
        return mPoints[^1].pose;
    }

    /// <summary>Reads "seconds,x,y,z,yaw,pitch" lines (invariant numbers, ascending seconds; '#' starts a comment).</summary>
    /// <exception cref="InvalidDataException">The file is missing or a line is malformed: the message names file:line.</exception>
    public static CameraPath Read(string path)
    {
        if (!File.Exists(path)) throw new InvalidDataException($"camera path {path} does not exist");
        var points = new List<(double, CameraPose)>();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNo++;
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(',');
            var n = new double[6];
            var ok = parts.Length == 6;
            for (var i = 0; ok && i < 6; i++)
                ok = double.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) && double.IsFinite(n[i]);
            ok = ok && n[0] >= 0 && n[5] is >= -90 and <= 90 && (points.Count == 0 || n[0] >= points[^1].Item1);
            if (!ok)
                throw new InvalidDataException($"{path}:{lineNo.ToString(CultureInfo.InvariantCulture)}: expected \"seconds,x,y,z,yaw,pitch\" with ascending seconds and pitch within ±90");
            points.Add((n[0], new CameraPose(new Vector3((float)n[1], (float)n[2], (float)n[3]), (float)n[4], (float)n[5])));
        }
        if (points.Count == 0) throw new InvalidDataException($"{path}: no camera path points");
        return new CameraPath(points);
    }
}
