/*
 * Runs the server as a console process: the arguments become options, the server starts, and the
 * method then waits until a stop signal arrives. Ctrl+C and SIGTERM cancel one shared token, which
 * ends the wait and lets the server be disposed before the process returns its exit code.
 */
using System.Runtime.InteropServices;

namespace DevServer;

/// <summary>The executable: runs a <see cref="DevServerHost"/> until Ctrl+C (or SIGTERM), logging each request.</summary>
internal static class DevServerProgram
{
    /// <summary>
    /// Returns 0 after help or a requested stop, 1 when listening fails with an IOException, and 2
    /// for unusable arguments or a missing content folder.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var commandLine = CommandLine.Parse(args, out var error);
        if (commandLine is null)
        {
            var help = error == "";
            (help ? Console.Out : Console.Error).WriteLine(help ? CommandLine.Usage : error + "\n" + CommandLine.Usage);
            return help ? 0 : 2;
        }

        if (!Directory.Exists(commandLine.Content))
        {
            Console.Error.WriteLine($"content folder not found: {commandLine.Content}");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process right after the handler, before the
            // server is disposed.
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        var options = new DevServerOptions
        {
            Port = commandLine.Port,
            ContentRoot = commandLine.Content,
            ContentPrefix = commandLine.Prefix,
            RequestCompleted = record => Console.Out.WriteLine(record.ToString()),
        };

        try
        {
            // Declared outside the inner try so that its catch covers only the start, not errors
            // while serving.
            DevServerHost server;
            try
            {
                server = await DevServerHost.StartAsync(options);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"cannot listen on 127.0.0.1:{commandLine.Port}: {e.Message}");
                return 1;
            }

            await using (server)
            {
                Console.Out.WriteLine(
                    $"serving {Path.GetFullPath(commandLine.Content)} at {server.ContentAddress} (Ctrl+C stops)");
                try
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
                catch (OperationCanceledException)
                {
                }

                Console.Out.WriteLine("stopping");
            }

            return 0;
        }
        finally
        {
            // The event is static and the handler captures the token source, which is disposed
            // when the method exits.
            Console.CancelKeyPress -= onCancel;
        }
    }
}
