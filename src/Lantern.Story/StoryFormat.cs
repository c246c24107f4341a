namespace Lantern.Story;

/// <summary>
/// The story documents' vocabulary in one place: the member names of the plot objects and tree
/// nodes, the condition tests and value effects, and what each test and effect means. The
/// compiler writes these names, the records and rules read them, the checker, graph and test
/// fixtures name them; docs/architecture.md ("How to add a story member") says which files
/// read a new one. (The byte readers, <c>PlotCheck</c> and <c>TreeReader</c>, compare UTF-8
/// literals of the same names, which C# cannot make from a constant.)
/// </summary>
public static class StoryFormat
{
    /// <summary>Members of the chapters document, its chapter objects and its plot objects.</summary>
    public static class Plot
    {
        public const string Uuid = "uuid";
        public const string Music = "music";
        public const string Sound = "sound";
        public const string Background = "background";
        public const string Characters = "characters";
        public const string Props = "props";
        public const string DialogTitle = "dialogtitle";
        public const string Speaking = "speaking";
        public const string Options = "options";
        public const string ConditionOptions = "condition_options";
        public const string Values = "values";
        public const string Jump = "jump";
        /// <summary>The picture, clip or map button of a piece, music, sound or option.</summary>
        public const string File = "file";
        /// <summary>The text of a run of "speaking" or of "dialogtitle".</summary>
        public const string Data = "data";
    }

    /// <summary>Members of the story tree's nodes (chapters, plot nodes, condition options).</summary>
    public static class Tree
    {
        public const string Uuid = "uuid";
        public const string Name = "name";
        public const string Plots = "plots";
        public const string Subchapters = "subchapters";
        public const string Options = "options";
        public const string ConditionOptions = "condition_options";
        public const string Expression = "expression";
        public const string Jump = "jump";
    }

    /// <summary>
    /// A condition option's test, <c>"expression": {"args": [{"type", "arg1": {"arg1"}, "arg2": {"value"}}]}</c>,
    /// and a value effect, <c>"expression": {"type", "arg1": {"arg1"}, "arg2": {"value"}}</c>:
    /// "arg1"."arg1" names the story variable, "arg2"."value" is the number.
    /// </summary>
    public static class Expression
    {
        public const string Member = "expression";
        public const string Args = "args";
        public const string Type = "type";
        public const string Arg1 = "arg1";
        public const string Arg2 = "arg2";
        public const string Value = "value";
    }

    /// <summary>The tests a condition option can make: the variable against the number.</summary>
    public static class Tests
    {
        public const string AtLeast = ">=";
        public const string AtMost = "<=";
        public const string Below = "<";

        /// <summary>Every test the game makes, in the order the documents give them.</summary>
        public static readonly IReadOnlyList<string> All = [AtLeast, AtMost, Below];

        /// <summary>Whether the test holds; null for a type the game does not know (which never holds).</summary>
        public static bool? Holds(string type, int variable, int number) => type switch
        {
            AtLeast => variable >= number,
            AtMost => variable <= number,
            Below => variable < number,
            _ => null,
        };
    }

    /// <summary>What a value effect does to its variable.</summary>
    public static class Effects
    {
        /// <summary>Adds the number to the variable; any other type sets the variable to 0.</summary>
        public const string Add = "+";

        /// <summary>The type the compiler writes for an effect that sets the variable to 0 (any type but <see cref="Add"/> does).</summary>
        public const string Zero = "=";

        /// <summary>The variable's value after the effect.</summary>
        public static int Apply(string type, int variable, int number) => type == Add ? unchecked(variable + number) : 0;
    }

    /// <summary>Members of the chapters document's story variables ("values").</summary>
    public static class Variable
    {
        public const string Uuid = "uuid";
        public const string Name = "name";
        public const string Init = "init";
        public const string Value = "value";
    }
}
