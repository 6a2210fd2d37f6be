using System.Globalization;
using System.Text;

namespace Tidebolt.Bench.Runner;

/// <summary>What a figure must reach: nothing, a ratio to the baseline at most, or a value of the game's at most or at least.</summary>
public abstract record Goal
{
    public sealed record None : Goal;

    public sealed record RatioAtMost(double Limit) : Goal;

    public sealed record ValueAtMost(double Limit) : Goal;

    public sealed record ValueAtLeast(double Limit) : Goal;
}

/// <summary>
/// One row of the table: the game's measurements and, paired with them run by run, the baseline's. A figure where
/// the baseline is next to nothing (bytes allocated) shows no ratio.
/// </summary>
public sealed class Figure(string name, string unit, int decimals, Goal goal, bool showRatio = true)
{
    private readonly List<double> game = [];
    private readonly List<double> baseline = [];
    private readonly List<double> ratios = [];

    public string Name => name;

    public void Add(double gameValue, double? baselineValue = null)
    {
        game.Add(gameValue);
        if (baselineValue is { } b)
        {
            baseline.Add(b);
            if (b > 0 && showRatio)
            {
                ratios.Add(gameValue / b);
            }
        }
    }

    public double? GameMedian => Median(game);

    public double? BaselineMedian => Median(baseline);

    /// <summary>The median of the run-by-run ratios: runs next to each other share the machine's state of the moment.</summary>
    public double? Ratio => Median(ratios);

    public bool? Passed => goal switch
    {
        Goal.RatioAtMost r => Ratio is { } x ? x <= r.Limit : null,
        Goal.ValueAtMost v => GameMedian is { } x ? x <= v.Limit : null,
        Goal.ValueAtLeast v => GameMedian is { } x ? x >= v.Limit : null,
        _ => null,
    };

    public string[] Cells() =>
    [
        name,
        Format(GameMedian),
        baseline.Count == 0 ? "—" : Format(BaselineMedian),
        Ratio is { } r ? r.ToString("0.00", CultureInfo.InvariantCulture) + "×" : "—",
        goal switch
        {
            Goal.RatioAtMost g => "≤ " + g.Limit.ToString("0.0#", CultureInfo.InvariantCulture) + "×",
            Goal.ValueAtMost g => "≤ " + g.Limit.ToString(CultureInfo.InvariantCulture) + " " + unit,
            Goal.ValueAtLeast g => "≥ " + g.Limit.ToString(CultureInfo.InvariantCulture) + " " + unit,
            _ => "—",
        },
        Passed switch
        {
            true => "pass",
            false => "FAIL",
            null => goal is Goal.None ? "—" : "no data",
        },
    ];

    private string Format(double? value) =>
        value is { } v ? v.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + " " + unit : "no data";

    public static double? Median(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0)
        {
            return null;
        }
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The figures as a Markdown table, columns padded to line up in a terminal too.</summary>
    public static string Table(IEnumerable<Figure> figures)
    {
        string[] header = ["figure", "game (median)", "baseline (median)", "ratio (median)", "goal", "result"];
        var rows = figures.Select(f => f.Cells()).Prepend(header).ToList();
        var widths = header.Select((_, i) => rows.Max(r => r[i].Length)).ToArray();
        var text = new StringBuilder();
        for (var r = 0; r < rows.Count; r++)
        {
            text.Append('|');
            for (var i = 0; i < widths.Length; i++)
            {
                text.Append(' ').Append(rows[r][i].PadRight(widths[i])).Append(" |");
            }
            text.Append('\n');
            if (r == 0)
            {
                text.Append('|');
                foreach (var w in widths)
                {
                    text.Append(new string('-', w + 2)).Append('|');
                }
                text.Append('\n');
            }
        }
        return text.ToString();
    }
}
