/*
 * Starts helper programs and turns their outcome into null for success or a readable reason. Both
 * public methods go through Start and report a failed start through NotStarted; they differ in
 * what running out of time means. For a detached start it is success and the process lives on,
 * while for RunAsync it is a failure and the process is killed.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace FrostMasks.Platform.Sharing;

public sealed class ProcessLauncher : IProcessLauncher
{
    public async Task<string?> StartDetachedAsync(string program, IReadOnlyList<string> arguments, TimeSpan watchFor)
    {
        Process process;
        try { process = Start(program, arguments, redirectInput: false); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException) { return NotStarted(program, e); }
        // Disposing releases only this side's handle; it does not end the process, so a detached
        // helper keeps running.
        using (process)
        {
            try { await process.WaitForExitAsync().WaitAsync(watchFor); }
            catch (TimeoutException) { return null; } // still running: it has taken over
            return process.ExitCode == 0 ? null : $"{program} failed (exit {process.ExitCode})";
        }
    }

    public async Task<string?> RunAsync(string program, IReadOnlyList<string> arguments, string? standardInput, TimeSpan timeout)
    {
        Process process;
        try { process = Start(program, arguments, redirectInput: standardInput is not null); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException) { return NotStarted(program, e); }
        using (process)
        {
            try
            {
                if (standardInput is not null)
                {
                    await process.StandardInput.WriteAsync(standardInput);
                    // Closing the input signals its end; a helper that reads to the end, such as a
                    // clipboard tool, would otherwise wait until the timeout.
                    process.StandardInput.Close();
                }
                await process.WaitForExitAsync().WaitAsync(timeout);
            }
            catch (TimeoutException)
            {
                // Kill can throw when the process exits just before it; the timeout is still what
                // gets reported.
                try { process.Kill(); } catch (InvalidOperationException) { }
                return $"{program} did not finish within {timeout.TotalSeconds:0.#} s";
            }
            catch (IOException e) { return $"{program} failed: {e.Message}"; }
            return process.ExitCode == 0 ? null : $"{program} failed (exit {process.ExitCode})";
        }
    }

    private static Process Start(string program, IReadOnlyList<string> arguments, bool redirectInput)
    {
        // Output is not captured: helpers such as xclip keep serving in a child that holds inherited pipes open.
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = redirectInput };
        // Each entry reaches the program as one argument, so spaces or quotes in a path need no
        // escaping.
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        // The exception type matters: both callers catch InvalidOperationException and turn it
        // into a reason.
        return Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
    }

    private static string NotStarted(string program, Exception e) =>
        e is Win32Exception ? $"{program} is not installed or cannot run ({e.Message})" : $"{program} did not start: {e.Message}";
}
