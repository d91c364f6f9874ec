namespace OrvexManager;

/// <summary>A pluggable answer to "which version of this project is current on the server".</summary>
public interface IGetProjectVersion
{
    void GetProjectVersion(string projectName);
    bool isDone();
    string Result();
    string Error();
}
