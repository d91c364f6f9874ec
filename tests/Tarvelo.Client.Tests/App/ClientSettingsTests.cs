/*
 * Covers how client settings are read from JSON, refused, written back and put to use. The parsing
 * tests go through ClientSettings.Parse or Load and look at the resulting object or at the message
 * of the InvalidDataException. The applying tests pass settings to ClientStartup.Apply and then
 * read the static places it fills, such as Config, AccountConfig.Current, Screen and
 * PermissionService.Current. Because that state is static, expected values must be read after
 * Apply, in the same test.
 */
using Tarvelo.Client.Account;
using Tarvelo.Client.App;
using Tarvelo.Engine.Core;
using Tarvelo.Platform.Device;

namespace Tarvelo.Client.Tests.App;

/// <summary>
/// Takes Host and TempRoot from ClientTest; Host stands for the running application, whose network
/// state and logs are checked here.
/// </summary>
public sealed class ClientSettingsTests : ClientTest
{
    /// <summary>
    /// Holds a // comment and a comma after the last section, so parsing it also requires a reader
    /// that accepts both, which strict JSON does not. One permission is keyed by its short name and
    /// one by its full Android name; the tests rely on both forms.
    /// </summary>
    private const string Sample = """
        {
          // written by the local services on first run
          "server": "http://127.0.0.1:5080",
          "mode": "ReleaseAssetTest",
          "appType": "MR",
          "allowNonEifRemote": true,
          "positioning": { "apiKey": "k", "apiSecret": "s", "clsAddress": "https://cls.test", "clsAppId": "a" },
          "crypto": { "aesKey": "0123456789abcdef", "aesIV": "fedcba9876543210" },
          "device": {
            "hasNotch": true,
            "safeArea": { "x": 0, "y": 40, "width": 540, "height": 1000 },
            "manufacturer": "Maker",
            "installedPackages": ["com.example.glasses"],
            "permissions": { "CAMERA": "granted", "android.permission.RECORD_AUDIO": "denied-for-good" }
          },
        }
        """;

    [Fact]
    public void A_settings_file_reads_every_section()
    {
        var s = ClientSettings.Parse(Sample);

        // Comparing tuples checks several settings in one assertion. The mode and appType texts
        // have to arrive as enum values.
        Assert.Equal(("http://127.0.0.1:5080", GameMode.ReleaseAssetTest, AppType.MR, true), (s.server, s.mode, s.appType, s.allowNonEifRemote));
        Assert.Equal(("k", "s", "https://cls.test", "a"), (s.positioning.apiKey, s.positioning.apiSecret, s.positioning.clsAddress, s.positioning.clsAppId));
        Assert.Equal("fedcba9876543210", s.crypto.aesIV);
        Assert.True(s.device.hasNotch);
        Assert.Equal(new Rect(0, 40, 540, 1000), s.device.safeArea!.ToRect());
        Assert.Equal(["com.example.glasses"], s.device.installedPackages);
        Assert.Equal(PermissionState.DeniedForGood, s.device.permissions["android.permission.RECORD_AUDIO"]);
        // Goes through ToJson and back, so permission states must be written in a form the parser
        // reads again. The key stays CAMERA, as in the sample, and is not expanded in the settings
        // object.
        Assert.Equal(PermissionState.Granted, ClientSettings.Parse(s.ToJson()).device.permissions["CAMERA"]);
    }

    [Fact]
    public void A_missing_file_gives_defaults_with_no_built_in_values()
    {
        // Nothing in this test creates none.json, so Load has to answer a missing file with
        // default settings instead of throwing.
        var s = ClientSettings.Load(Path.Combine(TempRoot, "none.json"));

        Assert.Equal(("", GameMode.Debug, AppType.App, false, false), (s.server, s.mode, s.appType, s.dev, s.allowNonEifRemote));
        Assert.Equal(("", "", "", ""), (s.positioning.apiKey, s.positioning.apiSecret, s.positioning.clsAddress, s.positioning.clsAppId));
        Assert.Equal(("", "", "", ""), (s.crypto.aesKey, s.crypto.aesIV, s.crypto.rsaPublicKeyPem, s.crypto.rsaPrivateKeyPem));
        Assert.Null(s.logFile);
    }

