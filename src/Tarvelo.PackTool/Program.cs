/*
 * Starts the tool and returns PackCommand's result as exit code.
 */
namespace Tarvelo.PackTool;

public static class Program
{
    public static int Main(string[] args) => PackCommand.Run(args, Console.Out, Console.Error);
}
