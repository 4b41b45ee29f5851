// Drives a real window through the X server as a person would, with xdotool: pointer moves and clicks, key taps.
using System.Diagnostics;

namespace Tessel.Desktop.Tests;

internal static class Xdotool
{
    /// <summary>Runs xdotool with <paramref name="args"/>; exit code -1 when it is not installed.</summary>
    public static TesselProcess.Result Run(params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd(), error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return new TesselProcess.Result(p.ExitCode, output, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return new TesselProcess.Result(-1, "", e.Message);
        }
    }
}
