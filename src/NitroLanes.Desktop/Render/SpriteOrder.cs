using NitroLanes.Platform.Engine;

namespace NitroLanes.Desktop.Render;

/// <summary>
/// A scene's sprite renderers in draw order: by layer, and in the order they were added within a
/// layer. Kept between frames and sorted again only when the scene's set of sprite renderers or
/// one of their layers has changed.
/// </summary>
public sealed class SpriteOrder
{
    private SpriteRenderer[] _order = new SpriteRenderer[256];
    private long[] _keys = new long[256];
    private int[] _layers = new int[256];
    private int _count;
    private Scene? _scene;
    private int _version;

    /// <summary>How many times the order was worked out (a sort on a change, not every frame).</summary>
    public int Sorts { get; private set; }

    /// <summary>Every sprite renderer of the scene, shown or not; the caller skips the hidden ones.</summary>
    public ReadOnlySpan<SpriteRenderer> For(Scene scene)
    {
        if (scene != _scene || scene.SpriteSetVersion != _version || LayersChanged()) Sort(scene);
        return _order.AsSpan(0, _count);
    }

    private bool LayersChanged()
    {
        for (int i = 0; i < _count; i++)
            if (_order[i].Object.Layer != _layers[i]) return true;
        return false;
    }

    // The key holds the layer and the index in the scene's list, so the sort is stable.
    private void Sort(Scene scene)
    {
        var sprites = scene.Sprites;
        int n = sprites.Count;
        if (n > _order.Length)
        {
            int size = Math.Max(n, _order.Length * 2);
            _order = new SpriteRenderer[size]; _keys = new long[size]; _layers = new int[size];
        }
        for (int i = 0; i < n; i++)
        {
            _order[i] = sprites[i];
            _keys[i] = ((long)sprites[i].Object.Layer << 32) | (uint)i;
        }
        if (_count > n) Array.Clear(_order, n, _count - n);
        Array.Sort(_keys, _order, 0, n);
        for (int i = 0; i < n; i++) _layers[i] = _order[i].Object.Layer;
        _count = n;
        _scene = scene;
        _version = scene.SpriteSetVersion;
        Sorts++;
    }
}
