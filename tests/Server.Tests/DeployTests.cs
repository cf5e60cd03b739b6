/*
 * Lets the installed haproxy program check the deployment's configuration file; with -c it only
 * validates and then exits. RepositoryRoot finds that file and also serves the failover test.
 */
using System.Diagnostics;

namespace QZ.Server.Tests;

/// The deployment files are real: the load balancer's configuration is accepted by HAProxy.
public class DeployTests
{
    [Fact]
    public void TheLoadBalancerConfigurationIsValid()
    {
        string root = RepositoryRoot();
        var check = new ProcessStartInfo("haproxy")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { "-c", "-f", Path.Combine(root, "deploy", "haproxy.cfg") })
        {
            check.ArgumentList.Add(arg);
        }
        // The configuration takes its addresses from these variables. Nothing has to listen on
        // them for a check.
        check.Environment["QZ_LB_BIND"] = "127.0.0.1:18686";
        check.Environment["QZ_SERVER_1"] = "127.0.0.1:18001";
        check.Environment["QZ_SERVER_2"] = "127.0.0.1:18002";
        using Process process = Process.Start(check)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();

        // HAProxy's own messages become the failure text.
        Assert.True(process.ExitCode == 0, output);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding QZ.sln, and throws if
    /// it passes the top.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("repository root not found");
    }
}
