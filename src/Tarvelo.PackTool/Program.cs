namespace Tarvelo.PackTool;

internal static class Program
{
    // The content builders land with content/; until then the tool only says so.
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("Tarvelo.PackTool: there is no content to build yet");
        return 1;
    }
}
