namespace Tarvelo.Client.App;

/// <summary>Reads every configuration table; called once when the main content project is ready.</summary>
public sealed class FormManager : Singleton<FormManager>
{
    public void ReadAllForm() => RegionNumberForm.Read();
}
