using System.Globalization;
using Tarvelo.LocalServices.Operator;

namespace Tarvelo.LocalServices;

internal static class Program
{
    private const string Usage = "usage: Tarvelo.LocalServices --packages DIR --data DIR [--content DIR] [--maps DIR] [--port P] [--control]";

    private const string Help = Usage + """


          --packages DIR  content-package tree served under /res/
          --data DIR      the services' own state (accounts, sessions); created owner-only when missing
          --content DIR   content folder with catalogue/seed.json (default: the repository's content folder)
          --port P        port on 127.0.0.1 (default 0: any free port, printed at start)
          --control       expose /_control/ for fault injection (tests and benchmarks only)
          -h, --help      print this and exit

        SMS codes are printed on this console instead of being sent.
        """;

    private static async Task<int> Main(string[] args)
    {
        string? packages = null, data = null, content = null, maps = null;
        var port = 0;
        var control = false;
        for (var i = 0; i < args.Length; i++)
        {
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
                        if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                            throw new ArgumentException($"bad port {p}");
                        break;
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
                Operator = new OperatorSettings { deliverSms = (mobile, code) => Console.WriteLine(SmsInbox.Line(mobile, code)) },
            });
        }
        catch (InvalidDataException e)
        {
            // A settings file with unusable keys: say which and stop (the message holds no key).
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        await using (host)
        {
            Console.WriteLine($"Tarvelo local services listening on {host.BaseUrl}");
            await host.WaitForShutdownAsync();
        }
        return 0;
    }
}
