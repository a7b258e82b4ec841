/*
 * Gives the SDK tests a runtime on a headless device, with time that moves only when a test asks
 * for frames. A test installs the network with Network, steps with Frames or Seconds, and disposes
 * the fixture to close the runtime and remove a folder it made itself.
 */
using Skylark.Engine.Core;
using Skylark.Engine.Device;
using Skylark.Engine.Sdk.Ads;

namespace Skylark.Engine.Tests.Sdk;

/// <summary>A runtime over a fresh data folder, removed afterwards.</summary>
public sealed class SdkFixture : IDisposable
{
    public const float FrameTime = 0.1f;

    public SdkFixture(string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "skylark-sdk-tests", Guid.NewGuid().ToString("N"));
        OwnsFolder = dataFolder == null;
        Directory.CreateDirectory(DataFolder);
        Device = new HeadlessDevice(DataFolder, 1280, 720);
        Runtime = new Runtime(new RuntimeOptions { Device = Device });
    }

    public string DataFolder { get; }
    private bool OwnsFolder { get; }
    public HeadlessDevice Device { get; }
    public Runtime Runtime { get; }

    public AdNetwork Network(string settings = "") => AdNetwork.Install(Runtime, AdNetworkSettings.Parse(settings));

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>
    /// Rounds up to whole frames: 0.25 s gives 3. The small subtraction keeps a rounding error just
    /// above a whole number from adding a frame.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>A second runtime over the same data folder, as the next run of the game.</summary>
    public SdkFixture NextRun()
    {
        // The first runtime closes before the second opens the same files. The new fixture does
        // not own the folder, so its Dispose leaves it in place.
        Runtime.Dispose();
        return new SdkFixture(DataFolder);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (OwnsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Counts the game's frames.</summary>
public sealed class FrameCounter : Behaviour
{
    public int Frames;

    protected internal override void OnFrame() => Frames++;
}
