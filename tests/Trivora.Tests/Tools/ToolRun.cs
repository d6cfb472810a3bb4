using Trivora.Tools;

namespace Trivora.Tests.Tools;

/// <summary>Runs the tools' command line in process, as a shell would, and keeps what it printed.</summary>
static class ToolRun
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
