namespace Tarvelo.PackTool;

/// <summary>Command-line entry: picks the verb and reports usage errors with exit code 2.</summary>
public static class PackCommand
{
    public const string Usage = "usage: Tarvelo.PackTool bundles --source DIR --out DIR [--platform NAME]";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        errors.WriteLine($"unknown verb '{args[0]}'");
        errors.WriteLine(Usage);
        return 2;
    }
}
