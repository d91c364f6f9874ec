using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tarvelo.Engine.Core;
using AssetFont = Tarvelo.Engine.Assets.Font;

namespace Tarvelo.Engine.Ui.Fonts;

/// <summary>
/// Finds the fonts text is drawn with. The default chain is a text face plus a Chinese face: from the setting
/// (<see cref="fontPathSetting"/>, else the TARVELO_UI_FONT environment variable; paths separated by the path
/// separator, each optionally "path#face"), else what fontconfig matches for sans-serif and for zh-CN, else
/// well-known install paths. Without any face covering Chinese, Chinese text shows as boxes and one warning is
/// logged. Faces are read once per process: they are a cache of what the font files hold, the same in every
/// run; the setting belongs to the run, and every chain is cached under the setting it was built from.
/// </summary>
public static class FontLibrary
{
    private const int ProbeCjk = '中';

    private static readonly object sLock = new();
    private static readonly Dictionary<string, FontFace?> sFiles = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<AssetFont, Dictionary<FontChain, FontChain>> sAssetChains = new();
    private static readonly Dictionary<(string family, FontChain fallback), FontChain> sOsChains = new();
    private static readonly Dictionary<string, FontChain> sDefaults = new(StringComparer.Ordinal);
    private static readonly RunLocal<Setting> sSetting = new(() => new Setting(), "font setting");
    private static readonly string sEnvironmentSetting = Environment.GetEnvironmentVariable("TARVELO_UI_FONT") ?? "";

