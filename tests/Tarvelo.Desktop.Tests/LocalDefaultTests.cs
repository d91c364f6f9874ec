/*
 * Tests what happens when the app runs without a named server: content is packed, account secrets
 * are generated, and local services start and hand their addresses to the client. Some tests
 * launch the desktop program and judge it by exit code, output, log and files left behind. The
 * others call LocalDefault directly, and those that start services go through FindContent,
 * FolderFor, BuildContent and StartAsync in that order, because the services serve what the build
 * wrote. StartAsync writes its addresses into the ClientSettings passed to it, so tests read them
 * back from that object. The packed content and the state of the services live in a folder derived
 * from the data path, which lets one test check what a second start remembers.
 */
using System.Net;
using System.Text.Json;
using Tarvelo.Client.App;
using Tarvelo.PackTool;

namespace Tarvelo.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// other classes that carry the same collection name.
/// </summary>
[Collection(InProcessEngine.Name)]
public sealed class LocalDefaultTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the Guid gives every test its own root. The
    /// field only forms a path; the directory appears when a test or the program writes below it.
    /// </summary>
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "tarvelo-local-default-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A child of the root rather than the root itself, which leaves room beside it for logs,
    /// scripts and hand-made content.
    /// </summary>
    private string Data => Path.Combine(mRoot, "data");

    /// <summary>
    /// xUnit calls this after each test. A missing root raises DirectoryNotFoundException, which is
    /// an IOException, so a test that never created the folder still ends normally, as does one
    /// whose files are still in use.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Runs the program twice on one data folder. The first run must pack, generate and save; the
    /// second must reuse both the packed content and the saved secrets.
    /// </summary>
    [Fact]
    public void A_run_without_a_server_packs_the_content_beside_the_data_folder_and_keeps_generated_keys_out_of_the_log()
    {
        var logFile = Path.Combine(mRoot, "run1.log");
        var r = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "60", "--data", Data, "--log-file", logFile);

        // The exit code is checked first and stderr goes into the message, so a crash is reported
        // with its cause and not as a missing line of output.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("local services at http://127.0.0.1:", r.Stdout);
        var logged = File.ReadAllText(logFile);
        Assert.Contains("MainScene loaded", logged);
        var folder = LocalDefault.FolderFor(Data);
        // The separator is part of the prefix so that a sibling is not taken for a child:
        // "/t/data-x" starts with "/t/data" but not with "/t/data/".
        Assert.False(folder.StartsWith(Data + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(LocalDefault.BuiltInFolder(folder), "profile_setting.json")));

        // Loads the file the run itself saved, so the values below are generated ones that a later
        // run will read again.
        var saved = ClientSettings.Load(Path.Combine(Data, DesktopSettings.FileName));
        Assert.Equal(32, saved.mapService.ak.Length);
        Assert.Equal(32, saved.mapService.sk.Length);
        // Guards against one generated value being used for both fields, which the two length
        // checks would not notice.
        Assert.NotEqual(saved.mapService.ak, saved.mapService.sk);
        Assert.DoesNotContain(saved.mapService.sk, r.Stdout + r.Stderr);
        Assert.Matches("^[0-9a-f]{32}$", saved.positioning.apiKey);
        // Two hex digits make a byte, so 64 digits are 32 bytes and the 32-digit values are 16.
        // The pattern also fixes lower case.
        Assert.Matches("^[0-9a-f]{64}$", saved.positioning.apiSecret);
        Assert.Matches("^[0-9a-f]{32}$", saved.positioning.clsAppId);
        Assert.DoesNotContain(saved.positioning.apiKey, r.Stdout + r.Stderr);
        Assert.DoesNotContain(saved.positioning.apiSecret, r.Stdout + r.Stderr);
        // The log file is searched separately from stdout and stderr, because text may reach one
        // and not the other.
        foreach (var secret in new[] { saved.positioning.apiKey, saved.positioning.apiSecret, saved.positioning.clsAppId })
            Assert.DoesNotContain(secret, logged);
        Assert.NotEqual("", saved.upload.ftpUser);
        Assert.Equal(32, saved.upload.ftpPassword.Length);
        Assert.DoesNotContain(saved.upload.ftpPassword, r.Stdout + r.Stderr);
        // The port changes from run to run, so it is not kept.
        Assert.Equal("", saved.server);
        Assert.Equal("", saved.upload.ftpHost);

        // The same data folder leads to the same content folder. The absence of "packing" in the
        // output shows that the content from the first run was reused.
        var again = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "20", "--data", Data);
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Stderr}");
        Assert.DoesNotContain("packing", again.Stdout);
        var kept = ClientSettings.Load(Path.Combine(Data, DesktopSettings.FileName));
        // Equal secrets prove that the second run read the saved file; newly generated ones would
        // differ.
        Assert.Equal(saved.mapService.sk, kept.mapService.sk);
        Assert.Equal(saved.upload.ftpPassword, kept.upload.ftpPassword);
    }

    /// <summary>
    /// Filling works field by field: a value that is present stays, and a missing one is generated
    /// even if others in its group are set.
    /// </summary>
    [Fact]
    public void Missing_positioning_secrets_are_filled_even_when_the_map_keys_exist()
    {
        var path = Path.Combine(Data, DesktopSettings.FileName);
        var before = new ClientSettings();
        before.mapService.ak = "kept-ak";
        before.mapService.sk = "kept-sk";
        // One field of the positioning group is preset and the other two keep their defaults, so a
        // check of the group as a whole would not be enough to pass.
        before.positioning.apiKey = new string('e', 32);
        // The data folder does not exist yet at this point, so the test relies on the write to
        // create it.
        SettingsFile.Write(path, before);

        LocalDefault.EnsureSecrets(path);

        var after = ClientSettings.Load(path);
        Assert.Equal(("kept-ak", "kept-sk", new string('e', 32)), (after.mapService.ak, after.mapService.sk, after.positioning.apiKey));
        Assert.Matches("^[0-9a-f]{64}$", after.positioning.apiSecret);
        Assert.Matches("^[0-9a-f]{32}$", after.positioning.clsAppId);
        // Taken after the first fill. With nothing left to generate, the second call must not
        // write the file at all, so both the secret and the write time have to stay the same.
        var written = File.GetLastWriteTimeUtc(path);
        LocalDefault.EnsureSecrets(path);
        Assert.Equal(after.positioning.apiSecret, ClientSettings.Load(path).positioning.apiSecret);
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void A_named_server_starts_no_local_services_and_makes_no_secrets()
    {
        // The test starts nothing at this address, and the run must still end with exit code 0.
        var r = DesktopProcess.Run(withoutDisplay: true, "--headless", "--frames", "5", "--data", Data, "--server", "http://127.0.0.1:9");

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.DoesNotContain("local services", r.Stdout);
        // The services keep their state in this folder, so its absence shows that none was
        // started. The missing settings file below shows that no secrets were saved either.
        Assert.False(Directory.Exists(Path.Combine(LocalDefault.FolderFor(Data), "services")));
        Assert.False(File.Exists(Path.Combine(Data, DesktopSettings.FileName)));
    }

    [Fact]
    public async Task The_started_services_answer_at_the_addresses_given_to_the_client()
    {
        // FindContent can return null; the assertion turns that into a clear failure before the
        // path is used.
        var content = LocalDefault.FindContent();
        Assert.NotNull(content);
        var folder = LocalDefault.FolderFor(Data);
        // Must come before StartAsync, since the package request further down expects the files
        // packed here. TextWriter.Null drops the progress lines.
        LocalDefault.BuildContent(content, folder, TextWriter.Null);
        // The keys and the upload account are set before the start because the services take them
        // from this object; the FTP login below uses the same account.
        var settings = new ClientSettings();
        settings.mapService.ak = "a";
        settings.mapService.sk = "b";
        settings.upload.ftpUser = "photos";
        settings.upload.ftpPassword = "secret-" + "42";

        // Usings are disposed in reverse order, so the HTTP client and its responses go first and
        // the services stop last.
        await using var local = await LocalDefault.StartAsync(folder, content, settings);

        // The photo upload goes to the local FTP server with the settings' account, and the site serves it.
        Assert.Matches(@"^127\.0\.0\.1:\d+$", settings.upload.ftpHost);
        // The photo address ends in a slash while BaseUrl does not, which is why the file name can
        // be appended to it directly below.
        Assert.Equal(local.BaseUrl + "/VELQIR/", settings.upload.photoBaseUrl);
        var ftpPort = int.Parse(settings.upload.ftpHost.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        using (var ftp = new FluentFTP.FtpClient("127.0.0.1", "photos", "secret-42", ftpPort))
        {
            // In passive mode the client opens the data connection too, so the server never has to
            // connect back to the test.
            ftp.Config.DataConnectionType = FluentFTP.FtpDataConnectionType.PASV;
            ftp.Connect();
            Assert.Equal(FluentFTP.FtpStatus.Success, ftp.UploadBytes([1, 2, 3], "/local-default-test.jpg"));
        }
        // Reading the uploaded bytes back over HTTP proves that the FTP server and the site share
        // one photo folder.
        using (var photoHttp = new HttpClient())
            Assert.Equal(new byte[] { 1, 2, 3 }, await photoHttp.GetByteArrayAsync(settings.upload.photoBaseUrl + "local-default-test.jpg"));

        Assert.Equal(local.BaseUrl, settings.server);
        Assert.StartsWith("http://127.0.0.1:", settings.server);
        using var http = new HttpClient();
        // Packages are laid out as project, version, platform, then file, so this request also
        // checks the folder names that the pack step wrote.
        var md5 = await http.GetAsync($"{local.PackagesUrl}/{Config.mMainProjectName}/{LocalDefault.ContentVersion}/{PackCommand.DefaultPlatform()}/{Config.mMainProjectName}_md5.txt");
        Assert.Equal(HttpStatusCode.OK, md5.StatusCode);
        // The settings hold "a" as the key and the request sends "x". The refusal is read from the
        // non-zero status field in the JSON body, not from the HTTP status.
        var wrongKey = await http.GetAsync(settings.mapService.webApiUrl + "/reverse_geocoding/v3/?ak=x&location=30,120&output=json");
        var body = await wrongKey.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(body);
        Assert.NotEqual(0, doc.RootElement.GetProperty("status").GetInt32());
        // The positioning address answers an unsigned request with its refusal.
        Assert.Equal(local.BaseUrl + "/cls", settings.positioning.clsAddress);
        using var refused = await http.PostAsync(settings.positioning.clsAddress + "/localize", new StringContent("x"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // Matched as raw text, so the reply must have no space around the colon.
        Assert.Contains("\"status\":\"UnknownError\"", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_documents_the_client_is_pointed_at_are_served_and_addresses_of_its_own_are_kept()
    {
        var content = LocalDefault.FindContent()!;
        var folder = LocalDefault.FolderFor(Data);
        LocalDefault.BuildContent(content, folder, TextWriter.Null);
        var settings = new ClientSettings();
        // Set before the start, while the agreement and privacy addresses keep their defaults.
        // StartAsync must fill those two and leave this one alone.
        settings.account.homePageUrl = "https://www.example.test/";

        await using var local = await LocalDefault.StartAsync(folder, content, settings);

        var a = settings.account;
        Assert.Equal((local.BaseUrl + "/useragreement.html", local.BaseUrl + "/privacy.html", "https://www.example.test/"),
            (a.userAgreementUrl, a.privacyPolicyUrl, a.homePageUrl));
        using var http = new HttpClient();
        // The home page setting keeps its own address, so the local about page is requested by its
        // path. MediaType leaves out any charset parameter, so "text/html; charset=utf-8" still
        // matches.
        foreach (var url in new[] { a.userAgreementUrl, a.privacyPolicyUrl, local.BaseUrl + "/about.html" })
        {
            using var res = await http.GetAsync(url);
            Assert.Equal((HttpStatusCode.OK, "text/html"), (res.StatusCode, res.Content.Headers.ContentType?.MediaType));
        }
    }

    /// <summary>
    /// Follows one code through its whole path: request, store, console line and login. The lookup
    /// before the request must give null, so the later code can only come from that request.
    /// </summary>
    [Fact]
    public async Task Sms_codes_reach_the_scenario_store_and_the_console_line_and_log_in()
    {
        var content = LocalDefault.FindContent()!;
        var folder = LocalDefault.FolderFor(Data);
        LocalDefault.BuildContent(content, folder, TextWriter.Null);
        // The optional fourth argument of StartAsync receives the code lines; a StringWriter lets
        // the test read them.
        var console = new StringWriter();
        await using var local = await LocalDefault.StartAsync(folder, content, new ClientSettings(), console);
        using var http = new HttpClient();

        Assert.Null(local.SmsCode("13812345678"));
        using var sent = await http.PostAsync(local.BaseUrl + "/admin-api/sys/login/sendCaptcha",
            new StringContent("""{"mobile":"13812345678"}""", System.Text.Encoding.UTF8, "application/json"));
        // Read after the reply has arrived, so the code must already be stored when the request
        // completes.
        var code = local.SmsCode("13812345678");

        Assert.NotNull(code);
        Assert.Matches(@"^\d{4}$", code);
        // Compares the whole text, so exactly one line may have been written so far. Line endings
        // are normalised because WriteLine ends lines differently on each platform.
        Assert.Equal("SMS code for 13812345678: " + code + "\n", console.ToString().ReplaceLineEndings("\n"));
        // Codes are kept per number: one that never asked still has none.
        Assert.Null(local.SmsCode("13912345678"));
        using var login = await http.PostAsync(local.BaseUrl + "/admin-api/sys/login",
            new StringContent("{\"mobile\":\"13812345678\",\"code\":\"" + code + "\"}", System.Text.Encoding.UTF8, "application/json"));
        using var reply = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        // This "code" is the result field of the reply, where 0 means success; it is unrelated to
        // the SMS code sent in the request.
        Assert.Equal(0, reply.RootElement.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task A_later_run_serves_on_the_same_port_unless_it_is_taken_then_on_another()
    {
        var content = LocalDefault.FindContent()!;
        var folder = LocalDefault.FolderFor(Data);
        LocalDefault.BuildContent(content, folder, TextWriter.Null);

        int first;
        // The block form stops the services before the next start, which frees the port. Each
        // start gets new settings, so the port cannot be carried over through them.
        await using (var local = await LocalDefault.StartAsync(folder, content, new ClientSettings()))
            first = new Uri(local.BaseUrl).Port;
        await using (var again = await LocalDefault.StartAsync(folder, content, new ClientSettings()))
            Assert.Equal(first, new Uri(again.BaseUrl).Port);

        // Holds the remembered port so that the services cannot bind it. It has to be created
        // after the second instance has stopped, or its own Start would fail.
        using var squatter = new System.Net.Sockets.TcpListener(IPAddress.Loopback, first);
        squatter.Start();
        var settings = new ClientSettings();
        await using var moved = await LocalDefault.StartAsync(folder, content, settings);
        Assert.NotEqual(first, new Uri(moved.BaseUrl).Port);
        // The client must be told the new address, not the remembered one. The image request below
        // then shows that content really is served there.
        Assert.Equal(moved.BaseUrl, settings.server);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(moved.BaseUrl + "/img/projects/101/big.jpg")).StatusCode);
    }

    [Fact]
    public void Services_that_cannot_start_give_the_network_box_on_the_update_page_and_the_run_goes_on()
    {
        // A file where the services keep their state: their start fails after the window is up.
        var folder = LocalDefault.FolderFor(Data);
        Directory.CreateDirectory(folder);
        // A file of this name prevents a directory from being created at the same path, which
        // makes the start fail the same way on each run.
        File.WriteAllText(Path.Combine(folder, "services"), "in the way");
        var script = Path.Combine(mRoot, "scenario.txt");
        var log = Path.Combine(mRoot, "log.txt");
        // The first steps accept the prompt and reach the update page. The expected tip says the
        // network connection failed and asks the user to check it; the button text means "quit".
        File.WriteAllText(script, """
            wait-window UIWarmPrompt 30
            click UIWarmPrompt/CenterPanel/ButAgree
            wait-window UICheckUpdate 10
            wait-text UICommonConfirmBox/CenterPanel/Tips 网络连接失败,请检查网络... 30
            wait-text UICommonConfirmBox/CenterPanel/ButConfirm/Name 退出 1
            """);

        // No server is named, so the local services are attempted. The script checks the box, and
        // the log adds the reason; the text that must be absent says the connection is normal.
        var r = DesktopProcess.Run(withoutDisplay: true, "--headless", "--data", Data, "--script", script, "--log-file", log);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = File.ReadAllText(log);
        Assert.Contains("the servers did not start", lines);
        Assert.DoesNotContain("网络连接正常", lines);
    }

    /// <summary>
    /// The content version appears in several places that must agree: the shipped build info, the
    /// announced version file, the package folder name and the catalogue. Changing one alone breaks
    /// this test.
    /// </summary>
    [Fact]
    public void The_demo_main_content_is_shipped_published_and_announced_at_the_app_version()
    {
        var content = LocalDefault.FindContent()!;
        var folder = LocalDefault.FolderFor(Data);
        LocalDefault.BuildContent(content, folder, TextWriter.Null);
        var platform = PackCommand.DefaultPlatform();

        // The version the app asks "MainArt" at (its application version; the boot test reads it from the log).
        using var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(LocalDefault.BuiltInFolder(folder), "MainArt", platform, "project_build_info.json")));
        Assert.Equal(LocalDefault.ContentVersion, shipped.RootElement.GetProperty("version").GetString());
        // The file must hold the bare version; even a trailing newline would make the comparison
        // fail.
        Assert.Equal(LocalDefault.ContentVersion, File.ReadAllText(Path.Combine(folder, "packages", "versions", "MainArt", "version.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "packages", "MainArt", LocalDefault.ContentVersion, platform, "project_build_info.json")));

        // The demo release record offers no newer app and names the same content version.
        using var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "catalogue", "seed.json")));
        var app = seed.RootElement.GetProperty("app");
        Assert.Equal(LocalDefault.ContentVersion, app.GetProperty("appVersion").GetString());
        Assert.All(app.GetProperty("appModelDOList").EnumerateArray(),
            m => Assert.Equal(LocalDefault.ContentVersion, m.GetProperty("assetVersion").GetString()));
    }

    [Fact]
    public async Task The_experience_projects_are_published_at_their_catalogue_versions_at_the_catalogue_address_and_not_built_in()
    {
        var content = LocalDefault.FindContent()!;
        var folder = LocalDefault.FolderFor(Data);
        LocalDefault.BuildContent(content, folder, TextWriter.Null);
        var platform = PackCommand.DefaultPlatform();
        await using var local = await LocalDefault.StartAsync(folder, content, new ClientSettings());
        using var http = new HttpClient();

        using var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "catalogue", "seed.json")));
        // Flattens the records of all projects and keeps those whose source folder exists under
        // experiences, so catalogue entries without one are not expected to be published.
        var records = seed.RootElement.GetProperty("projects").EnumerateArray()
            .SelectMany(p => p.GetProperty("ossList").EnumerateArray())
            .Where(o => Directory.Exists(Path.Combine(content, "experiences", o.GetProperty("projectAssetName").GetString()!)))
            .ToList();
        // The filter above could leave an empty list, and the loop would then check nothing. These
        // two names make sure it has work to do.
        Assert.Contains(records, o => o.GetProperty("projectAssetName").GetString() == "Demo01");
        Assert.Contains(records, o => o.GetProperty("projectAssetName").GetString() == "Demo01_MR");
        foreach (var oss in records)
        {
            var (name, version, url) = (oss.GetProperty("projectAssetName").GetString()!, oss.GetProperty("projectAssetVersion").GetString()!,
                oss.GetProperty("url").GetString()!);
            // The catalogue address is a path appended to BaseUrl, so it has to start with a
            // slash.
            using var md5 = await http.GetAsync($"{local.BaseUrl}{url}/{version}/{platform}/{name}_md5.txt");
            Assert.True(md5.StatusCode == HttpStatusCode.OK, $"{name} {version} at {url}: {md5.StatusCode}");
            // The version file holds a single version, so this passes only while the records
            // checked here agree on one version per project name.
            Assert.Equal(version, await http.GetStringAsync($"{local.PackagesUrl}/versions/{name}/version.txt"));
            // Only the projects with a copy under experiences/builtin/ ship inside the app.
            Assert.Equal(Directory.Exists(Path.Combine(content, "experiences", "builtin", name)),
                Directory.Exists(Path.Combine(LocalDefault.BuiltInFolder(folder), name)));
        }
    }

    [Fact]
    public async Task Demo03_ships_inside_the_app_at_1_0_0_and_Demo05s_published_checksum_does_not_match_its_archive()
    {
        var content = LocalDefault.FindContent()!;
        var folder = LocalDefault.FolderFor(Data);
        // Kept instead of TextWriter.Null because the warning about Demo05 is looked up in it at
        // the end.
        var log = new StringWriter();
        LocalDefault.BuildContent(content, folder, log);
        var platform = PackCommand.DefaultPlatform();
        await using var local = await LocalDefault.StartAsync(folder, content, new ClientSettings());
        using var http = new HttpClient();

        foreach (var name in new[] { "Demo03", "Demo03_MR" })
        {
            using var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(LocalDefault.BuiltInFolder(folder), name, platform, "project_build_info.json")));
            Assert.Equal("1.0.0", shipped.RootElement.GetProperty("version").GetString());
            // The announced version is higher than the shipped 1.0.0, so the client has an update
            // to find.
            Assert.Equal("1.0.1", await http.GetStringAsync($"{local.PackagesUrl}/versions/{name}/version.txt"));
            // The update has something to fetch: the shipped content bundle is not the published one.
            using var published = JsonDocument.Parse(await http.GetStringAsync($"{local.PackagesUrl}/{name}/1.0.1/{platform}/project_build_info.json"));
            // Finds the md5 of the project's prefab bundle, whose name is in lower case: Demo03_MR
            // gives demo03_mr_prefabs.ab. Single throws unless exactly one bundle matches.
            string Digest(JsonDocument d) => d.RootElement.GetProperty("bundleInfos").EnumerateArray()
                .Single(b => b.GetProperty("bundleName").GetString() == name.ToLowerInvariant() + "_prefabs.ab").GetProperty("md5").GetString()!;
            Assert.NotEqual(Digest(shipped), Digest(published));
        }
        // The app's own profile file is the one shipped, whatever the experience copies brought.
        Assert.True(File.Exists(Path.Combine(LocalDefault.BuiltInFolder(folder), "profile_setting.json")));

        var archive = await http.GetByteArrayAsync($"{local.PackagesUrl}/Demo05/1.0.0/{platform}/Demo05.zip");
        var checksum = await http.GetStringAsync($"{local.PackagesUrl}/Demo05/1.0.0/{platform}/Demo05_md5.txt");
        // A well-formed checksum rules out an empty or damaged file as the reason for the mismatch
        // that follows.
        Assert.Matches("^[0-9a-f]{32}$", checksum);
        // Hashed in lower case like the published text, so a difference comes from the digest and
        // not from letter case.
        Assert.NotEqual(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(archive)), checksum);
        Assert.Contains("content project Demo05 1.0.0 is published with a checksum that does not match its archive", log.ToString());
        // Every other project's checksum is its archive's.
        var good = await http.GetByteArrayAsync($"{local.PackagesUrl}/Demo07/1.0.0/{platform}/Demo07.zip");
        // Demo07 is the one ordinary project compared here, as a counterpart to Demo05.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(good)),
            await http.GetStringAsync($"{local.PackagesUrl}/Demo07/1.0.0/{platform}/Demo07_md5.txt"));
    }

    /// <summary>
    /// Uses small hand-made content, so each reason to publish or skip a project occurs once and
    /// the result does not depend on the real catalogue.
    /// </summary>
    [Fact]
    public void Only_projects_of_the_experiences_folder_that_the_catalogue_names_are_published_once_per_named_version()
    {
        var content = Path.Combine(mRoot, "content");
        foreach (var project in new[] { "Named", "Unnamed" })
        {
            Directory.CreateDirectory(Path.Combine(content, "experiences", project));
            File.WriteAllText(Path.Combine(content, "experiences", project, "bundles.json"), "{}");
        }
        // Named in the catalogue below but without a bundles.json, so the folder does not count as
        // a project.
        Directory.CreateDirectory(Path.Combine(content, "experiences", "NoProject"));
        Directory.CreateDirectory(Path.Combine(content, "catalogue"));
        var seed = Path.Combine(content, "catalogue", "seed.json");
        File.WriteAllText(seed, """
            { "projects": [
              { "id": 1, "ossList": [ { "projectAssetName": "Named", "projectAssetVersion": "1.0.1" }, { "projectAssetName": "NoProject", "projectAssetVersion": "1.0.0" } ] },
              { "id": 2, "ossList": [ { "projectAssetName": "Named", "projectAssetVersion": "1.0.0" }, { "projectAssetName": "Named", "projectAssetVersion": "1.0.1" } ] }
            ] }
            """);
        var log = new StringWriter();

        var published = LocalDefault.PublishedExperiences(content, log);

        var named = Path.Combine(content, "experiences", "Named");
        // Named is listed as 1.0.1, 1.0.0 and 1.0.1 again. The repeat is dropped, and 1.0.0 comes
        // first although the catalogue lists it second.
        Assert.Equal([(named, "1.0.0"), (named, "1.0.1")], published);
        // The whole log is compared, so Unnamed is reported once and NoProject is passed over
        // without a line.
        Assert.Equal("content project Unnamed is not in the catalogue; not published\n", log.ToString().ReplaceLineEndings("\n"));

        // A version is a folder of the server tree: anything but a version number stops the pack.
        File.WriteAllText(seed, """{ "projects": [ { "ossList": [ { "projectAssetName": "Named", "projectAssetVersion": "../1.0.0" } ] } ] }""");
        // The project itself is valid, so the version must be what is refused. As a folder name,
        // "../1.0.0" would lead out of the project's own folder.
        var e = Assert.Throws<InvalidOperationException>(() => LocalDefault.PublishedExperiences(content, TextWriter.Null));
        // The message has to quote the rejected text, so whoever edits the catalogue can find the
        // entry.
        Assert.Contains("\"../1.0.0\", which is not a version number", e.Message);
    }
}
