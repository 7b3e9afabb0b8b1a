/*
 * Runs the dotnet command line as a child process to prove that the banned-API rule is wired into
 * the projects and has teeth. One test asks MSBuild for the evaluated settings of each project
 * without building it; the other builds a throwaway project that imports the same rule and checks
 * which lines fail. RepoRoot finds the sources for both, and Dotnet runs the command and returns
 * its exit code with the combined output. The tests therefore need the SDK and the repository
 * around the test binaries.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace FrostMasks.App.Tests.Layers;

/// <summary>
/// Engine and App may reach files, processes, the network and the wall clock only through ports. The rule
/// lives in src/BannedApis.props; these tests show both projects take it and that it really stops a build.
/// </summary>
public sealed class PortsOnlyBuildTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder holding FrostMasks.slnx, so it works at
    /// whatever depth the output lies but throws when the binaries run from outside the repository.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "FrostMasks.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (FrostMasks.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static (int exit, string output) Dotnet(string workDir, params string[] args)
    {
        // The SDK sets DOTNET_HOST_PATH to the dotnet that is running, so the child uses the same
        // one; unset or empty falls back to the one on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A build inside a test must not leave a build server behind or share one with the outer build.
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        // These variables would point the child at the outer build's MSBuild and SDK folders;
        // without them it finds its own.
        psi.Environment.Remove("MSBuildExtensionsPath");
        psi.Environment.Remove("MSBuildSDKsPath");
        psi.Environment.Remove("MSBUILD_EXE_PATH");
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read. Reading one after the other
        // could block both processes once the pipe of the unread stream is full.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        // dotnet starts further processes of its own, so the whole tree is ended and not just the
        // first one.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(entireProcessTree: true); throw new TimeoutException("dotnet " + string.Join(' ', args)); }
        return (p.ExitCode, stdout + stderr.Result);
    }

    [Theory]
    [InlineData("FrostMasks.Engine")]
    [InlineData("FrostMasks.App")]
    public void The_project_turns_banned_calls_into_errors(string project)
    {
        var csproj = Path.Combine(RepoRoot(), "src", project, project + ".csproj");
        var (exit, output) = Dotnet(Path.GetDirectoryName(csproj)!, "msbuild", csproj, "-nologo",
            "-getProperty:WarningsAsErrors", "-getItem:AdditionalFiles", "-getItem:PackageReference");
        // The three texts stand for three parts that are needed together: the diagnostic raised to
        // an error, the list of banned symbols, and the analyzer that reads it.
        Assert.True(exit == 0, output);
        Assert.Contains("RS0030", output);
        Assert.Contains("BannedSymbols.txt", output);
        Assert.Contains("Microsoft.CodeAnalysis.BannedApiAnalyzers", output);
    }

    [Fact]
    public void A_banned_call_fails_the_build_on_its_own_line_and_an_allowed_one_does_not()
    {
        var root = RepoRoot();
        // MSBuild searches the folders above a project for shared settings, so a probe in the temp
        // folder gets the rule only through its explicit Import.
        var dir = Directory.CreateTempSubdirectory("fm-banned-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Probe.csproj"), $"""
                <Project Sdk="Microsoft.NET.Sdk">
                  <Import Project="{Path.Combine(root, "src", "BannedApis.props")}" />
                  <PropertyGroup>
                    <TargetFramework>net10.0</TargetFramework>
                    <Nullable>enable</Nullable>
                  </PropertyGroup>
                </Project>
                """);
            // Line numbers matter: the errors must fall on exactly the banned lines.
            File.WriteAllLines(Path.Combine(dir, "Probe.cs"),
            [
                "public static class Probe",
                "{",
                "    public static object[] Calls(string path) =>",
                "    [",
                "        System.IO.File.ReadAllBytes(path),",                               // 5
                "        System.IO.Directory.Exists(path),",                                // 6
                "        new System.IO.StreamReader(path),",                                // 7
                "        System.Diagnostics.Process.GetCurrentProcess(),",                  // 8
                "        new System.Net.Http.HttpClient(),",                                // 9
                "        new System.Net.Sockets.TcpClient(),",                              // 10
                "        System.DateTime.Now,",                                             // 11
                "        System.DateTime.UtcNow,",                                          // 12
                "        System.IO.Path.Combine(path, \"x\"),",                             // 13: allowed
                "        new System.IO.StreamReader(new System.IO.MemoryStream()),",        // 14: allowed, no path
                "        System.DateTime.UnixEpoch,",                                       // 15: allowed
                "    ];",
                "}",
            ]);
            // Compiling without the shared compiler server leaves no process behind that could
            // outlive the temp folder.
            var (exit, output) = Dotnet(dir, "build", "Probe.csproj", "-nologo", "-v:q", "-p:UseSharedCompilation=false");
            Assert.NotEqual(0, exit);
            // MSBuild can print the same error more than once, so line numbers are made distinct
            // and sorted before they are compared.
            var lines = Regex.Matches(output, @"Probe\.cs\((\d+),\d+\): error RS0030")
                .Select(m => int.Parse(m.Groups[1].Value)).Distinct().Order().ToArray();
            Assert.True(lines.SequenceEqual([5, 6, 7, 8, 9, 10, 11, 12]), "errors on lines " + string.Join(",", lines) + "\n" + output);
            // An error with another code, such as CS0103 or a failed restore, would also make the
            // exit code non-zero; ruling those out shows that the rule alone stopped the build.
            Assert.DoesNotMatch(@"error (?!RS0030)[A-Z]+\d+", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
