using System.Runtime.CompilerServices;
using FubarDev.FtpServer;
using Tarvelo.LocalServices.Control;

namespace Tarvelo.LocalServices.Photos;

/// <summary>
/// The fault plan as the FTP server sees it: STOR and DELE are matched as "ftp/STOR/&lt;name&gt;" and
/// "ftp/DELE/&lt;name&gt;", so the same "/_control/" calls plan faults for uploads. A cut is handed from the
/// command to the transfer of the same connection.
/// </summary>
internal sealed class FtpFaults(FaultPlan? plan)
{
    private readonly ConditionalWeakTable<IFtpConnection, Fault> mCuts = new();

    public FaultPlan? Plan => plan;

    public static string Target(string command, string name) => "ftp/" + command + "/" + name;

    public IReadOnlyList<Fault> Take(string target) => plan?.Take(target) ?? [];

    public void Log(string command, string target, int status) => plan?.Log(new RequestRecord(command, target, "", status));

    public void PlanCut(IFtpConnection connection, Fault cut) => mCuts.AddOrUpdate(connection, cut);

    /// <summary>The cut planned for this connection's next transfer, taken off the plan.</summary>
    public Fault? TakeCut(IFtpConnection? connection)
    {
        if (connection is null || !mCuts.TryGetValue(connection, out var cut)) return null;
        mCuts.Remove(connection);
        return cut;
    }
}
