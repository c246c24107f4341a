using System.Text;

namespace Lantern.Bench;

/// <summary>
/// A story source of a given number of plots, shaped like a written one: chapters of fifty plots
/// with backgrounds, casts, props and text; every tenth plot offers two choices of two plots
/// each, every fifteenth a silent branch; variables added to and tested; each chapter jumps to
/// the next, the last to an ending. It builds without a fault.
/// </summary>
internal static class GeneratedSource
{
    public static string Text(int plots)
    {
        var s = new StringBuilder();
        s.AppendLine("idspace generated");
        for (var v = 0; v < 10; v++) s.AppendLine($"var v{v} 變數{v} 0");
        foreach (var c in new[] { "axing", "master", "liu" }) s.AppendLine($"char {c} characters/{c}.png 220 495");
        s.AppendLine("slot left 90 70").AppendLine("slot right 650 70").AppendLine("slot offright 1000 70");
        s.AppendLine("propdef frame props/frame.png 365 130 230 230");
        var made = 0;
        var chapter = 0;
        while (made < plots)
        {
            s.AppendLine().AppendLine($"chapter ch{chapter} 第{chapter}章");
            // the chapter's last plot is kept for its jump
            for (var i = 0; i < 50 && made < plots - 1; i++)
            {
                var name = $"p{chapter}_{i}";
                s.AppendLine().AppendLine($"plot {name}");
                s.AppendLine(i % 5 == 0 ? $"  bg room{i % 7}" : "  cast axing@left master@right!");
                if (i % 3 == 0) s.AppendLine("  prop frame");
                if (i % 4 == 0) s.AppendLine($"  add v{i % 10} 1");
                s.AppendLine($"  > 阿杏：這是第{chapter}章的第{i}段，燈火在河上慢慢漂遠。");
                made++;
                if (i % 10 == 5 && made + 4 < plots)
                {
                    if (i % 5 != 0) s.AppendLine($"  bg room{i % 7}");
                    foreach (var o in new[] { "a", "b" })
                    {
                        s.AppendLine($"  option {name}_{o} 選擇{o}");
                        for (var k = 0; k < 2; k++)
                        {
                            s.AppendLine($"    plot {name}_{o}{k}").AppendLine($"      add v{k} 1").AppendLine($"      > 選了{o}，第{k}段。");
                            made++;
                        }
                        s.AppendLine("  end");
                    }
                }
                else if (i % 15 == 7 && made + 1 < plots)
                {
                    s.AppendLine($"  if v{i % 10} >= 1 {name}_if").AppendLine($"    plot {name}_if0").AppendLine("      > 條件成立。").AppendLine("  end");
                    made++;
                }
            }
            s.AppendLine(made + 1 < plots ? $"plot ch{chapter}_last\n  jump ch{chapter + 1}\n  > 下一章。" : $"plot ch{chapter}_last as ending 2\n  > 終。");
            made++;
            s.AppendLine("end");
            chapter++;
        }
        return s.ToString();
    }
}
