using System.Runtime.InteropServices;
using Nimbus.Engine;

namespace Nimbus.App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM in the terminal quit the client the normal way: the next frame runs the
/// quit notifications and saves what is kept. A second signal while that runs ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly GameHost host;
    private readonly Action? beforeHardExit;
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    /// <param name="beforeHardExit">quick clean-up that must happen even when the second signal ends the process at once</param>
    public QuitSignals(GameHost host, Action? beforeHardExit = null)
    {
        this.host = host;
        this.beforeHardExit = beforeHardExit;
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref received) > 1)
        {
            Console.Error.WriteLine("quit: ending at once");
            try { beforeHardExit?.Invoke(); }
            catch (IOException) { }
            // without running exit handlers: one of them may be what the quit is waiting for
            _exit(context.Signal == PosixSignal.SIGINT ? 130 : 143);
        }
        Console.Error.WriteLine("quit: " + context.Signal + " received, quitting (Ctrl+C again ends at once)");
        host.RequestQuit();
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int status);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
