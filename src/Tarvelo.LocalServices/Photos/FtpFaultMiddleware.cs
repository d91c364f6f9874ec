using FubarDev.FtpServer;
using FubarDev.FtpServer.Commands;
using FubarDev.FtpServer.ServerCommands;
using Tarvelo.LocalServices.Control;

namespace Tarvelo.LocalServices.Photos;

/// <summary>
/// Runs before each command: refuses MKD and STOR to a name outside <see cref="PhotoNames"/> (553), and applies
/// the planned faults to STOR and DELE (fail: 451 and the command does not run; delay: waits first; cut: the
/// transfer drops its connection after the fault's bytes). Each STOR and DELE is logged; status 0 means the
/// server went on to answer it.
/// </summary>
internal sealed class FtpFaultMiddleware(FtpFaults faults) : IFtpCommandMiddleware
{
    public async Task InvokeAsync(FtpExecutionContext context, FtpCommandExecutionDelegate next)
    {
        var command = context.Command.Name.ToUpperInvariant();
        if (command is "MKD" or "XMKD")
        {
            await ReplyAsync(context, 550, "Folders cannot be made here").ConfigureAwait(false);
            return;
        }
        if (command is not ("STOR" or "DELE"))
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        // A client may name the file from the root; anything with a further folder fails the name rule.
        var name = context.Command.Argument.StartsWith('/') ? context.Command.Argument[1..] : context.Command.Argument;
        var target = FtpFaults.Target(command, name);
        if (command == "STOR" && !PhotoNames.IsValid(name))
        {
            faults.Log(command, target, 553);
            await ReplyAsync(context, 553, "File name not allowed").ConfigureAwait(false);
            return;
        }
        var taken = faults.Take(target);
        if (taken.FirstOrDefault(f => f.Kind == FaultKind.Delay) is { } delay)
            await Task.Delay(delay.Milliseconds, context.CommandAborted).ConfigureAwait(false);
        if (taken.Any(f => f.Kind == FaultKind.Fail))
        {
            faults.Log(command, target, 451);
            await ReplyAsync(context, 451, FaultMiddleware.FailureText).ConfigureAwait(false);
            return;
        }
        if (command == "STOR" && taken.FirstOrDefault(f => f.Kind == FaultKind.Cut) is { } cut) faults.PlanCut(context.Connection, cut);
        faults.Log(command, target, 0);
        await next(context).ConfigureAwait(false);
    }

    private static Task ReplyAsync(FtpExecutionContext context, int code, string text) =>
        context.ServerCommandWriter.WriteAsync(new SendResponseServerCommand(new FtpResponse(code, text)), context.CommandAborted).AsTask();
}
