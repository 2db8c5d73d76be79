/*
 * Holds PlainYamlReader to the results of YamlDotNet. Both trees are turned into text by Dump,
 * with line numbers and quoting included, and the texts are compared: FullDump goes through
 * YamlDotNet and YamlDocument.Convert, the other side through TryRead. For input the reader
 * declines, Outcome compares YamlDocument.Parse with ParseFully, refusals included.
 */
using System.Text;
using VrArcade.Engine.SceneFiles;
using Full = YamlDotNet.RepresentationModel;

namespace VrArcade.Engine.Tests.SceneFiles;

/// <summary>The quick reader gives what the general parser gives, or declines and leaves the file to it.</summary>
public sealed class PlainYamlReaderTests
{
    public static TheoryData<string> GameFiles()
    {
        var data = new TheoryData<string>();
        string root = Path.Combine(AppContext.BaseDirectory, "GameScenes");
        // Ordinal sorting keeps the cases in the same order whatever the file system returns.
        foreach (string path in Directory.GetFiles(root, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetRelativePath(root, path));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GameFiles))]
    public void Every_game_file_is_read_quickly_and_as_the_general_parser_reads_it(string file)
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "GameScenes", file));

        YamlMappingNode? quick = PlainYamlReader.TryRead(text);

        // Null would mean the reader declined; the file could still load through the general
        // parser, so this needs its own check.
        Assert.NotNull(quick);
        Assert.Equal(FullDump(text), Dump(quick));
    }

    /// <summary>
    /// Among the cases: a list at its key's own indent, an entry that is a lone dash, CRLF line
    /// ends, a '#' inside quotes, and 1e400, which stays text at this stage.
    /// </summary>
    public static TheoryData<string> Read => new()
    {
        "a: 1\nb: two words\nc: \"#FF0000\"\nd: 'it''s'\n",
        "empty:\nnull: ~\nnext: x\n",
        "list:\n- a\n- b\nafter: 1\n",
        "list:\n  - name: A\n    children:\n    - name: B\n  -\n    name: C\n  - \n  - [1, 2]\n",
        "# leading comment\n\nk: v # trailing\n  # indented comment\nm:\n  n: [a, {b: c, d: [e]}, \"f g\", 'h']\n",
        "url: http://x/y:z\npath: Menu Canvas/Play Button:Type.Method\nneg: -5\nq: a?b\n",
        "text: Shoot. Slice. Dodge.\nflow: {type: TextLabel, Text: Beat the music., Size: [1, 2, 3]}\n",
        "crlf: 1\r\nnested:\r\n  - a\r\n",
        "e: []\nf: {}\ng: [ a , b ]\n",
        "seq:\n  - {call: \"A/B:C.D\", argument: 1e400}\n  - 'x'\n",
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void Written_as_the_content_is_it_reads_as_the_general_parser_does(string text)
    {
        YamlMappingNode? quick = PlainYamlReader.TryRead(text);

        Assert.NotNull(quick);
        Assert.Equal(FullDump(text), Dump(quick));
    }

    /// <summary>Beyond the reader, valid or not: the general parser's tree or message is kept, with its line.</summary>
    public static TheoryData<string> Declined => new()
    {
        "a: &x 1\nb: *x\n",
        "a: |\n  block\n",
        "a: plain\n  continued\n",
        "a:\tb\n",
        "a: 1\na: 2\n",
        "a: [1,\n  2]\n",
        "a: \"x\\ty\"\n",
        "---\na: 1\n",
        "a: b: c\n",
        "a:\n  b: 1\n   c: 2\n",
        "a: [1, 2,]\n",
        "a: {b}\n",
        "\"q\": 1\n",
        "- a\n- b\n",
        "",
        "a: !tag x\n",
        "a: \"open\n",
        "a: [x: y]\n",
        "a: 1\n- b\n",
    };

    [Theory]
    [MemberData(nameof(Declined))]
    public void Anything_else_is_left_to_the_general_parser(string text)
    {
        // Null stands for valid YAML beyond the reader and for broken YAML alike; the reader is
        // not expected to throw. The second check then covers the fallback.
        Assert.Null(PlainYamlReader.TryRead(text));
        Assert.Equal(Outcome(() => YamlDocument.ParseFully(text, "f.yaml")), Outcome(() => YamlDocument.Parse(text, "f.yaml")));
    }

    /// <summary>
    /// Gives success and refusal one comparable form, so two parses agree by the same tree or the
    /// same message; other exceptions pass through and fail the test.
    /// </summary>
    private static string Outcome(Func<YamlDocument> parse)
    {
        try
        {
            return Dump(parse().Root);
        }
        catch (SceneFileException e)
        {
            return "refused: " + e.Message;
        }
    }

    /// <summary>
    /// Needs text with at least one document, since it takes the first.
    /// </summary>
    private static string FullDump(string text)
    {
        var stream = new Full.YamlStream();
        stream.Load(new StringReader(text));
        return Dump(YamlDocument.Convert(stream.Documents[0].RootNode, "f.yaml", 0));
    }

    private static string Dump(YamlNode node)
    {
        var text = new StringBuilder();
        Dump(node, 0, text);
        return text.ToString();
    }

    private static void Dump(YamlNode node, int depth, StringBuilder text)
    {
        // A key is one level below its mapping and its value two: 'a: 1' gives '1 mapping', then
        // '1 plain <a>' indented by 2 and '1 plain <1>' by 4.
        text.Append(' ', depth * 2).Append(node.Line).Append(' ');
        switch (node)
        {
            case YamlScalarNode scalar:
                // Quoting goes into the text because 1 and '1' hold the same value.
                text.Append(scalar.IsPlain ? "plain " : "quoted ").Append('<').Append(scalar.Value).Append(">\n");
                break;
            case YamlSequenceNode sequence:
                text.Append("sequence\n");
                foreach (YamlNode item in sequence.Children)
                {
                    Dump(item, depth + 1, text);
                }
                break;
            case YamlMappingNode mapping:
                text.Append("mapping\n");
                foreach ((YamlNode key, YamlNode value) in mapping.Children)
                {
                    Dump(key, depth + 1, text);
                    Dump(value, depth + 2, text);
                }
                break;
        }
    }
}
