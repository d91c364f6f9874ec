using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tarvelo.Client.App;
using Tarvelo.Engine.Assets;
using Tarvelo.Engine.Core;

namespace Tarvelo.Client.Account;

/// <summary>The app's shared helpers: tap debounce, validators, digests, distance, node lookups, colours, files.</summary>
public static partial class Tools
{
    public enum NetType
    {
        None = 0,
        Wifi = 1,
        Mobile = 2,
    }

    // The debounce clock and the other fields below belong to the run (kept in its services).
    private static readonly RunLocal<RunState> sRun = new(() => new RunState(), nameof(Tools));

    public static int mCodeLength
    {
        get => sRun.Value.codeLength;
        set => sRun.Value.codeLength = value;
    }

    /// <summary>Time of the last accepted debounced tap, in seconds since start.</summary>
    public static float beginTime
    {
        get => sRun.Value.beginTime;
        set => sRun.Value.beginTime = value;
    }

    /// <summary>Time of the last debounced tap, accepted or not.</summary>
    public static float endTime
    {
        get => sRun.Value.endTime;
        set => sRun.Value.endTime = value;
    }

    /// <summary>Components of the last parsed colour.</summary>
    public static float m_ParseColor_r => sRun.Value.parsedColor.r;

    public static float m_ParseColor_g => sRun.Value.parsedColor.g;

    public static float m_ParseColor_b => sRun.Value.parsedColor.b;

    public static float m_ParseColor_a => sRun.Value.parsedColor.a;

    /// <summary>Sphere radius in kilometres for <see cref="GetDistance"/>.</summary>
    public const double EARTH_RADIUS = 6378.137;

    private const string MainProjectFolder = "MainArt";

    // ---- tap debounce ----

    /// <summary>
    /// Accepts a tap when more than <paramref name="delaytime"/> seconds passed since the last accepted one. The
    /// clock is shared: an accepted tap on any debounced button holds every debounced button.
    /// </summary>
    public static bool ButtonDelayEvent(float delaytime)
    {
        var now = Time.realtimeSinceStartup;
        var run = sRun.Value;
        run.endTime = now;
        if (run.endTime - run.beginTime > delaytime)
        {
            run.beginTime = now;
            return true;
        }
        return false;
    }

    // ---- validators ----
    // ASCII digits only and the whole text only: \d would take other scripts' digits and $ a trailing newline.

    [GeneratedRegex(@"\A1[0-9]{10}\z", RegexOptions.CultureInvariant)]
    private static partial Regex MobileRule();

    [GeneratedRegex(@"\A1[3456789][0-9]{9}\z", RegexOptions.CultureInvariant)]
    private static partial Regex HandsetRule();

    [GeneratedRegex(@"\A([0-9]{3,4}-)?[0-9]{6,8}\z", RegexOptions.CultureInvariant)]
    private static partial Regex TelRule();

    [GeneratedRegex(@"\A[0-9]*\z", RegexOptions.CultureInvariant)]
    private static partial Regex NumberRule();

    [GeneratedRegex(@"\A1[3578][01379][0-9]{8}\z", RegexOptions.CultureInvariant)]
    private static partial Regex AblePhoneRule();

    /// <summary>Eleven digits starting with 1; false for an empty text. The login page's test.</summary>
    public static bool IsMobile(string? mobile) => !string.IsNullOrEmpty(mobile) && MobileRule().IsMatch(mobile);

    public static bool IsHandset(string? str_handset) => str_handset is not null && HandsetRule().IsMatch(str_handset);

    /// <summary>An optional 3- or 4-digit area code with a dash, then 6 to 8 digits.</summary>
    public static bool IsTel(string? telephoneNumber) => telephoneNumber is not null && TelRule().IsMatch(telephoneNumber);

    /// <summary>Digits only; the empty text counts.</summary>
    public static bool IsNumber(string? str_number) => str_number is not null && NumberRule().IsMatch(str_number);

    public static bool CheckPhoneIsAble(string? input) => input is { Length: > 10 } && AblePhoneRule().IsMatch(input);

    // ---- digests ----

    public static string MD5Encrypt32Small(string text)
    {
        var hex = Convert.ToHexStringLower(Md5Utf8(text));
        if (hex.Length < 32) Logger.LogError("32位 加密错误！！长度不对");
        return hex;
    }

    public static string MD5Encrypt32Big(string text)
    {
        var hex = Convert.ToHexString(Md5Utf8(text));
        if (hex.Length < 32) Logger.LogError("32位 加密错误！！长度不对");
        return hex;
    }

    /// <summary>Lower-case hex, two digits a byte, left-padded with "0" to 32 characters.</summary>
    public static string Md5Sum(string text) => Convert.ToHexStringLower(Md5Utf8(text)).PadLeft(32, '0');

    /// <summary>Lower-case hex digest used in map-service request signatures.</summary>
    public static string BaiDuMD5(string text) => Convert.ToHexStringLower(Md5Utf8(text));

    /// <summary>The middle 8 bytes (4 to 11) of the digest of the text in the default encoding, upper-case hex.</summary>
    public static string GetMd5_16byte(string text) =>
        Convert.ToHexString(MD5.HashData(Encoding.Default.GetBytes(text ?? "")), 4, 8);

    private static byte[] Md5Utf8(string text) => MD5.HashData(Encoding.UTF8.GetBytes(text ?? ""));

    // ---- numbers ----

    /// <summary>Haversine distance in kilometres between two points given in degrees.</summary>
    public static double GetDistance(double lat1, double lng1, double lat2, double lng2)
    {
        var radLat1 = rad(lat1);
        var radLat2 = rad(lat2);
        var a = Math.Pow(Math.Sin((radLat1 - radLat2) / 2), 2) +
                Math.Cos(radLat1) * Math.Cos(radLat2) * Math.Pow(Math.Sin((rad(lng1) - rad(lng2)) / 2), 2);
        return 2 * Math.Asin(Math.Sqrt(a)) * EARTH_RADIUS;
    }

