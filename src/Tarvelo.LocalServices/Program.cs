/*
 * Starts the local services from the command line and keeps the process alive until they shut
 * down. Main parses the options first, then makes the data folder and loads the FTP account, and
 * only then starts the host, so a bad command line leaves nothing on disk. The exit code is 0
 * after help or a normal stop, 2 when the arguments, the data folder or the account file cannot be
 * used, and 1 when starting the host raises InvalidDataException.
 */
using System.Globalization;
using Tarvelo.LocalServices.Operator;
using Tarvelo.LocalServices.Photos;

namespace Tarvelo.LocalServices;

internal static class Program
{
    private const string Usage = "usage: Tarvelo.LocalServices --packages DIR --data DIR [--content DIR] [--maps DIR] [--port P] [--ftp-port P] [--ftp-account FILE] [--control]";

    /// <summary>
    /// The two empty lines at the top of the literal are needed: the first break ends the usage
    /// line, the second leaves a blank line before the options.
    /// </summary>
    private const string Help = Usage + """


          --packages DIR  content-package tree served under /res/
          --data DIR      the services' own state (accounts, sessions); created owner-only when missing
          --content DIR   content folder with catalogue/seed.json (default: the repository's content folder)
          --port P        port on 127.0.0.1 (default 0: any free port, printed at start)
          --ftp-port P    port of the photo FTP server on 127.0.0.1 (default 0: any free port, printed at start)
          --ftp-account FILE  JSON file with the FTP account ("user", "password"); without it one is generated
                          into ftp-account.json in the data folder (owner-only)
          --control       expose /_control/ for fault injection (tests and benchmarks only)
          -h, --help      print this and exit

        SMS codes are printed on this console instead of being sent.
        """;

    private static async Task<int> Main(string[] args)
    {
        string? packages = null, data = null, content = null, maps = null;
        var port = 0;
        var ftpPort = 0;
        string? ftpAccount = null;
        var control = false;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop's own i++ then reaches the next option. The
            // exception is built before i moves, so its message names the option: a final "--port"
            // gives "--port needs a value".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--packages": packages = Next(); break;
                    case "--data": data = Next(); break;
                    case "--content": content = Next(); break;
                    case "--maps": maps = Next(); break;
                    case "--port":
                        var p = Next();
                        // NumberStyles.None takes digits only, so a sign or a space fails to parse
                        // and just the upper bound is left to check: 65535 passes, 65536 and "-1"
                        // are refused.
                        if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                            throw new ArgumentException($"bad port {p}");
                        break;
                    case "--ftp-port":
                        var fp = Next();
                        if (!int.TryParse(fp, NumberStyles.None, CultureInfo.InvariantCulture, out ftpPort) || ftpPort > 65535)
                            throw new ArgumentException($"bad port {fp}");
                        break;
                    case "--ftp-account": ftpAccount = Next(); break;
                    case "--control": control = true; break;
                    case "-h" or "--help":
                        Console.Out.WriteLine(Help);
                        return 0;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (packages is null || data is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string accountPath;
        (string user, string password) account;
        try
        {
            // The folder must exist before ReadOrCreate runs, because the default account file
            // lies in it; an existing folder is left as it is.
            Directory.CreateDirectory(data);
            accountPath = Path.GetFullPath(ftpAccount ?? Path.Combine(data, FtpAccountFile.DefaultName));
            // Only the default file may be generated; a path given with --ftp-account is read and
            // not created.
            account = ftpAccount is null ? FtpAccountFile.ReadOrCreate(accountPath) : FtpAccountFile.Read(accountPath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        LocalServicesHost host;
        try
        {
            host = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                PackagesRoot = packages,
                DataRoot = data,
                ContentRoot = content,
                MapsRoot = maps,
                Port = port,
                EnableControl = control,
                Ftp = new FtpSettings { Port = ftpPort, User = account.user, Password = account.password },
                Operator = new OperatorSettings { deliverSms = (mobile, code) => Console.WriteLine(SmsInbox.Line(mobile, code)) },
            });
        }
        catch (InvalidDataException e)
        {
            // A settings file with unusable keys: say which and stop (the message holds no key).
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // Disposes the host when the wait ends, also when it ends with an exception.
        await using (host)
        {
            // The address is asked of the running host, not built from the options, since port 0
            // gets its real number only at start.
            Console.WriteLine($"Tarvelo local services listening on {host.BaseUrl}");
            // The account's path, never its password.
            Console.WriteLine($"FTP on {host.FtpHost}");
            Console.WriteLine($"FTP account in {accountPath}; photos at {host.PhotosUrl}");
            await host.WaitForShutdownAsync();
        }
        return 0;
    }
}
