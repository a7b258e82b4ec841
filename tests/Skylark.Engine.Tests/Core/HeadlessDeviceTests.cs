/*
 * Checks where a HeadlessDevice keeps its data: without a folder, devices share one under the temp
 * path with the process id in its name; a given folder is kept as passed.
 */
using Skylark.Engine.Device;

namespace Skylark.Engine.Tests.Core;

public class HeadlessDeviceTests
{
    [Fact]
    public void WithoutAFolder_DevicesShareOneOfThisProcessOnly()
    {
        var a = new HeadlessDevice();
        var b = new HeadlessDevice(width: 640, height: 360);
        Assert.Equal(a.DataFolder, b.DataFolder);
        Assert.StartsWith(Path.GetTempPath(), a.DataFolder, StringComparison.Ordinal);
        Assert.Contains($"-{Environment.ProcessId}-", Path.GetFileName(a.DataFolder), StringComparison.Ordinal);
        Assert.Equal("/data/x", new HeadlessDevice("/data/x").DataFolder);
    }
}
