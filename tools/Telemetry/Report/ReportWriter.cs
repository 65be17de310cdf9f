/*
 * Lays out the same sections twice, as an HTML page and as Markdown, and saves both with the chart
 * images. Write is the entry point for files; Html and Markdown only build strings. Html wraps a
 * page shell around AppendBody, which can also fill a page built elsewhere. Each format guards its
 * table cells in its own way: HTML text goes through E, Markdown cells through Cells.
 */
using System.Net;
using System.Text;

namespace RunningSum.Tools.Telemetry.Report;

/// <summary>Writes the sections as a self-contained HTML page (charts inlined as PNG) and as Markdown.</summary>
public static class ReportWriter
{
    public const string HtmlFile = "report.html";
    public const string MarkdownFile = "summary.md";
    public const string ChartFolder = "charts";

    /// <summary>Writes report.html, summary.md and the charts as PNG files under <paramref name="outDir"/>.</summary>
    public static void Write(string outDir, string title, IReadOnlyList<Section> sections)
    {
        // Creates missing parent folders too and leaves an existing folder as it is; the files
        // written below replace those of the same name.
        Directory.CreateDirectory(outDir);
        var chartDir = Path.Combine(outDir, ChartFolder);
        foreach (var s in sections)
            if (s.Chart is { } png && s.ChartFile is { } name)
            {
                // Made only once a section has both chart bytes and a file name, so a report
                // without charts gets no empty folder. Repeating the call for later charts does
                // nothing.
                Directory.CreateDirectory(chartDir);
                File.WriteAllBytes(Path.Combine(chartDir, name), png);
            }
        File.WriteAllText(Path.Combine(outDir, HtmlFile), Html(title, sections));
        File.WriteAllText(Path.Combine(outDir, MarkdownFile), Markdown(title, sections));
    }

    public static string Markdown(string title, IReadOnlyList<Section> sections)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(title).Append("\n\n");
        foreach (var s in sections)
        {
            // The level is the number of hash signs, so the default of 2 gives "## Heading", one
            // step below the title.
            sb.Append(new string('#', s.Level)).Append(' ').Append(s.Heading).Append("\n\n");
            foreach (var a in s.Alerts)
                sb.Append("**WARNING: ").Append(a).Append("**\n\n");
            foreach (var n in s.Notes)
                sb.Append(n).Append("\n\n");
            // The link is relative to summary.md and uses '/' on every system because it is a URL,
            // not a file path.
            if (s.ChartFile is { } chart)
                sb.Append("![").Append(s.Heading).Append("](").Append(ChartFolder).Append('/').Append(chart).Append(")\n\n");
            foreach (var t in s.Tables)
            {
                sb.Append("| ").Append(string.Join(" | ", Cells(t.Headers))).Append(" |\n");
                // Markdown recognises a table only by this separator row, which needs as many
                // cells as the header: three headers give "|---|---|---|".
                sb.Append('|');
                for (var i = 0; i < t.Headers.Count; i++)
                    sb.Append("---|");
                sb.Append('\n');
                foreach (var row in t.Rows)
                    sb.Append("| ").Append(string.Join(" | ", Cells(row))).Append(" |\n");
                // The blank line ends the table; without it the next paragraph would be read as
                // another row.
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>The report's style sheet (also served with the collector's dashboard).</summary>
    public const string Css =
        "body{font-family:sans-serif;margin:2em;max-width:1200px}table{border-collapse:collapse;margin:1em 0;font-size:0.9em}" +
        "th,td{border:1px solid #bbb;padding:3px 8px;text-align:right}th{background:#eef}td:first-child,th:first-child{text-align:left}" +
        "img{max-width:100%;border:1px solid #ddd}.alert{color:#fff;background:#c00;padding:6px 10px;font-weight:bold}";

    public static string Html(string title, IReadOnlyList<Section> sections)
    {
        var sb = new StringBuilder();
        // The title is encoded in both places, while the style sheet goes in as it stands, since
        // encoding would alter its '>' and quotes.
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title)).Append("</title>\n<style>")
          .Append(Css).Append("</style></head><body>\n<h1>").Append(E(title)).Append("</h1>\n");
        AppendBody(sb, sections);
        sb.Append("</body></html>\n");
        return sb.ToString();
    }

    /// <summary>The sections as HTML elements (headings, alerts, notes, chart images inlined as PNG, tables), for a page of the caller's.</summary>
    public static void AppendBody(StringBuilder sb, IReadOnlyList<Section> sections)
    {
        foreach (var s in sections)
        {
            // The level becomes part of the tag name, so 2 gives h2, below the page's h1.
            sb.Append("<h").Append(s.Level).Append('>').Append(E(s.Heading)).Append("</h").Append(s.Level).Append(">\n");
            foreach (var a in s.Alerts)
                sb.Append("<p class=\"alert\">").Append(E(a)).Append("</p>\n");
            foreach (var n in s.Notes)
                sb.Append("<p>").Append(E(n)).Append("</p>\n");
            // The image travels inside the page as base64, so the HTML file shows its charts even
            // when moved away from the charts folder.
            if (s.Chart is { } png)
                sb.Append("<img class=\"chart\" alt=\"").Append(E(s.Heading)).Append("\" src=\"data:image/png;base64,").Append(Convert.ToBase64String(png)).Append("\">\n");
            foreach (var t in s.Tables)
            {
                sb.Append("<table><tr>");
                foreach (var h in t.Headers)
                    sb.Append("<th>").Append(E(h)).Append("</th>");
                sb.Append("</tr>\n");
                foreach (var row in t.Rows)
                {
                    sb.Append("<tr>");
                    foreach (var c in row)
                        sb.Append("<td>").Append(E(c)).Append("</td>");
                    sb.Append("</tr>\n");
                }
                sb.Append("</table>\n");
            }
        }
    }

    /// <summary>
    /// Quotes are encoded as well as '&lt;', '&gt;' and '&amp;', which lets the heading stand
    /// inside the quoted alt attribute.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>Folder names and group values come from outside: a pipe or line break must not break the table.</summary>
    private static IEnumerable<string> Cells(IReadOnlyList<string> cells)
    {
        // "a|b" becomes "a\|b", which displays as a plain pipe, and a Windows line break turns
        // into two spaces because each of its characters is replaced separately. Cells are
        // produced lazily, as string.Join asks for them.
        foreach (var c in cells)
            yield return c.Replace("|", "\\|").Replace('\n', ' ').Replace('\r', ' ');
    }
}
