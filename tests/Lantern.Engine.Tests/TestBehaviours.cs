/*
 * Appends a "name.step" entry to a list owned by the caller, so journals that share one list
 * record the order of steps across nodes.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests;

/// <summary>A behaviour that writes each step it runs into a shared journal.</summary>
internal sealed class Journal : Behaviour
{
    private readonly List<string> _log;
    private readonly string _name;

    public Journal(List<string> log, string name)
    {
        _log = log;
        _name = name;
    }

    /// <summary>
    /// Stays 0 until the first-frame step runs, then holds that frame's number.
    /// </summary>
    public long FirstFrameOn { get; private set; }

    protected internal override void OnCreated() => _log.Add($"{_name}.created");
    protected internal override void OnShown() => _log.Add($"{_name}.shown");
    protected internal override void OnFirstFrame()
    {
        FirstFrameOn = Node.Stage!.FrameNumber;
        _log.Add($"{_name}.first");
    }
    protected internal override void OnHidden() => _log.Add($"{_name}.hidden");
}
