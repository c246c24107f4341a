namespace Lantern.Engine;

/// <summary>
/// Keys held down now, for what lasts while a key is held (Ctrl to skip). The host sets them as
/// it reads its input each frame; the game only asks.
/// </summary>
public sealed class HeldKeys
{
    private readonly HashSet<Key> _held = new();

    public bool IsHeld(Key key) => _held.Contains(key);

    public void Set(Key key, bool held)
    {
        if (held) _held.Add(key);
        else _held.Remove(key);
    }
}
