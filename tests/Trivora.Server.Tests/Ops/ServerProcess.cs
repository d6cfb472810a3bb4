using System.Collections.Concurrent;
using System.Diagnostics;

namespace Trivora.Server.Tests.Ops;

/// <summary>The server as an operator runs it: its own process, its own descriptor limit and
/// environment, its console read line by line.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private static readonly string ServerDll = Path.Combine(AppContext.BaseDirectory, "trivora-server.dll");

    private readonly Process _process;

    public ConcurrentQueue<string> Output { get; } = new();
    /// <summary>"http://127.0.0.1:PORT" once the start-up line is out.</summary>
    public string Origin { get; private set; } = "";
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    private ServerProcess(Process process) => _process = process;

    /// <summary>Runs the server with these arguments; <paramref name="descriptors"/> sets its open-files limit.</summary>
    public static ServerProcess Start(IEnumerable<string> args, int? descriptors = null, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(descriptors is null ? "dotnet" : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (descriptors is { } n)
        {
            start.ArgumentList.Add($"--nofile={n}:{n}");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(ServerDll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment.Remove("TRIVORA_DATA_DIR");
        start.Environment.Remove(ServerOptions.PostgresVariable);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
            start.Environment[key] = value;
        var process = Process.Start(start)!;
        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) server.Output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) server.Output.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Waits for the start-up line (true) or the process's end (false).</summary>
    public async Task<bool> WaitUntilServingAsync(TimeSpan? limit = null)
    {
        var until = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(30));
        while (DateTime.UtcNow < until)
        {
            if (Output.FirstOrDefault(l => l.StartsWith("Trivora server at ", StringComparison.Ordinal)) is { } line)
            {
                var url = new Uri(line["Trivora server at ".Length..].Split(' ')[0]);
                Origin = url.GetLeftPart(UriPartial.Authority);
                return true;
            }
            if (_process.HasExited)
            {
                await _process.WaitForExitAsync(); // the rest of its output
                return false;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("the server neither started nor stopped; its output: " + string.Join('\n', Output));
    }

    /// <summary>Waits for the process to end by itself; its exit code.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan? limit = null)
    {
        using var cancel = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(30));
        await _process.WaitForExitAsync(cancel.Token);
        return _process.ExitCode;
    }

    /// <summary>Asks the server to stop as systemd does (SIGTERM) and waits for it.</summary>
    public async Task<int> StopAsync()
    {
        if (!_process.HasExited)
        {
            using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
        }
        return await WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
