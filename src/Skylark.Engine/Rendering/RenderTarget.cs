namespace Skylark.Engine.Rendering;

/// <summary>
/// An off-screen picture a camera draws into instead of the screen. The host makes its GPU target
/// from <see cref="Width"/> and <see cref="Height"/> and makes it again whenever <see cref="Version"/>
/// changes; it copies pixels into <see cref="Picture"/> only when asked to.
/// </summary>
public sealed class RenderTarget
{
    private Picture? _picture;

    public RenderTarget(int width, int height, string name = "render target")
    {
        Check(width, height);
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bumped when the size changes.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels from the last read-back, in the target's size (rows from the top).</summary>
    public Picture Picture => _picture ??= new Picture(Width, Height, Name);

    /// <summary>Set by <see cref="RequestReadBack"/>; the host copies the pixels after its next draw and clears it.</summary>
    public bool ReadBackRequested { get; private set; }

    /// <summary>Completed read-backs so far.</summary>
    public int ReadBackCount { get; private set; }

    public void Resize(int width, int height)
    {
        Check(width, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        _picture = null;
        Version++;
    }

    public void RequestReadBack() => ReadBackRequested = true;

    /// <summary>The host calls this after writing the drawn pixels into <see cref="Picture"/>.</summary>
    public void ReadBackDone()
    {
        ReadBackRequested = false;
        ReadBackCount++;
        Picture.Touch();
    }

    private static void Check(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a size from 1x1 to 16384x16384, not {width}x{height}.");
    }

    public override string ToString() => $"RenderTarget '{Name}' {Width}x{Height}";
}