    [Theory]
    [InlineData("""{ "mode": "Fast" }""")]
    [InlineData("""{ "device": { "permissions": { "CAMERA": "maybe" } } }""")]
    [InlineData("""{ "positioning": { "apiSecret": "s3cr3t-value" """)]
    public void Broken_settings_are_refused_without_echoing_their_values(string json)
    {
        // The rows fail for different reasons: an unknown mode, an unknown permission state, and
        // text that breaks off before its closing braces. The second argument is the name that the
        // message must start with.
        var e = Assert.Throws<InvalidDataException>(() => ClientSettings.Parse(json, "client.json"));
        Assert.StartsWith("client.json: not valid client settings", e.Message);
        // The message may end up in a log, so neither the secret in the cut-off row nor the wrong
        // permission word may be quoted in it.
        Assert.DoesNotContain("s3cr3t", e.Message);
        Assert.DoesNotContain("maybe", e.Message);
    }

    // Values the app cannot use or write back are refused by name, never by value: a number that overflows to
    // infinity (JSON cannot hold it when the file is rewritten), a place off the globe, an address that is not web.
    [Theory]
    [InlineData("""{ "location": { "latitude": 1e999 } }""", "location.latitude must be a finite number")]
    [InlineData("""{ "location": { "longitude": -1e999 } }""", "location.longitude must be a finite number")]
    [InlineData("""{ "account": { "reviewUserId": 1e999 } }""", "account.reviewUserId must be a finite number")]
    [InlineData("""{ "device": { "safeArea": { "x": 0, "y": 0, "width": 1e39, "height": 10 } } }""", "device.safeArea must hold finite numbers")]
    [InlineData("""{ "location": { "latitude": 90.5 } }""", "location.latitude must be between -90 and 90")]
    [InlineData("""{ "location": { "latitude": -91 } }""", "location.latitude must be between -90 and 90")]
    [InlineData("""{ "location": { "longitude": 180.01 } }""", "location.longitude must be between -180 and 180")]
    [InlineData("""{ "server": "ftp://files.example.test/" }""", "server must be an absolute http:// or https:// address")]
    [InlineData("""{ "server": "file:///etc/passwd" }""", "server must be an absolute http:// or https:// address")]
    [InlineData("""{ "server": "ops.example.test:8080" }""", "server must be an absolute http:// or https:// address")]
    [InlineData("""{ "server": "/admin-api" }""", "server must be an absolute http:// or https:// address")]
    [InlineData("""{ "mapService": { "webApiUrl": "javascript:alert(1)" } }""", "mapService.webApiUrl must be an absolute http:// or https:// address")]
    [InlineData("""{ "account": { "userAgreementUrl": "javascript:alert(1)" } }""", "account.userAgreementUrl must be an absolute http:// or https:// address")]
    [InlineData("""{ "account": { "privacyPolicyUrl": "file:///etc/passwd" } }""", "account.privacyPolicyUrl must be an absolute http:// or https:// address")]
    [InlineData("""{ "account": { "homePageUrl": "www.example.test" } }""", "account.homePageUrl must be an absolute http:// or https:// address")]
    public void Unusable_values_are_refused_with_the_setting_named(string json, string problem)
    {
        // 1e999 is beyond a double, whose limit is about 1.8e308. 1e39 fits a double but not a
        // float, whose limit is about 3.4e38, so the safe area row fails only if the check is made
        // against float range.
        var e = Assert.Throws<InvalidDataException>(() => ClientSettings.Parse(json, "client.json"));
        // The problem text must follow the opening bracket directly, so the first thing reported
        // is the setting's full path and the rule it broke.
        Assert.StartsWith("client.json: not valid client settings (" + problem, e.Message);
        // These two words come from the refused addresses in the rows, so finding either would
        // mean the value was echoed.
        Assert.DoesNotContain("example", e.Message);
        Assert.DoesNotContain("passwd", e.Message);
    }

