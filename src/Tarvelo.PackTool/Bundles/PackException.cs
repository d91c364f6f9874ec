namespace Tarvelo.PackTool.Bundles;

/// <summary>A build error to report to the user (bad project file, clashing names); ends the run with exit code 1.</summary>
public sealed class PackException(string message) : Exception(message);
