/*
 * Checks the rules for SVG sources at two levels. The Lint helper parses a string and passes it
 * straight to SvgLint, which suits the table of single faults and the drawing that must pass. The
 * last test runs a whole build over several broken files, to check how problems are gathered,
 * ordered and counted, and that the build stops before writing output.
 */
using System.Xml.Linq;

namespace Plinkaboo.ContentBuilder.Tests;

public class LintTests
{
    /// <summary>
    /// The path is just the text that starts each message; no file is read. XML that is not
    /// well-formed throws in Parse before any rule runs, so that case is left to the build test
    /// below.
    /// </summary>
    static string[] Lint(string svg)
    {
        var problems = new Problems();
        // SetLineInfo makes the parser keep line positions. Without it the elements carry none and
        // the expected line numbers could not be met.
        SvgLint.Check(XDocument.Parse(svg, LoadOptions.SetLineInfo), "content/sprites/t/a.svg", problems);
        return problems.Lines.ToArray();
    }

    /// <summary>
    /// Size and viewBox agree, so the root adds no problem of its own. It has no line break and no
    /// closing tag: each user appends the content and &lt;/svg&gt;.
    /// </summary>
    const string Root = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\" viewBox=\"0 0 100 100\">";

    public static TheoryData<string, string> Faults => new()
    {
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><circle r=\"5\" fill=\"#F2545B\"/></svg>",
          "content/sprites/t/a.svg: line 1: the root <svg> has no viewBox (give width, height and viewBox explicitly)" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" height=\"100\" viewBox=\"0 0 100 100\"/>",
          "content/sprites/t/a.svg: line 1: the root <svg> has no width (give width, height and viewBox explicitly)" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10cm\" height=\"100\" viewBox=\"0 0 100 100\"/>",
          "content/sprites/t/a.svg: line 1: width \"10cm\" is not a positive number of user units (write it without units, or in px)" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\" viewBox=\"0 0 100\"/>",
          "content/sprites/t/a.svg: line 1: viewBox \"0 0 100\" is not four numbers (min-x min-y width height)" },
        { "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"100\" viewBox=\"0 0 100 100\"/>",
          "content/sprites/t/a.svg: line 1: width×height 200×100 does not have the proportions of the viewBox 100×100" },
        { Root + "\n<text x=\"1\" y=\"9\">Hi</text></svg>",
          "content/sprites/t/a.svg: line 2: <text> is not allowed: letters disappear without a font; draw them as paths" },
        { Root + "\n<circle r=\"5\" fill=\"#123456\"/></svg>",
          "content/sprites/t/a.svg: line 2: <circle> fill=\"#123456\" is not a palette colour (nearest: #1F2A55 (night base))" },
        { Root + "\n\n<path d=\"M0 0\" stroke=\"#5a3a1b\"/></svg>",
          "content/sprites/t/a.svg: line 3: <path> stroke=\"#5a3a1b\" is not a palette colour (nearest: #5A3A1A (outline))" },
        { Root + "\n<circle r=\"5\" fill=\"red\"/></svg>",
          "content/sprites/t/a.svg: line 2: <circle> fill=\"red\": write palette colours as #RRGGBB (or none, transparent, url(#id))" },
        { Root + "\n<stop offset=\"0\" style=\"stop-color: #000000\"/></svg>",
          "content/sprites/t/a.svg: line 2: <stop> style \"stop-color: #000000\" is not a palette colour (nearest: #121A38 (night dark))" },
        { Root + "\n<circle r=\"5\" fill=\"url(#g) #ABCDEF\"/></svg>",
          "content/sprites/t/a.svg: line 2: <circle> fill=\"url(#g) #ABCDEF\" is not a palette colour (nearest: #A8DDF9 (sky light))" },
        { Root + "\n<g style=\"transform: rotate(10deg)\"/></svg>",
          "content/sprites/t/a.svg: line 2: <g> style sets a CSS transform \"rotate(10deg)\", which the rasteriser ignores; use the transform attribute" },
        { Root + "\n<circle r=\"5\" fill=\"var(--skin)\"/></svg>",
          "content/sprites/t/a.svg: line 2: <circle> fill=\"var(--skin)\" uses var(), which the rasteriser ignores" },
        { Root + "\n<style>.a { fill: #F2545B; stroke: #010101 }</style></svg>",
          "content/sprites/t/a.svg: line 2: <style> \"stroke: #010101\" is not a palette colour (nearest: #121A38 (night dark))" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void Each_rule_reports_the_file_line_and_what_is_wrong(string svg, string expected)
    {
        // Comparing the whole array also fails when a fault causes a second message.
        Assert.Equal(new[] { expected }, Lint(svg));
    }

    [Fact]
    public void Palette_colours_in_every_written_form_pass()
    {
        // Covers lower-case digits, the short form #FFF, attributes, style properties, a style
        // sheet, none, transparent, and url() with and without quotes. Both url() forms refer to
        // the gradient g defined here.
        var svg = Root + """
            <defs>
              <radialGradient id="g"><stop offset="0" stop-color="#f88c90"/><stop offset="1" style="stop-color:#C23B42"/></radialGradient>
            </defs>
            <style>.x { fill: #FFF }</style>
            <circle r="5" fill="url(#g)" stroke="#5A3A1A"/>
            <rect width="4" height="4" fill="none" stroke="transparent"/>
            <path d="M0 0" style="fill: url('#g'); stroke: #E6ECF2"/>
            </svg>
            """;
        Assert.Empty(Lint(svg));
    }

    [Fact]
    public void Every_problem_is_reported_in_one_run_without_knock_on_errors_and_nothing_is_written()
    {
        using var content = new ContentFixture();
        content.Sprite("t", "a", ContentFixture.Svg("<text>A</text>\n<circle r=\"5\" fill=\"#123456\"/>"))
               .Sprite("t", "b", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><circle r=\"5\" fill=\"#F2545B\"/></svg>")
               .Sprite("t", "c", "<svg><unclosed></svg>")
               // Uses the broken folder: its sprites are not reported missing on top.
               .Template("card", """{ "name": "Card", "components": [ { "type": "SpriteDrawer", "sprite": "assets/sprite/t:a" } ] }""");
        var run = content.Build();

        Assert.Equal(ContentBuild.ContentProblems, run.ExitCode);
        // Collection demands exactly these lines in this order: two problems from a, one from b,
        // one from c, then the total of 4. A follow-on error from the template would be a sixth
        // line and fail the test. For c the check ends at the colon, leaving the parser's own
        // wording open.
        Assert.Collection(run.ErrorLines,
            l => Assert.StartsWith("content/sprites/t/a.svg: line 2: <text> is not allowed", l),
            l => Assert.StartsWith("content/sprites/t/a.svg: line 3: <circle> fill=\"#123456\" is not a palette colour", l),
            l => Assert.Equal("content/sprites/t/b.svg: line 1: the root <svg> has no viewBox (give width, height and viewBox explicitly)", l),
            l => Assert.StartsWith("content/sprites/t/c.svg: not well-formed XML: ", l),
            l => Assert.Equal("content: 4 problems, build stopped", l));
        // File b already fails on its own, but the check covers the whole folder: it gets no
        // bundle, and there is no manifest either.
        Assert.False(File.Exists(content.OutputPath("assets/sprite/t")));
        Assert.False(File.Exists(content.OutputPath(BundleNames.Manifest)));
    }
}
