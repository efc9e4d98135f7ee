/*
 * Covers the options for automated and development runs: reading them from the command line,
 * reporting a run as a line of JSON, and applying a chosen map and car to the save. DevStart keeps
 * its choices in static members, so the last test changes them between calls to Apply and resets
 * them at the end.
 */
using System.Text.Json;
using Skyramp.Game;

namespace Skyramp.Tests.Session;

public class RunOptionsTests
{
    [Fact]
    public void CommandLine_RunOptions_AreParsed_AndBadCountsRefused()
    {
        // A value may follow its option as the next argument or after an equals sign.
        var o = CommandLine.Parse(new[] { "--headless", "--autoplay", "--runs", "3", "--dev", "--map", "2", "--car=3" });
        Assert.True(o.AutoPlay);
        Assert.Equal(3, o.Runs);
        Assert.Equal(2, o.Map);
        Assert.Equal(3, o.Car);
        // Refused are a count below one, a value that is not a number, and a value given to a
        // plain switch.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--runs", "0" }));
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--map", "x" }));
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--autoplay=yes" }));
    }

    [Fact]
    public void RunReport_IsOneLineOfJson_WithTheFieldsOfTheRun()
    {
        var line = RunReport.Line(new RunResult(2, 3, 123.456f, 120, 12, true, false, 1, 2, 3, 4.5f, 14.25, false, false));
        Assert.StartsWith("run {", line);
        Assert.DoesNotContain('\n', line);
        // The line is JSON only after its "run " prefix, which is cut off before parsing.
        using var doc = JsonDocument.Parse(line["run ".Length..]);
        var r = doc.RootElement;
        Assert.Equal(2, r.GetProperty("map").GetInt32());
        Assert.Equal(3, r.GetProperty("car").GetInt32());
        Assert.Equal(123.46, r.GetProperty("jumpDistance").GetDouble(), 2);
        Assert.Equal(120, r.GetProperty("coins").GetInt32());
        Assert.Equal(12, r.GetProperty("bonus").GetInt32());
        // The result carries no paid amount; the report adds coins and bonus, 120 + 12.
        Assert.Equal(132, r.GetProperty("paid").GetInt32());
        Assert.True(r.GetProperty("reachEnd").GetBoolean());
        Assert.False(r.GetProperty("nextMapUnlocked").GetBoolean());
        Assert.Equal(1, r.GetProperty("frontFlips").GetInt32());
        Assert.Equal(2, r.GetProperty("backFlips").GetInt32());
        Assert.Equal(3, r.GetProperty("barrelRolls").GetInt32());
        Assert.Equal(4.5, r.GetProperty("driftDistance").GetDouble(), 2);
        Assert.Equal(14.25, r.GetProperty("seconds").GetDouble(), 2);
    }

    [Fact]
    public void DevStart_UnlocksTheMapAndCarInTheSave_AndRefusesOnesThatDoNotExist()
    {
        // The fixture has already applied map 3 to the save, so Map stays set while the car is
        // changed below.
        using var f = new SessionFixture(devMap: 3);
        Assert.Equal(3, f.Data.UnlockedMaxMapLevel);
        Assert.Equal(3, f.Data.CurrentMapLevel);
        int coins = f.Data.CoinCount;

        DevStart.Car = 99;
        Assert.False(DevStart.Apply(f.Data));
        Assert.Contains("--car 99", DevStart.Error);
        DevStart.Car = 5;
        Assert.True(DevStart.Apply(f.Data));
        Assert.True(f.Data.IsCarUnlocked(5));
        Assert.Equal(5, f.Data.CurrentCarId);
        DevStart.Map = 42;
        DevStart.Car = null;
        Assert.False(DevStart.Apply(f.Data));
        Assert.Contains("--map 42", DevStart.Error);
        // A refused option leaves the save as it was, and the unlocks above cost no coins.
        Assert.Equal(3, f.Data.CurrentMapLevel);
        Assert.Equal(coins, f.Data.CoinCount);
        DevStart.Reset();
    }
}
