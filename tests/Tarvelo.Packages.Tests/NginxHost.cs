using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tarvelo.Packages.Tests;

/// <summary>
/// nginx serving a folder on a free loopback port, in the foreground, from a generated configuration in a
/// temporary folder of its own; stopped (and the folder removed) on dispose.
/// </summary>
internal sealed class NginxHost : IDisposable
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(15);
    private const int PortTries = 5;

    private readonly Process mProcess;
    private readonly string mDir;

    private NginxHost(Process process, string dir, int port)
    {
        mProcess = process;
        mDir = dir;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        Port = port;
    }

    public string BaseUrl { get; }
    public int Port { get; }

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Executable { get; } = Find();

    private static string? Find()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Concat(["/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin"]);
        return dirs.Where(d => d.Length > 0).Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Access log lines: method, path, status, the Range and the If-Range the request carried ("-" when none).
    /// </summary>
    public (string method, string path, int status, string range, string ifRange)[] Log()
    {
        var path = Path.Combine(mDir, "access.log");
        if (!File.Exists(path)) return [];
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            var f = line.Split('\t');
            return (f[0], f[1], int.Parse(f[2], CultureInfo.InvariantCulture), f[3], f[4]);
        }).ToArray();
    }

    public static NginxHost Start(string root)
    {
        var exe = Executable ?? throw new InvalidOperationException("nginx is not installed");
        var dir = Path.Combine(Path.GetTempPath(), "tarvelo-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var errors = "";
        // nginx takes a port number, not port 0: a port found free can be taken before nginx binds it, so a
        // failed bind is tried again on another.
        for (var attempt = 0; attempt < PortTries; attempt++)
        {
            var port = FreePort();
            File.WriteAllText(Path.Combine(dir, "nginx.conf"), Config(dir, Path.GetFullPath(root), port));
            var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", dir + "/", "-c", Path.Combine(dir, "nginx.conf"), "-e", Path.Combine(dir, "error.log") }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            var stderr = process.StandardError.ReadToEndAsync();
            if (WaitUntilListening(process, port)) return new NginxHost(process, dir, port);
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            errors = stderr.Result + ReadQuietly(Path.Combine(dir, "error.log"));
            process.Dispose();
            if (!errors.Contains("Address already in use", StringComparison.Ordinal)) break;
        }
        Directory.Delete(dir, recursive: true);
        throw new InvalidOperationException("nginx did not start: " + errors);
    }

    private static string ReadQuietly(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static string Config(string dir, string root, int port) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{dir}}/nginx.pid;
        error_log {{dir}}/error.log info;
        events { worker_connections 128; }
        http {
            types { application/json json; text/plain txt; application/zip zip; }
            default_type application/octet-stream;
            log_format tabs '$request_method\t$uri\t$status\t$http_range\t$http_if_range';
            access_log {{dir}}/access.log tabs;
            client_body_temp_path {{dir}}/body;
            proxy_temp_path {{dir}}/proxy;
            fastcgi_temp_path {{dir}}/fastcgi;
            uwsgi_temp_path {{dir}}/uwsgi;
            scgi_temp_path {{dir}}/scgi;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location / { }
            }
        }
        """;

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static bool WaitUntilListening(Process process, int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartPatience)
        {
            if (process.HasExited) return false;
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    public void Dispose()
    {
        try
        {
            if (!mProcess.HasExited) mProcess.Kill();
            mProcess.WaitForExit();
        }
        finally
        {
            mProcess.Dispose();
            try
            {
                Directory.Delete(mDir, recursive: true);
            }
            catch (IOException)
            {
                // Litter in the temp folder at worst.
            }
        }
    }
}

/// <summary>A test that needs nginx; reported skipped where it is not installed (CI installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxHost.Executable is null) Skip = "nginx is not installed";
    }
}

/// <summary>A table of cases that needs nginx; reported skipped where it is not installed (CI installs it).</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (NginxHost.Executable is null) Skip = "nginx is not installed";
    }
}
