namespace Lantern.Story;

/// <summary>
/// Where one reading of a story stands: the plot being shown and the story variables. The rules
/// read and change the state they are given, so a tool can hold many readings side by side.
/// </summary>
public sealed class ReadingState
{
    /// <summary>Identifier of the plot being shown, or null when there is no story position.</summary>
    public string? Plot { get; set; }

    /// <summary>The story variables in document order, then any added later. Replaced whole on load.</summary>
    public List<KeyValueNamePair> Variables { get; set; } = new();

    /// <summary>The variable's value; 0 for one the reading does not hold.</summary>
    public int GetValue(string key)
    {
        foreach (var pair in Variables)
        {
            if (pair.key == key) return pair.value;
        }
        return 0;
    }

    /// <summary>Sets the variable, adding it after the others when the reading does not hold it.</summary>
    public void SetValue(string key, int value)
    {
        foreach (var pair in Variables)
        {
            if (pair.key == key)
            {
                pair.value = value;
                return;
            }
        }
        Variables.Add(new KeyValueNamePair(key, null, value));
    }

    /// <summary>A reading at the story's start: no plot, the story's variables at their first values.</summary>
    public static ReadingState AtStart()
    {
        var reading = new ReadingState();
        StoryHelper.ReadStoryVariables(reading.Variables);
        return reading;
    }

    /// <summary>A state of its own with the same plot and values, for exploring readings apart.</summary>
    public ReadingState Copy() => new()
    {
        Plot = Plot,
        Variables = Variables.Select(p => new KeyValueNamePair(p.key, p.name, p.value)).ToList(),
    };
}
