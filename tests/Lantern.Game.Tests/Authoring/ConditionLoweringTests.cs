using System.Text.Json.Nodes;
using Lantern.Game.Authoring;

namespace Lantern.Game.Tests.Authoring;

/// <summary>
/// Second-edition conditions, compiled into the one-variable tests the documents hold, enter the
/// branch the author meant for every value of the variables: the branches of the tree tested as
/// the game tests them (first test that holds, a branch without plots going on) against the
/// conditions read directly.
/// </summary>
public class ConditionLoweringTests
{
    private static string Source(string first, string second) =>
        $"var a A 0\nvar b B 0\nchapter c 章\nplot p\n  > 一\n  if {first} one\n    > 甲\n  end\n  if {second} two\n    > 乙\n  end\nplot q\n  > 二\nend\n";

    [Theory]
    [InlineData("a == 2", "a > 1")]
    [InlineData("b > 1", "a == 2")]
    [InlineData("a != 2", "a > 3")]
    [InlineData("a >= 1 and b <= 2", "b == 3")]
    [InlineData("a > 0 or b > 0", "a < -1")]
    [InlineData("a == 1 or a == 3", "b == 0 and a > 2")]
    [InlineData("not (a >= 2 and a <= 4)", "a")]
    [InlineData("visited(p) >= 2 or a > 3", "b")]
    public void EveryReadingEntersTheBranchTheAuthorMeant(string first, string second)
    {
        var built = StoryCompiler.Compile(StorySource.Parse(Source(first, second)));
        Assert.True(built.Ok, string.Join("\n", built.Errors));
        var ids = new Dictionary<string, string>
        {
            [StoryCompiler.NameUuid("story", "var", "a")] = "a",
            [StoryCompiler.NameUuid("story", "var", "b")] = "b",
            [StoryCompiler.NameUuid("story", "var", "visited(p)")] = "visited(p)",
        };
        var one = StoryCompiler.NameUuid("story", "plot", "one.1");
        var two = StoryCompiler.NameUuid("story", "plot", "two.1");
        var branches = JsonNode.Parse(built.Tree)![0]!["plots"]![0]!["condition_options"]!.AsArray();
        for (var a = -3; a <= 5; a++)
            for (var b = -2; b <= 4; b++)
            for (var visits = 1; visits <= 3; visits++)
            {
                var values = new Dictionary<string, int> { ["a"] = a, ["b"] = b, ["visited(p)"] = visits };
                var meant = Holds(first, values) ? "one" : Holds(second, values) ? "two" : "none";
                var entered = "none";
                foreach (var branch in branches)
                {
                    var test = branch!["expression"]!["args"]![0]!;
                    var left = values[ids[test["arg1"]!["arg1"]!.GetValue<string>()]];
                    var right = test["arg2"]!["value"]!.GetValue<int>();
                    var holds = test["type"]!.GetValue<string>() switch { ">=" => left >= right, "<=" => left <= right, "<" => left < right, _ => false };
                    if (!holds) continue;
                    var plots = branch["plots"]!.AsArray();
                    // a copy of a branch enters a plot of its own, named after the first
                    var uuid = plots.Count == 0 ? null : plots[0]!["uuid"]!.GetValue<string>();
                    entered = uuid == null ? "none" :  uuid == one || IsCopy(uuid, "one.1") ? "one" : uuid == two || uuid.Length > 0 && IsCopy(uuid, "two.1") ? "two" : "other";
                    break;
                }
                Assert.True(meant == entered, $"a = {a}, b = {b}, visits {visits}: meant {meant}, entered {entered}");
            }
    }

    // where what one variable's test decides also hangs on another, no list of such tests decides it
    [Theory]
    [InlineData("a == 2", "b > 1")]
    [InlineData("a and b or not a and not b", "b")]
    public void ConditionsNoListOfOneVariableTestsDecidesAreRefused(string first, string second)
    {
        var built = StoryCompiler.Compile(StorySource.Parse(Source(first, second)));
        Assert.Contains("cannot be told apart one test at a time", Assert.Single(built.Errors).Message);
    }

    private static bool IsCopy(string uuid, string plot) =>
        Enumerable.Range(2, 8).Any(k => StoryCompiler.NameUuid("story", "plot", $"{plot}~{k}") == uuid);

    // the condition read directly, the way an author reads it
    private static bool Holds(string condition, Dictionary<string, int> v)
    {
        var text = condition.Replace("visited(p)", "visits").Replace("not ", "! ").Replace(" and ", " && ").Replace(" or ", " || ");
        return new System.Data.DataTable().Compute(Translate(text, v), null) is true;
    }

    private static string Translate(string text, Dictionary<string, int> v)
    {
        // a variable standing alone holds when it is not 0
        var words = text.Replace("(", " ( ").Replace(")", " ) ").Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        var result = new List<string>();
        for (var i = 0; i < words.Count; i++)
        {
            var w = words[i];
            if (v.TryGetValue(w == "visits" ? "visited(p)" : w, out var value))
            {
                var compared = i + 1 < words.Count && words[i + 1] is "==" or "!=" or ">=" or "<=" or ">" or "<";
                result.Add(compared ? value.ToString() : $"({value} <> 0)");
            }
            else result.Add(w switch { "==" => "=", "!=" => "<>", "&&" => "AND", "||" => "OR", "!" => "NOT", _ => w });
        }
        return string.Join(" ", result);
    }
}