    public static double rad(double d) => d * Math.PI / 180.0;

    /// <summary>Maps <paramref name="oValue"/> linearly from [oMin, oMax] onto [nMin, nMax].</summary>
    public static float MapDataInterval(float oValue, float oMin, float oMax, float nMin, float nMax) =>
        (oValue - oMin) * ((nMax - nMin) / (oMax - oMin)) + nMin;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The kind of network the device reaches the internet through.</summary>
    public static NetType GetNetType() => Application.internetReachability switch
    {
        NetworkReachability.ReachableViaLocalAreaNetwork => NetType.Wifi,
        NetworkReachability.ReachableViaCarrierDataNetwork => NetType.Mobile,
        _ => NetType.None,
    };

    /// <summary>A hex digit's value; any other character counts as 15.</summary>
    public static int HexToDecimal(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'A' and <= 'F' => ch - 'A' + 10,
        >= 'a' and <= 'f' => ch - 'a' + 10,
        _ => 15,
    };

    /// <summary>
    /// A colour from "RRGGBB" with alpha <paramref name="a"/>; the components are also kept in the
    /// m_ParseColor fields. A missing character counts like any other non-hex one.
    /// </summary>
    public static Color ParseColor(string? text, float a)
    {
        text ??= "";
        int Digit(int i) => i < text.Length ? HexToDecimal(text[i]) : 15;
        var color = new Color((Digit(0) * 16 + Digit(1)) * 0.003921569f, (Digit(2) * 16 + Digit(3)) * 0.003921569f,
            (Digit(4) * 16 + Digit(5)) * 0.003921569f, a);
        sRun.Value.parsedColor = color;
        return color;
    }

    // ---- files ----

    /// <summary>
    /// Deletes every folder directly under the persistent data folder, except the app's own content project.
    /// A folder that cannot go is logged and the rest still go; files there (preferences, settings) stay.
    /// </summary>
    /// <returns>Whether every folder went.</returns>
    public static bool ClearCache()
    {
        var root = Application.persistentDataPath;
        string[] dirs;
        try
        {
            dirs = Directory.Exists(root) ? Directory.GetDirectories(root) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("清理缓存失败：" + e.Message);
            return false;
        }
        var all = true;
        foreach (var dir in dirs)
        {
            if (string.Equals(Path.GetFileName(dir), MainProjectFolder, StringComparison.Ordinal)) continue;
            try
            {
                Directory.Delete(dir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("清理缓存失败：" + Path.GetFileName(dir) + " " + e.Message);
                all = false;
            }
        }
        return all;
    }

    /// <summary>
    /// Writes the image as a JPEG (quality 90), creating the folder. The file is written beside the target and
    /// then renamed over it, so a reader never sees half an image. Failures are logged, not thrown.
    /// </summary>
    public static void SaveTexture(string outPath, Texture2D texture)
    {
        string? temp = null;
        try
        {
            var bytes = texture.EncodeToJPG(90);
            var full = Path.GetFullPath(outPath);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = full + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, true);
            temp = null;
        }
        catch (Exception e)
        {
            Logger.LogError("SaveTexture:" + e.Message);
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // ---- nodes ----

    /// <summary>Instantiates <paramref name="template"/> under <paramref name="parent"/> with scale 1 and the parent's layer.</summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template)
    {
        if (template is null) return null;
        var go = Object.Instantiate(template);
        if (parent is not null) Adopt(parent.transform, go.transform);
        return go;
    }

    /// <summary>Puts an existing node under <paramref name="parent"/> with scale 1 and the parent's layer.</summary>
    public static Transform? AddChild(Transform? parent, Transform? child)
    {
        if (parent is not null && child is not null) Adopt(parent, child);
        return child;
    }

    private static void Adopt(Transform parent, Transform child)
    {
        child.SetParent(parent, false);
        child.localScale = System.Numerics.Vector3.One;
        child.gameObject.layer = parent.gameObject.layer;
    }

    /// <summary>The node itself when it has the name, else the first match below it.</summary>
    public static Transform? FindByName(Transform? node, string name)
    {
        if (node is null) return null;
        if (node.name == name) return node;
        return FindTranformInChild(node, name);
    }

    /// <summary>A direct child with the name, else depth-first through the children in order.</summary>
    public static Transform? FindTranformInChild(Transform? node, string name)
    {
        if (node is null) return null;
        var direct = node.Find(name);
        if (direct is not null) return direct;
        for (var i = 0; i < node.childCount; i++)
        {
            var found = FindTranformInChild(node.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    public static Transform? Find(Transform? node, string? name)
    {
        if (node is null || string.IsNullOrEmpty(name)) return null;
        return FindByName(node, name);
    }

    public static T? Find<T>(Transform? node) where T : class => node is null ? null : node.GetComponent<T>();

    public static T? Find<T>(Transform? node, string name) where T : class => FindByName(node, name)?.GetComponent<T>();

    public static T? FindByTransform<T>(Transform? node, string name) where T : class => FindByName(node, name)?.GetComponent<T>();

    /// <summary>The node at a "/"-separated path below <paramref name="parent"/>.</summary>
    public static Transform? GetChildTransform(Transform? parent, string path) => parent?.Find(path);

    public static T? GetChildComponent<T>(Transform? parent, string path) where T : class =>
        GetChildTransform(parent, path)?.GetComponent<T>();

    private sealed class RunState
    {
        public int codeLength = 4;
        public float beginTime, endTime;
        public Color parsedColor;
    }
}