    [Theory]
    [InlineData("""{ "location": { "latitude": 90, "longitude": -180 } }""")]
    [InlineData("""{ "location": { "latitude": -90, "longitude": 180, "horizontalAccuracy": 1e300 } }""")]
    [InlineData("""{ "server": "https://ops.example.test", "mapService": { "webApiUrl": "http://127.0.0.1:9" } }""")]
    [InlineData("""{ "server": "" }""")]
    public void Values_at_their_limits_are_kept_and_written_back(string json)
    {
        // Latitude 90 and longitude 180 are inclusive limits, 1e300 is large but still finite, and
        // an empty server is accepted although it is no web address.
        var s = ClientSettings.Parse(json);
        // Parses the written text and writes it again. Equal results show that the output is
        // accepted by the same checks as the input and that nothing changes on a second pass.
        Assert.Equal(s.ToJson(), ClientSettings.Parse(s.ToJson()).ToJson());
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.5.6.7/", true)]
    [InlineData("http://localhost:8080", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("https://api.example.com", false)]
    [InlineData("http://10.0.0.2", false)]
    [InlineData("", false)]
    public void A_server_on_this_machine_reports_a_local_network_even_when_the_machine_has_none(string server, bool loopback)
    {
        // Starts with no override, so a null found after Apply means that it left the machine's
        // own network state in charge.
        Host.Application.internetReachabilityOverride = null;
        ClientStartup.Apply(new ClientSettings { server = server });

        Assert.Equal(loopback, ClientStartup.IsLoopback(server));
        if (loopback) Assert.Equal(Tools.NetType.Wifi, Tools.GetNetType());
        else Assert.Null(Host.Application.internetReachabilityOverride);
    }

    [Fact]
    public void Applying_settings_hands_the_account_settings_to_the_pages()
    {
        var s = ClientSettings.Parse("""
            { "account": { "userAgreementUrl": "https://ops.test/a.html", "privacyPolicyUrl": "https://ops.test/p.html",
                           "homePageUrl": "https://ops.test/", "codeHint": "0000", "reviewMobile": "19911112222" } }
            """);

        // Apply makes these values reachable through AccountConfig.Current, so the pages need no
        // settings object of their own.
        ClientStartup.Apply(s);

        var a = AccountConfig.Current;
        Assert.Equal(("https://ops.test/a.html", "https://ops.test/p.html", "https://ops.test/", "0000", "19911112222"),
            (a.userAgreementUrl, a.privacyPolicyUrl, a.homePageUrl, a.codeHint, a.reviewMobile));
        // A fresh settings object has empty values here, so what was read above can only have come
        // from the JSON.
        var defaults = new ClientSettings().account;
        Assert.Equal(("", "", "", ""), (defaults.userAgreementUrl, defaults.privacyPolicyUrl, defaults.homePageUrl, defaults.codeHint));
    }

    [Fact]
    public void Applying_settings_fills_the_service_defaults_keys_and_device()
    {
        var s = ClientSettings.Parse(Sample);
        // The sample has no RSA keys, so a pair is made here and both halves are set before Apply.
        // They must come from the same pair, or the round trip through RSAHelper below cannot give
        // the text back.
        using var rsa = System.Security.Cryptography.RSA.Create(1024);
        s.crypto.rsaPublicKeyPem = rsa.ExportSubjectPublicKeyInfoPem();
        s.crypto.rsaPrivateKeyPem = rsa.ExportRSAPrivateKeyPem();

        ClientStartup.Apply(s);

        Assert.Equal(("k", "s", "https://cls.test", "a"), (Config.mApiKey, Config.mApiSecret, Config.mClsAddress, Config.mClsAppId));
        // The sample names no main project; this value has to be there without any setting for it.
        Assert.Equal("MainArt", Config.mMainProjectName);
        // Encrypts with the public key and decrypts with the private one, which proves that both
        // PEM texts were loaded.
        Assert.Equal("ok", RSAHelper.Decrypt(RSAHelper.Encript("ok")));
        Assert.Equal(new Rect(0, 40, 540, 1000), Screen.safeArea);
        // The sample says only CAMERA, yet the permission is asked for by its full Android name,
        // so the short form must be expanded on the way to the permission service.
        Assert.True(PermissionService.Current.HasUserAuthorizedPermission("android.permission.CAMERA"));
        // Applying complete settings must not log anything, not even a warning.
        Assert.Empty(Host.Logs);
    }
}