    private static readonly string[] sLatinPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    ];

    private static readonly string[] sCjkPaths =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc#2",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc#2",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
    ];

    /// <summary>Font files to use before any search, for this run (the app sets this from its settings).</summary>
    public static string? fontPathSetting
    {
        get => sSetting.Value.paths;
        set => sSetting.Value.paths = value;
    }

    /// <summary>The chain for text without a font of its own.</summary>
    public static FontChain Default
    {
        get
        {
            var key = fontPathSetting ?? sEnvironmentSetting;
            lock (sLock)
            {
                if (!sDefaults.TryGetValue(key, out var chain)) sDefaults[key] = chain = BuildDefault(key);
                return chain;
            }
        }
    }

    /// <summary>Whether the default chain can draw Chinese.</summary>
    public static bool hasCjk => Default.Covers(ProbeCjk);

    /// <summary>A font asset's own face first, then its fallback fonts by OS name, then the default chain.</summary>
    public static FontChain For(AssetFont? font)
    {
        if (font is null || font.data.Length == 0) return Default;
        var fallbackChain = Default;
        lock (sLock)
        {
            var byDefault = sAssetChains.GetOrCreateValue(font);
            if (byDefault.TryGetValue(fallbackChain, out var chain)) return chain;
            var faces = new List<FontFace>();
            if (FontFace.Load(font.data, font.faceIndex, font.name) is { } own) faces.Add(own);
            foreach (var fallback in font.fallbackNames)
                if (MatchOsFont(fallback) is { } f && !faces.Contains(f)) faces.Add(f);
            foreach (var f in fallbackChain.faces)
                if (!faces.Contains(f)) faces.Add(f);
            chain = new FontChain(faces);
            byDefault[fallbackChain] = chain;
            return chain;
        }
    }

    /// <summary>A font installed on the system, by family name; the default chain when there is none by that name.</summary>
    public static FontChain ForOsFont(string familyName)
    {
        var fallbackChain = Default;
        var key = (familyName.ToLowerInvariant(), fallbackChain);
        lock (sLock)
        {
            if (sOsChains.TryGetValue(key, out var chain)) return chain;
            var faces = new List<FontFace>();
            if (MatchOsFont(familyName) is { } face) faces.Add(face);
            foreach (var f in fallbackChain.faces)
                if (!faces.Contains(f)) faces.Add(f);
            chain = faces.Count == fallbackChain.faces.Count ? fallbackChain : new FontChain(faces);
            sOsChains[key] = chain;
            return chain;
        }
    }

    /// <summary>Logs, once per engine run, that characters no font has show as boxes; called when such text is laid out.</summary>
    internal static void WarnMissing(int codepoint)
    {
        var ui = EngineContext.Current.Ui;
        if (ui.mWarnedMissingGlyph) return;
        ui.mWarnedMissingGlyph = true;
        Core.Debug.LogWarning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"No installed font has the character U+{codepoint:X4}; such characters show as boxes. Install a Chinese font (fonts-droid-fallback) or set the UI font path."));
    }

    private static FontChain BuildDefault(string setting)
    {
        var faces = new List<FontFace>();
        foreach (var entry in setting.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Open(entry) is { } f && !faces.Contains(f)) faces.Add(f);
        if (!faces.Exists(f => f.HasGlyph('A')))
        {
            var latin = FromFontconfig("sans-serif", 'A') ?? FirstOpen(sLatinPaths, 'A');
            if (latin is not null && !faces.Contains(latin)) faces.Insert(0, latin);
        }
        if (!faces.Exists(f => f.HasGlyph(ProbeCjk)))
        {
            var cjk = FromFontconfig("sans-serif:lang=zh-cn", ProbeCjk) ?? FirstOpen(sCjkPaths, ProbeCjk);
            if (cjk is not null && !faces.Contains(cjk)) faces.Add(cjk);
        }
        return new FontChain(faces);
    }

    private static FontFace? FirstOpen(string[] entries, int probe)
    {
        foreach (var e in entries)
            if (Open(e) is { } f && f.HasGlyph(probe)) return f;
        return null;
    }

    /// <summary>Opens "path" or "path#faceIndex", once per process.</summary>
    private static FontFace? Open(string entry)
    {
        if (sFiles.TryGetValue(entry, out var cached)) return cached;
        var path = entry;
        var index = 0;
        var hash = entry.LastIndexOf('#');
        if (hash > 0 && int.TryParse(entry[(hash + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i))
        {
            path = entry[..hash];
            index = i;
        }
        var face = FontFace.LoadFile(path, index);
        sFiles[entry] = face;
        return face;
    }

    /// <summary>The best fontconfig match for a pattern whose face has the probe character.</summary>
    private static FontFace? FromFontconfig(string pattern, int probe)
    {
        foreach (var (file, index) in FcMatch(pattern, sorted: true))
            if (Open(index == 0 ? file : $"{file}#{index}") is { } f && f.HasGlyph(probe)) return f;
        return null;
    }

    private static FontFace? MatchOsFont(string familyName)
    {
        if (string.IsNullOrWhiteSpace(familyName)) return null;
        var direct = sLatinPaths.Concat(sCjkPaths).FirstOrDefault(p =>
            Path.GetFileNameWithoutExtension(p.Split('#')[0]).Equals(familyName.Replace(" ", ""), StringComparison.OrdinalIgnoreCase));
        if (direct is not null && Open(direct) is { } known) return known;
        foreach (var (file, index, family) in FcMatchWithFamily(familyName))
        {
            // fontconfig always answers with something; only a face of the asked family counts.
            if (!family.Split(',').Any(f => f.Trim().Equals(familyName.Trim(), StringComparison.OrdinalIgnoreCase))) continue;
            return Open(index == 0 ? file : $"{file}#{index}");
        }
        return null;
    }

    private static IEnumerable<(string file, int index)> FcMatch(string pattern, bool sorted) =>
        RunFc(sorted ? ["-s", "-f", "%{file}|%{index}\n", pattern] : ["-f", "%{file}|%{index}\n", pattern])
            .Select(l => l.Split('|'))
            .Where(p => p.Length == 2 && p[0].Length > 0)
            .Select(p => (p[0], int.TryParse(p[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0))
            .Take(12);

    private static IEnumerable<(string file, int index, string family)> FcMatchWithFamily(string pattern) =>
        RunFc(["-f", "%{file}|%{index}|%{family}\n", pattern])
            .Select(l => l.Split('|'))
            .Where(p => p.Length == 3 && p[0].Length > 0)
            .Select(p => (p[0], int.TryParse(p[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0, p[2]));

    private static List<string> RunFc(string[] args)
    {
        var lines = new List<string>();
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return lines;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return lines;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) p.Kill();
            lines.AddRange(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: the well-known paths are tried instead.
        }
        return lines;
    }

    private sealed class Setting
    {
        public string? paths;
    }
}
