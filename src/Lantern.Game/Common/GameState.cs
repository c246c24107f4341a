using Lantern.Engine;

namespace Lantern.Game.Common;

/// <summary>
/// Everything the process-wide stores hold between calls, in one object: each feature keeps its
/// part (<see cref="Part{T}"/>: the player's settings, the advertisement bookkeeping, the two
/// long-lived behaviours, the reader's layer), so this folder knows none of them. The story and
/// the reading in it are the story's <see cref="StorySession"/>, reset with the rest.
/// The stores keep the names the game uses and read and write through <see cref="Current"/>.
/// </summary>
/// <remarks>Main thread only, like the stores themselves; a part is made under a lock, for the
/// start's workers that read the preferences.</remarks>
public sealed class GameState
{
    private static readonly GameState Process = new();
    private static readonly AsyncLocal<GameState?> Flow = new();

    /// <summary>
    /// The state the stores work on: the process's, or the one <see cref="Reset"/> gave the calling
    /// flow of work (its thread and the tasks and threads it starts afterwards), so readers side by
    /// side in one process (the tests) each keep their own.
    /// </summary>
    public static GameState Current => Flow.Value ?? Process;

    /// <summary>
    /// Back to the state of a fresh process: no story loaded, no plot, no variables, a new
    /// settings record, no director or title menu, no advertisement handlers. The content and
    /// data folders (<see cref="Platform"/>) are left as they are. For a tool that opens one
    /// story folder after another, and for tests.
    /// </summary>
    public static void Reset()
    {
        // a part that holds something outside (handlers on a service, files being written)
        // lets it go before the state it belongs to ends
        var ending = Current;
        object[] parts;
        lock (ending._parts) parts = ending._parts.Values.ToArray();
        foreach (var part in parts) (part as IDisposable)?.Dispose();
        Flow.Value = new GameState();
        StorySession.Reset();
    }

    private readonly Dictionary<Type, object> _parts = new();

    /// <summary>The part of the state that one feature keeps, made on first use.</summary>
    public T Part<T>() where T : class, new()
    {
        lock (_parts)
        {
            if (!_parts.TryGetValue(typeof(T), out var part)) _parts[typeof(T)] = part = new T();
            return (T)part;
        }
    }
}
