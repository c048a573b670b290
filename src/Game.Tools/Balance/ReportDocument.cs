/*
 * Collects the blocks of a report in call order and renders that one list twice, as Markdown and
 * as a self-contained HTML page with its styles inline. Callers add headings, paragraphs, images
 * and tables first, then call ToMarkdown and ToHtml, in either order, since neither changes the
 * blocks. Text is kept raw as runs until then, and each writer applies its own escaping and code
 * marking. Images are held only as a file reference, which is written out without the file being
 * opened.
 */
using System.Net;
using System.Text;

namespace Knockabout.Tools.Balance;

/// <summary>A piece of running text: plain, or code (a command, a file name).</summary>
public readonly record struct Run(string Text, bool Code = false)
{
    /// <summary>
    /// Lets callers mix plain strings with runs in a paragraph or a table row; only text to be set
    /// as code needs Run.Of.
    /// </summary>
    public static implicit operator Run(string text) => new(text);
    public static Run Of(string code) => new(code, true);
}

/// <summary>
/// A small document of headings, paragraphs, tables and images, written out as Markdown and as a page of
/// HTML: the two reports say the same thing in the same order.
/// </summary>
public sealed class ReportDocument(string title)
{
    /// <summary>
    /// Both writers switch on the concrete block type with no default case, so a new kind of block
    /// needs a case in each or it is silently left out of that output.
    /// </summary>
    private abstract record Block;
    private sealed record HeadingBlock(string Text) : Block;
    private sealed record ParagraphBlock(Run[] Runs) : Block;
    /// <summary>
    /// Right runs parallel to Header: Right[i] tells whether column i is right-aligned.
    /// </summary>
    private sealed record TableBlock(string[] Header, bool[] Right, List<Run[]> Rows) : Block;
    private sealed record ImageBlock(string File, string Alt) : Block;

    private readonly List<Block> _blocks = new();

    public void Heading(string text) => _blocks.Add(new HeadingBlock(text));
    public void Paragraph(params Run[] runs) => _blocks.Add(new ParagraphBlock(runs));
    public void Image(string file, string alt) => _blocks.Add(new ImageBlock(file, alt));

    /// <summary>A table; a header ending in ':' is set right-aligned (numbers), the colon dropped.</summary>
    public List<Run[]> Table(params string[] header)
    {
        // The block and the caller share this list: rows added after the return still appear, at
        // the place where Table was called, provided they are added before rendering.
        var rows = new List<Run[]>();
        // "Wins:" gives the header "Wins" with Right true; "Level" stays as it is with Right
        // false.
        _blocks.Add(new TableBlock(header.Select(h => h.TrimEnd(':')).ToArray(), header.Select(h => h.EndsWith(':')).ToArray(), rows));
        return rows;
    }

    public string ToMarkdown()
    {
        var s = new StringBuilder();
        s.Append("# ").Append(title).Append("\n\n");
        foreach (var b in _blocks)
        {
            switch (b)
            {
                case HeadingBlock h: s.Append("## ").Append(h.Text).Append("\n\n"); break;
                case ParagraphBlock p: s.Append(Md(p.Runs, inTable: false)).Append("\n\n"); break;
                case ImageBlock i: s.Append("![").Append(i.Alt).Append("](").Append(i.File).Append(")\n\n"); break;
                case TableBlock t:
                    s.Append("| ").Append(string.Join(" | ", t.Header)).Append(" |\n");
                    s.Append('|').Append(string.Join("|", t.Right.Select(r => r ? "---:" : "---"))).Append("|\n");
                    foreach (var row in t.Rows)
                        s.Append("| ").Append(string.Join(" | ", row.Select(c => Md([c], inTable: true)))).Append(" |\n");
                    // The blank line ends the table; without it Markdown would take a following
                    // paragraph as one more row.
                    s.Append('\n');
                    break;
            }
        }
        return s.ToString();
    }

    private static string Md(Run[] runs, bool inTable)
    {
        var s = new StringBuilder();
        foreach (var r in runs)
        {
            // A bare pipe would end the cell, even inside a code span, so "a|b" is written as
            // "a\|b" in tables only.
            var text = inTable ? r.Text.Replace("|", "\\|") : r.Text;
            if (r.Code) s.Append('`').Append(text).Append('`');
            else s.Append(text);
        }
        return s.ToString();
    }

    public string ToHtml()
    {
        var s = new StringBuilder();
        s.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n<title>").Append(Enc(title)).Append("</title>\n");
        s.Append("<style>\n");
        s.Append("body { font-family: 'DejaVu Sans', Helvetica, Arial, sans-serif; margin: 2em auto; max-width: 1000px; color: #222; padding: 0 1em; }\n");
        s.Append("table { border-collapse: collapse; margin: 1em 0; }\n");
        s.Append("th, td { border: 1px solid #ccd; padding: 0.3em 0.7em; }\n");
        s.Append("th { background: #eef1f5; }\n");
        s.Append("td.n { text-align: right; font-variant-numeric: tabular-nums; }\n");
        s.Append("code { background: #f3f3f6; padding: 0.1em 0.3em; border-radius: 3px; }\n");
        s.Append("img { max-width: 100%; display: block; margin: 1em 0; }\n");
        s.Append("</style>\n</head>\n<body>\n<h1>").Append(Enc(title)).Append("</h1>\n");
        foreach (var b in _blocks)
        {
            switch (b)
            {
                case HeadingBlock h: s.Append("<h2>").Append(Enc(h.Text)).Append("</h2>\n"); break;
                case ParagraphBlock p: s.Append("<p>").Append(Html(p.Runs)).Append("</p>\n"); break;
                // The encoding also turns double quotes into entities, so a quote in the alt text
                // cannot close the attribute early.
                case ImageBlock i: s.Append("<img src=\"").Append(Enc(i.File)).Append("\" alt=\"").Append(Enc(i.Alt)).Append("\">\n"); break;
                case TableBlock t:
                    s.Append("<table>\n<tr>");
                    foreach (var h in t.Header) s.Append("<th>").Append(Enc(h)).Append("</th>");
                    s.Append("</tr>\n");
                    foreach (var row in t.Rows)
                    {
                        s.Append("<tr>");
                        // A row may hold more cells than the header: those past the end of Right
                        // are left-aligned instead of failing on the index.
                        for (int c = 0; c < row.Length; c++)
                            s.Append(c < t.Right.Length && t.Right[c] ? "<td class=\"n\">" : "<td>").Append(Html([row[c]])).Append("</td>");
                        s.Append("</tr>\n");
                    }
                    s.Append("</table>\n");
                    break;
            }
        }
        return s.Append("</body>\n</html>\n").ToString();
    }

    private static string Html(Run[] runs)
    {
        var s = new StringBuilder();
        // Each run is encoded before the code tags go round it, so "<b>" shows as text while the
        // tags stay markup.
        foreach (var r in runs)
            s.Append(r.Code ? "<code>" + Enc(r.Text) + "</code>" : Enc(r.Text));
        return s.ToString();
    }

    private static string Enc(string text) => WebUtility.HtmlEncode(text);
}
