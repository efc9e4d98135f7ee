/*
 * Checks how CareerJobs.ChildCommand turns the running process path and the entry assembly path
 * into the file to start and an optional assembly to pass to it.
 */
using Skyramp.Career;

namespace Skyramp.Tests.Career;

/// <summary>How the parallel careers start their processes, whichever way this program was started.</summary>
public class CareerChildCommandTests
{
    /// <summary>
    /// In the first two rows the process is the program's own launcher, so the assembly is null; in
    /// the last two it is dotnet, which needs the dll named.
    /// </summary>
    [Theory]
    [InlineData("/opt/skyramp/Skyramp", "/opt/skyramp/Skyramp.dll", "/opt/skyramp/Skyramp", null)]
    [InlineData("C:\\Skyramp\\Skyramp.exe", "C:\\Skyramp\\Skyramp.dll", "C:\\Skyramp\\Skyramp.exe", null)]
    [InlineData("/usr/share/dotnet/dotnet", "/opt/skyramp/Skyramp.dll", "/usr/share/dotnet/dotnet", "/opt/skyramp/Skyramp.dll")]
    [InlineData("C:\\Program Files\\dotnet\\dotnet.exe", "C:\\Skyramp\\Skyramp.dll", "C:\\Program Files\\dotnet\\dotnet.exe", "C:\\Skyramp\\Skyramp.dll")]
    public void ChildCommand_RunsTheLauncherItself_OrTheSameAssemblyThroughTheDotnetHost(string process, string entry, string file, string? assembly)
    {
        Assert.Equal((file, assembly), CareerJobs.ChildCommand(process, entry));
    }

    [Fact]
    public void ChildCommand_ThroughTheHostWithoutAnEntryAssembly_FailsLoudly()
    {
        // The dotnet host alone does not say which program to run, so a null entry must throw,
        // with the process path in the message.
        var e = Assert.Throws<InvalidOperationException>(() => CareerJobs.ChildCommand("/usr/bin/dotnet", null));
        Assert.Contains("/usr/bin/dotnet", e.Message);
    }
}
