using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ScottPlot;

namespace Brickwell.Sim;

/// <summary>One drawn line or group of bars: the set of runs it belongs to (0 the main assets, 1 the compared).</summary>
public sealed record ChartSeries(string Name, int Set, double[] X, double[] Y);

/// <summary>A vertical marker such as a mean, drawn in its set's colour.</summary>
public sealed record ChartMarker(string Name, int Set, double X, bool Dashed);

/// <summary>What one chart shows, kept apart from the drawing so the page's data file holds the same numbers.</summary>
public sealed record Chart(string File, string Title, string XLabel, string YLabel, bool Bars, double BarWidth,
    string[]? Categories, List<ChartSeries> Series, List<ChartMarker> Markers, string Caption)
{
    /// <summary>Said over the chart when it has nothing to draw.</summary>
    public string? Empty { get; init; }
}

/// <summary>
/// The balance report: charts of a batch of runs (and of the same seeds on a second assets folder, side by side),
/// a data file with every series, and one page that shows them with the settings and the summary.
/// </summary>
public static class BalanceReport
{
    public const int Width = 900, Height = 520;

    private static readonly string[] Grades = { "d", "c", "b", "a", "s" };
    private static readonly Color[] SetColours = { Color.FromHex("#2B6CB0"), Color.FromHex("#DD6B20") };

    public static void Write(string folder, ReportSettings settings, IReadOnlyList<SimRun> runs, IReadOnlyList<SimRun>? compared)
    {
        var sets = new List<IReadOnlyList<SimRun>> { runs };
        if (compared is not null) sets.Add(compared);
        var names = settings.SetNames;
        var charts = Build(sets, names);
        foreach (var chart in charts) File.WriteAllBytes(Path.Combine(folder, chart.File), Draw(chart));
        File.WriteAllText(Path.Combine(folder, "data.json"), JsonSerializer.Serialize(charts, ChartJson.Default.ListChart));
        File.WriteAllText(Path.Combine(folder, "index.html"), Page(settings, names, charts));
    }

    /// <summary>Every chart of the report, from the runs of each set.</summary>
    public static List<Chart> Build(IReadOnlyList<IReadOnlyList<SimRun>> sets, string[] names)
    {
        var charts = new List<Chart>
        {
            Histogram("score.png", "Final score", "score", sets, names, r => r.score, markers: true,
                "How many runs ended at each score; the lines mark each set's mean (solid) and median (dashed)."),
            Histogram("puts.png", "Puts per run", "pieces put in the run", sets, names, r => r.steps, markers: true,
                "How long runs last, in pieces put (revivals included)."),
            Categories("grades.png", "Game-over grade", "grade", "share of runs (%)", sets, names, Grades,
                runsOf => Grades.Select(g => Share(runsOf.Count(r => r.grade == g), runsOf.Count)).ToArray(),
                "The grade letter the game-over screen gives: from the longest combo and the most blocks crushed at once."),
            Whole("combo.png", "Longest combo per run", "longest combo", sets, names, r => r.maxCombo,
                "How far chains went: the run's longest combo (crush passes in one step)."),
            Whole("crushed.png", "Most blocks crushed at once per run", "most blocks crushed in one step", sets, names, r => r.maxDestoryBlocks,
                "The biggest single step of each run, in blocks crushed."),
            Shapes("shapes-offered.png", "Shapes offered", sets, names, r => r.offered,
                "Share of all pieces offered in the tray, by catalogue id (0 is the rainbow piece)."),
            Shapes("shapes-put.png", "Shapes put", sets, names, r => r.put,
                "Share of all pieces the bot put, by catalogue id: a shape put less often than offered is hard to place."),
            TwoColour(sets, names),
            SampleRuns(sets, names),
        };
        return charts;
    }

    private static double Share(double part, double whole) => whole == 0 ? 0 : Math.Round(100 * part / whole, 3);

    /// <summary>A round step (1, 2 or 5 times a power of ten) that splits <paramref name="span"/> into about <paramref name="parts"/>.</summary>
    internal static double NiceStep(double span, int parts)
    {
        if (span <= 0) return 1;
        double raw = span / parts, power = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        double f = raw / power;
        double nice = f <= 1 ? 1 : f <= 2 ? 2 : f <= 5 ? 5 : 10;
        return Math.Max(1, nice * power);
    }

