namespace Utilites;

/// <summary>One story variable: its identifier, display name (absent for one the story added) and value.</summary>
public sealed class KeyValueNamePair
{
    public string key { get; set; } = "";
    public string? name { get; set; }
    public int value { get; set; }

    public KeyValueNamePair() { }

    public KeyValueNamePair(string key, string? name, int value)
    {
        this.key = key;
        this.name = name;
        this.value = value;
    }

    public override string ToString() => $"{key} ({name ?? "-"}) = {value}";
}
