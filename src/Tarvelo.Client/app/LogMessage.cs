using Tarvelo.Engine.Core;

namespace Tarvelo.Client.App;

/// <summary>One collected line of the engine log.</summary>
public sealed class LogMessage(string msg, LogType type)
{
    public string m_Msg = msg;
    public LogType m_Type = type;
}