    private static Chart Histogram(string file, string title, string xLabel, IReadOnlyList<IReadOnlyList<SimRun>> sets, string[] names,
        Func<SimRun, int> value, bool markers, string caption)
    {
        var all = sets.SelectMany(s => s.Select(value)).DefaultIfEmpty(0).ToArray();
        double width = NiceStep(all.Max() - all.Min(), 30);
        double start = Math.Floor(all.Min() / width) * width;
        int bins = (int)Math.Floor((all.Max() - start) / width) + 1;
        var x = Enumerable.Range(0, bins).Select(i => start + (i + 0.5) * width).ToArray();
        var series = new List<ChartSeries>();
        var marks = new List<ChartMarker>();
        for (int k = 0; k < sets.Count; k++)
        {
            var y = new double[bins];
            foreach (var run in sets[k]) y[(int)Math.Floor((value(run) - start) / width)]++;
            series.Add(new ChartSeries(names[k], k, x, y));
            if (!markers || sets[k].Count == 0) continue;
            var values = sets[k].Select(r => (double)value(r)).Order().ToArray();
            double mean = values.Average();
            double median = values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
            string who = sets.Count > 1 ? $" ({names[k]})" : "";
            marks.Add(new ChartMarker($"mean {mean.ToString("0.#", CultureInfo.InvariantCulture)}{who}", k, mean, false));
            marks.Add(new ChartMarker($"median {median.ToString("0.#", CultureInfo.InvariantCulture)}{who}", k, median, true));
        }
        return new Chart(file, title, xLabel, "runs", true, width, null, series, marks, caption);
    }

    /// <summary>A distribution over whole numbers, one bar a value.</summary>
    private static Chart Whole(string file, string title, string xLabel, IReadOnlyList<IReadOnlyList<SimRun>> sets, string[] names,
        Func<SimRun, int> value, string caption)
    {
        var all = sets.SelectMany(s => s.Select(value)).DefaultIfEmpty(0).ToArray();
        int low = all.Min(), high = all.Max();
        var values = Enumerable.Range(low, high - low + 1).ToArray();
        return Categories(file, title, xLabel, "share of runs (%)", sets, names,
            values.Select(v => v.ToString(CultureInfo.InvariantCulture)).ToArray(),
            runs => values.Select(v => Share(runs.Count(r => value(r) == v), runs.Count)).ToArray(), caption);
    }

    private static Chart Categories(string file, string title, string xLabel, string yLabel, IReadOnlyList<IReadOnlyList<SimRun>> sets,
        string[] names, string[] categories, Func<IReadOnlyList<SimRun>, double[]> values, string caption)
    {
        var x = Enumerable.Range(0, categories.Length).Select(i => (double)i).ToArray();
        var series = sets.Select((runs, k) => new ChartSeries(names[k], k, x, values(runs))).ToList();
        return new Chart(file, title, xLabel, yLabel, true, 1, categories, series, new List<ChartMarker>(), caption);
    }

    private static Chart Shapes(string file, string title, IReadOnlyList<IReadOnlyList<SimRun>> sets, string[] names,
        Func<SimRun, SortedDictionary<int, int>> counts, string caption)
    {
        var ids = sets.SelectMany(s => s.SelectMany(r => counts(r).Keys)).Distinct().Order().ToArray();
        var categories = ids.Select(id => id.ToString(CultureInfo.InvariantCulture)).ToArray();
        return Categories(file, title, "catalogue id", "share of pieces (%)", sets, names, categories, runs =>
        {
            double total = runs.Sum(r => counts(r).Values.Sum());
            return ids.Select(id => Share(runs.Sum(r => counts(r).GetValueOrDefault(id)), total)).ToArray();
        }, caption);
    }

    /// <summary>Fewer new lines than this in a score band say too little to be drawn.</summary>
    private const int LinesPerBandAtLeast = 10;

    private static Chart TwoColour(IReadOnlyList<IReadOnlyList<SimRun>> sets, string[] names)
    {
        var lines = sets.Select(s => s.SelectMany(r => r.newLines).ToList()).ToList();
        int top = lines.SelectMany(l => l).Select(l => l.Score).DefaultIfEmpty(0).Max();
        int band = (int)NiceStep(top, 12);
        int bands = top / band + 1;
        var kept = Enumerable.Range(0, bands)
            .Where(b => lines.All(l => l.Count(n => n.Score / band == b) >= LinesPerBandAtLeast)).ToArray();
        var categories = kept.Select(b => $"{b * band}-{(b + 1) * band - 1}").ToArray();
        var x = Enumerable.Range(0, kept.Length).Select(i => (double)i).ToArray();
        var series = lines.Select((l, k) => new ChartSeries(names[k], k, x, kept.Select(b =>
        {
            var inBand = l.Where(n => n.Score / band == b).ToList();
            return Share(inBand.Sum(n => n.TwoColour), inBand.Sum(n => n.Blocks));
        }).ToArray())).ToList();
        return new Chart("two-colour.png", "Two-colour blocks in new lines", "score when the line came in",
            "two-colour share of new-line blocks (%)", true, 1, categories, series, new List<ChartMarker>(),
            $"Of the blocks of the lines that came in at each score, the share that carried a second colour (bands of {band} points with at least {LinesPerBandAtLeast} lines in every set).")
        {
            Empty = kept.Length == 0 ? $"No score band has {LinesPerBandAtLeast} new lines yet: play more runs." : null,
        };
    }

    /// <summary>The runs at the lowest, quartile, median and highest score of the first set, and the same seeds in the other.</summary>
    private static Chart SampleRuns(IReadOnlyList<IReadOnlyList<SimRun>> sets, string[] names)
    {
        var ordered = sets[0].OrderBy(r => r.score).ThenBy(r => r.seed).ToList();
        var picks = ordered.Count == 0 ? new List<SimRun>()
            : new[] { 0.0, 0.25, 0.5, 0.75, 1.0 }.Select(q => ordered[(int)Math.Round(q * (ordered.Count - 1))]).DistinctBy(r => r.seed).ToList();
        var series = new List<ChartSeries>();
        for (int k = 0; k < sets.Count; k++)
            foreach (var pick in picks)
            {
                var run = sets[k].FirstOrDefault(r => r.seed == pick.seed);
                if (run is null) continue;
                var y = new[] { 0.0 }.Concat(run.scoreByPut.Select(s => (double)s)).ToArray();
                var x = Enumerable.Range(0, y.Length).Select(i => (double)i).ToArray();
                string who = sets.Count > 1 ? $" ({names[k]})" : "";
                series.Add(new ChartSeries($"seed {run.seed.ToString(CultureInfo.InvariantCulture)}{who}", k, x, y));
            }
        return new Chart("score-over-puts.png", "Score over puts, sample runs", "pieces put", "score", false, 0, null, series,
            new List<ChartMarker>(), "Five runs of the batch (lowest, quartiles, median and highest final score) put by put; flat stretches are steps without a crush.");
    }

    /// <summary>A sans-serif face the machine has, else the plotting library's own choice.</summary>
    private static readonly string Font =
        new[] { "DejaVu Sans", "Liberation Sans", "Noto Sans", "Arial", "Helvetica" }.FirstOrDefault(name => Fonts.GetTypeface(name, false, false)?.FamilyName == name) ?? Fonts.Default;

    public static byte[] Draw(Chart chart)
    {
        using var plot = new Plot();
        plot.Font.Set(Font);
        plot.Title(chart.Title);
        plot.XLabel(chart.XLabel);
        plot.YLabel(chart.YLabel);
        int sets = chart.Series.Select(s => s.Set).Distinct().Count();
        var palette = new ScottPlot.Palettes.Category10();
        var linesOfSet = new int[2];
        foreach (var s in chart.Series)
        {
            if (chart.Bars)
            {
                double size = chart.BarWidth / sets;
                var bars = s.X.Zip(s.Y, (x, y) => new Bar
                {
                    Position = x + (s.Set - (sets - 1) / 2.0) * size,
                    Value = y,
                    Size = size * 0.92,
                    FillColor = SetColours[s.Set],
                    LineWidth = 0,
                }).ToArray();
                var plotted = plot.Add.Bars(bars);
                if (sets > 1) plotted.LegendText = s.Name;
            }
            else
            {
                // The same sample run has the same colour in both sets; the compared one is dashed.
                var scatter = plot.Add.ScatterLine(s.X, s.Y, palette.GetColor(linesOfSet[s.Set]++ % palette.Colors.Length));
                scatter.LineWidth = 2;
                scatter.LegendText = s.Name;
                if (s.Set == 1) scatter.LinePattern = LinePattern.Dashed;
            }
        }
        foreach (var m in chart.Markers)
        {
            var v = plot.Add.VerticalLine(m.X, 2, SetColours[m.Set].Darken(0.4), m.Dashed ? LinePattern.Dashed : LinePattern.Solid);
            v.LegendText = m.Name;
        }
        if (chart.Categories is { } names)
        {
            var ticks = new ScottPlot.TickGenerators.NumericManual();
            for (int i = 0; i < names.Length; i++) ticks.AddMajor(i, names[i]);
            plot.Axes.Bottom.TickGenerator = ticks;
        }
        if (chart.Empty is not null)
        {
            plot.Add.Annotation(chart.Empty, Alignment.MiddleCenter);
            plot.Axes.SetLimitsY(0, 1);
        }
        else if (chart.Bars) plot.Axes.Margins(bottom: 0);
        bool legend = sets > 1 || chart.Markers.Count > 0 || !chart.Bars;
        if (legend)
        {
            plot.ShowLegend(EmptierTop(chart));
            plot.Legend.FontSize = 12;
        }
        else plot.HideLegend();
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }

    /// <summary>The upper corner where the data is lower, for the legend: lines rise to the right, most histograms fall.</summary>
    private static Alignment EmptierTop(Chart chart)
    {
        if (!chart.Bars) return Alignment.UpperLeft;
        var y = chart.Series[0].Y;
        int third = Math.Max(1, y.Length / 3);
        return y.Take(third).Sum() < y.TakeLast(third).Sum() ? Alignment.UpperLeft : Alignment.UpperRight;
    }

    private static string Page(ReportSettings settings, string[] names, List<Chart> charts)
    {
        static string E(string? s) => WebUtility.HtmlEncode(s ?? "");
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Brickwell balance report</title>\n");
        html.Append("<style>body{font-family:sans-serif;max-width:940px;margin:2em auto;color:#222}table{border-collapse:collapse}")
            .Append("td,th{border:1px solid #ccc;padding:.25em .6em;text-align:left}figure{margin:2em 0}img{max-width:100%;border:1px solid #eee}")
            .Append("code{background:#f4f4f4;padding:0 .2em}</style></head><body>\n");
        html.Append("<h1>Brickwell balance report</h1>\n<h2>Settings</h2>\n<table>\n");
        void Row(string k, string v) => html.Append("<tr><th>").Append(E(k)).Append("</th><td>").Append(v).Append("</td></tr>\n");
        Row(names.Length > 1 ? $"assets ({names[0]})" : "assets", "<code>" + E(settings.Assets) + "</code>");
        if (settings.Compare is not null) Row($"compared assets ({names[1]})", "<code>" + E(settings.Compare) + "</code>");
        Row("runs", settings.Runs.ToString(CultureInfo.InvariantCulture));
        Row("seeds", $"{settings.Seed.ToString(CultureInfo.InvariantCulture)} to {unchecked(settings.Seed + settings.Runs - 1).ToString(CultureInfo.InvariantCulture)} (run i uses seed + i)");
        Row("worker processes", settings.Workers.ToString(CultureInfo.InvariantCulture));
        html.Append("</table>\n<h2>Summary</h2>\n<table>\n");
        var summaries = new[] { settings.Summary, settings.CompareSummary }.OfType<string>()
            .Select(text => JsonNode.Parse(text)!.AsObject()).ToList();
        if (summaries.Count > 1) html.Append("<tr><th></th><th>").Append(E(names[0])).Append("</th><th>").Append(E(names[1])).Append("</th></tr>\n");
        foreach (var (key, _) in summaries[0])
        {
            // The wall-clock speed of the compared set is not measured on its own.
            if (summaries.Count > 1 && key == "stepsPerSecond") continue;
            Row(key, string.Join("</td><td>", summaries.Select(s => E(s[key]?.ToJsonString()))));
        }
        html.Append("</table>\n<p>Every series drawn below is in <a href=\"data.json\">data.json</a>.</p>\n");
        foreach (var chart in charts)
        {
            html.Append("<figure><a href=\"").Append(E(chart.File)).Append("\"><img src=\"").Append(E(chart.File)).Append("\" alt=\"")
                .Append(E(chart.Title)).Append("\" width=\"").Append(Width).Append("\"></a><figcaption>")
                .Append(E(chart.Caption)).Append("</figcaption></figure>\n");
        }
        html.Append("</body></html>\n");
        return html.ToString();
    }
}
