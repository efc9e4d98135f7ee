/*
 * Checks where the device id comes from: a hash of the machine id when there is one, otherwise a
 * random id kept in a file in the data folder. The id source is static, so each test sets it after
 * creating its fixture and before reading the id.
 */
using Skyramp.Engine;

namespace Skyramp.Tests.Data;

public class DeviceInfoTests
{
    [Fact]
    public void MachineId_IsHandedOutOnlyAsAnAppSpecificHash_StableAcrossCalls()
    {
        using var t = new DataFixture();
        const string machine = "3d1219c7c4c5404aaa1f6d2a48adfda4";
        DeviceInfo.MachineIdSource = () => machine;
        var id = DeviceInfo.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(machine, id);
        Assert.Equal(id, DeviceInfo.Derive(machine));
        // This machine id differs from the first in its last digit only, which is enough to demand
        // another hash.
        Assert.NotEqual(id, DeviceInfo.Derive("3d1219c7c4c5404aaa1f6d2a48adfda5"));
        Assert.False(File.Exists(Path.Combine(t.DataDir, DeviceInfo.FallbackFileName)));
    }

    [Fact]
    public void WithoutAMachineId_ARandomIdIsKeptInTheDataFolder_AndReusedByLaterRuns()
    {
        using var t = new DataFixture();
        DeviceInfo.MachineIdSource = () => null;
        var first = DeviceInfo.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(Path.Combine(t.DataDir, DeviceInfo.FallbackFileName)).Trim());

        // Reset plays the part of a new run, so the same id can only come from the file.
        DeviceInfo.Reset();
        DeviceInfo.MachineIdSource = () => null;
        Assert.Equal(first, DeviceInfo.UniqueIdentifier);

        // A damaged id file is replaced by a new id.
        File.WriteAllText(Path.Combine(t.DataDir, DeviceInfo.FallbackFileName), "not an id");
        DeviceInfo.Reset();
        DeviceInfo.MachineIdSource = () => null;
        Assert.NotEqual(first, DeviceInfo.UniqueIdentifier);
    }
}
