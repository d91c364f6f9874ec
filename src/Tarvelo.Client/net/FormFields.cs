namespace Tarvelo.Client.Net;

/// <summary>Fields of a form post, sent URL-encoded in the order they were added.</summary>
public sealed class FormFields
{
    private readonly List<KeyValuePair<string, string>> mFields = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => mFields;

    public FormFields AddField(string name, string value)
    {
        mFields.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return this;
    }
}
