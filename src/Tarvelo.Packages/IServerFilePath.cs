namespace OrvexManager;

/// <summary>Composes the URL of one file of one published project version.</summary>
public interface IServerFilePath
{
    string ServerPath(string url, string projectName, string version, string fileName);
}
