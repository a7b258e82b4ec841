/*
 * Moves its object along Z and keeps a row of pooled tiles laid ahead of it. First activation
 * creates the pools and lays the opening row; each frame then sets the speed from the pointer,
 * adds a tile if one is due, and moves. Both share zPos, where the next tile goes, and prevRand,
 * the template key last laid.
 */
using System.Numerics;
using Skylark.Engine.Audio;
using Skylark.Engine.Core;
using Skylark.Engine.Rendering;

namespace Skylark.Game.Flight;

/// <summary>
/// Endless tile runner: speeds up while the pointer is held, slows down otherwise, and lays
/// tiles ahead of itself so that two in a row never come from the same template.
/// </summary>
public sealed class Runner : Behaviour
{
    private const float TileLength = 50f;

    internal static Random Dice = new();

    public float speed;
    public float acceleration;
    public List<ObjectTemplate> Tiles = new();
    public float zPos;
    public int starTiles = 2;
    public int prevRand;
    public int num;

    private SceneObject? _mainCamera;
    private SoundChannel? _audio;

    protected override void OnFirstActivate()
    {
        _mainCamera = Runtime.FindWithTag("MainCamera");
        _audio = GetComponent<SoundChannel>();
        var pools = PoolManager.Instance;
        if (pools == null)
        {
            Log.Error("The tile runner needs a pool manager in the scene.");
            return;
        }
        foreach (var tile in Tiles) pools.CreatePool(tile, 2);
        for (var i = 0; i < starTiles; i++)
        {
            if (!PickNext()) return;
            pools.Reuse(num, new Vector3(0f, 0f, zPos), Quaternion.Identity);
            prevRand = num;
            zPos += TileLength;
        }
    }

    /// <summary>Draws a template other than the previous one; false when there is no such template.</summary>
    private bool PickNext()
    {
        // Compares keys, not list entries, so templates sharing one key count as one. Without this
        // check the redraw loop below would never end when every key equals prevRand.
        var other = false;
        foreach (var tile in Tiles) other |= tile.Key != prevRand;
        if (!other)
        {
            Log.Error("The tile runner needs at least two different tile templates.");
            return false;
        }
        while (num == prevRand) num = Tiles[Dice.Next(Tiles.Count)].Key;
        return true;
    }

    protected override void OnFrame()
    {
        var dt = Clock.FrameDelta;
        if (speed <= 1.2f)
        {
            var held = Input.MouseDown || Input.TouchCount > 0;
            // Braking weakens as speed falls and is zero at rest; the clamp below keeps the root's
            // input from going negative.
            acceleration = held ? 0.15f : -MathF.Sqrt(speed);
            speed += acceleration * dt;
            var camera = _mainCamera?.GetComponent<Camera>();
            if (camera != null) camera.FieldOfView = Math.Clamp(camera.FieldOfView + acceleration * dt * 10f, 60f, 80f);
        }
        speed = Math.Clamp(speed, 0f, 1f);

        if (_audio != null)
        {
            _audio.Pitch = Math.Clamp(MathF.Sqrt(speed * 10f), 1.25f, 3f);
            _audio.Volume = Math.Clamp(speed * 0.3f, 0.5f, 0.7f);
        }

        var pools = PoolManager.Instance;
        // PickNext comes last because it changes num and may log, so it runs only when a tile is
        // due. With zPos at 100, the next tile waits until Z passes 0.
        if (pools != null && zPos < Transform.Position.Z + 100f && PickNext())
        {
            pools.Reuse(num, new Vector3(0f, 0f, zPos), Quaternion.Identity);
            zPos += TileLength;
            prevRand = num;
        }

        Transform.Position += Vector3.UnitZ * speed;
    }
}
