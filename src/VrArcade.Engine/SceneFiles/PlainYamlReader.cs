namespace VrArcade.Engine.SceneFiles;

/// <summary>
/// Reads the YAML the content files are written in: block mappings and sequences, one-line flow
/// collections, plain and quoted one-line scalars, comments. The general parser took most of the
/// time of reading the content (35 ms for the game's 200 KB on one thread, warm; 85 ms cold); this
/// one reads them in 6. Anything beyond that (anchors, tags, block or multi-line scalars, escapes, tabs, several
/// documents, a duplicated key, a mistake) it declines, and the general parser reads the file as
/// before, with its own verdict and messages.
/// </summary>
internal sealed class PlainYamlReader
{
    /// <summary>Deeper nesting than this is left to the general parser.</summary>
    private const int MaxDepth = 64;

    private readonly string _text;
    private readonly List<int> _lineStarts = [];
    private int _line;
    private int _depth;

    private PlainYamlReader(string text) => _text = text;

    /// <summary>The file's root mapping, or null when the text is not of the kind read here.</summary>
    public static YamlMappingNode? TryRead(string text)
    {
        foreach (char c in text)
        {
            // Tabs, other breaks and control characters are the general parser's to judge.
            if (c < ' ' && c is not ('\n' or '\r') || c is >= '\u007F' and <= '\u009F' or '\u2028' or '\u2029' or '\uFEFF' or '\uFFFE' or '\uFFFF' || char.IsSurrogate(c))
            {
                return null;
            }
        }
        var reader = new PlainYamlReader(text);
        try
        {
            return reader.ReadRoot();
        }
        catch (DeclinedException)
        {
            return null;
        }
    }

    private YamlMappingNode ReadRoot()
    {
        _lineStarts.Add(0);
        for (int i = 0; i < _text.Length; i++)
        {
            if (_text[i] == '\n')
            {
                _lineStarts.Add(i + 1);
            }
            else if (_text[i] == '\r' && (i + 1 == _text.Length || _text[i + 1] != '\n'))
            {
                // A break of its own (old Mac files): the general parser's.
                throw new DeclinedException();
            }
        }
        _line = -1;
        NextContentLine();
        if (_line >= _lineStarts.Count || Indent(_line) != 0)
        {
            throw new DeclinedException();
        }
        YamlMappingNode root = ReadMapping(0, LineStart(_line));
        if (_line < _lineStarts.Count)
        {
            throw new DeclinedException();
        }
        return root;
    }

    private int LineStart(int line) => _lineStarts[line];

    /// <summary>Where the line's text ends, before its "\n" or "\r\n".</summary>
    private int LineEnd(int line)
    {
        int end = line + 1 < _lineStarts.Count ? _lineStarts[line + 1] - 1 : _text.Length;
        return end > LineStart(line) && _text[end - 1] == '\r' ? end - 1 : end;
    }

    private int Indent(int line)
    {
        int start = LineStart(line);
        int i = start;
        while (i < _text.Length && _text[i] == ' ')
        {
            i++;
        }
        return i - start;
    }

    /// <summary>Moves to the next line holding more than spaces and a comment; past the end when there is none.</summary>
    private void NextContentLine()
    {
        for (_line++; _line < _lineStarts.Count; _line++)
        {
            int i = LineStart(_line) + Indent(_line);
            int end = LineEnd(_line);
            if (i < end && _text[i] != '#')
            {
                int column = i - LineStart(_line);
                // Document markers and directives.
                if (column == 0 && (_text[i] == '%' || IsMarker(i, '-') || IsMarker(i, '.')))
                {
                    throw new DeclinedException();
                }
                return;
            }
        }
    }

    private bool IsMarker(int i, char c) =>
        i + 2 < _text.Length && _text[i] == c && _text[i + 1] == c && _text[i + 2] == c;

    /// <summary>A block sequence entry's dash.</summary>
    private bool IsDash(int i) => _text[i] == '-' && IsBlankAt(i + 1);

    /// <summary>A block mapping whose first key starts at <paramref name="position"/> of the current line, its keys at <paramref name="column"/>.</summary>
    private YamlMappingNode ReadMapping(int column, int position)
    {
        Enter();
        int line = _line;
        var entries = new List<KeyValuePair<YamlNode, YamlNode>>();
        while (true)
        {
            int end = LineEnd(_line);
            int colon = KeyEnd(position, end);
            if (colon < 0)
            {
                throw new DeclinedException();
            }
            // A longer key is no simple key.
            if (colon - position > 1024)
            {
                throw new DeclinedException();
            }
            var key = new YamlScalarNode(_text[position..colon].TrimEnd(' '), plain: true, _line + 1);
            foreach (KeyValuePair<YamlNode, YamlNode> entry in entries)
            {
                if (((YamlScalarNode)entry.Key).Value == key.Value)
                {
                    throw new DeclinedException();
                }
            }
            int valueStart = SkipSpaces(colon + 1, end);
            YamlNode value;
            if (IsLineRest(valueStart, end))
            {
                value = ReadNestedOrEmpty(column, allowSameIndentSequence: true);
            }
            else
            {
                value = ReadInline(valueStart, end);
                NextContentLine();
            }
            entries.Add(new(key, value));
            if (_line >= _lineStarts.Count)
            {
                break;
            }
            int indent = Indent(_line);
            if (indent < column)
            {
                break;
            }
            position = LineStart(_line) + indent;
            // More indented than its keys, or a sequence entry where a key belongs.
            if (indent > column || IsDash(position))
            {
                throw new DeclinedException();
            }
        }
        Leave();
        return new YamlMappingNode(entries, line + 1);
    }

    /// <summary>After "key:" or "-" with nothing more on the line: what the following lines hold, or an empty value.</summary>
    private YamlNode ReadNestedOrEmpty(int column, bool allowSameIndentSequence)
    {
        int line = _line;
        NextContentLine();
        if (_line < _lineStarts.Count)
        {
            int indent = Indent(_line);
            int position = LineStart(_line) + indent;
            bool dash = IsDash(position);
            if (indent > column || indent == column && allowSameIndentSequence && dash)
            {
                return dash ? ReadSequence(indent) : ReadMapping(indent, position);
            }
        }
        return new YamlScalarNode("", plain: true, line + 1);
    }

    /// <summary>A block sequence whose dashes are at <paramref name="column"/>, from the current line.</summary>
    private YamlSequenceNode ReadSequence(int column)
    {
        Enter();
        int line = _line;
        var items = new List<YamlNode>();
        while (true)
        {
            int dash = LineStart(_line) + column;
            int end = LineEnd(_line);
            int start = SkipSpaces(dash + 1, end);
            if (IsLineRest(start, end))
            {
                items.Add(ReadNestedOrEmpty(column, allowSameIndentSequence: false));
            }
            else if (IsDash(start))
            {
                throw new DeclinedException();
            }
            else if (_text[start] is not ('[' or '{' or '"' or '\'') && KeyEnd(start, end) >= 0)
            {
                items.Add(ReadMapping(start - LineStart(_line), start));
            }
            else
            {
                items.Add(ReadInline(start, end));
                NextContentLine();
            }
            if (_line >= _lineStarts.Count)
            {
                break;
            }
            int indent = Indent(_line);
            if (indent > column)
            {
                throw new DeclinedException();
            }
            int next = LineStart(_line) + indent;
            if (indent < column || !IsDash(next))
            {
                break;
            }
        }
        Leave();
        return new YamlSequenceNode(items, line + 1);
    }

    /// <summary>
    /// Where a plain key starting at <paramref name="start"/> ends (its ':' followed by a space or the
    /// line's end), or -1 when the line holds no such key.
    /// </summary>
    private int KeyEnd(int start, int end)
    {
        if (!CanStartPlain(start, end))
        {
            return -1;
        }
        for (int i = start; i < end; i++)
        {
            char c = _text[i];
            if (c == ':' && IsBlankAt(i + 1))
            {
                return i;
            }
            if (c == '#' && _text[i - 1] == ' ')
            {
                return -1;
            }
        }
        return -1;
    }

    /// <summary>A value that ends on this line: a flow collection, a quoted scalar or a plain one.</summary>
    private YamlNode ReadInline(int start, int end)
    {
        int after;
        YamlNode node;
        char c = _text[start];
        if (c is '[' or '{')
        {
            node = ReadFlow(start, end, out after);
        }
        else if (c is '"' or '\'')
        {
            node = ReadQuoted(start, end, out after);
        }
        else
        {
            if (!CanStartPlain(start, end))
            {
                throw new DeclinedException();
            }
            int stop = end;
            for (int i = start; i < end; i++)
            {
                if (_text[i] == '#' && _text[i - 1] == ' ')
                {
                    stop = i;
                    break;
                }
                // A second "key: value" on the line is a mistake, or a mapping in a sequence entry (read elsewhere).
                if (_text[i] == ':' && IsBlankAt(i + 1))
                {
                    throw new DeclinedException();
                }
            }
            return new YamlScalarNode(_text[start..stop].TrimEnd(' '), plain: true, _line + 1);
        }
        if (!IsLineRest(SkipSpaces(after, end), end))
        {
            throw new DeclinedException();
        }
        return node;
    }

    private YamlNode ReadFlow(int start, int end, out int after)
    {
        Enter();
        int line = _line + 1;
        bool mapping = _text[start] == '{';
        char close = mapping ? '}' : ']';
        var items = new List<YamlNode>();
        var entries = new List<KeyValuePair<YamlNode, YamlNode>>();
        int i = SkipSpaces(start + 1, end);
        if (i < end && _text[i] == close)
        {
            after = i + 1;
        }
        else
        {
            while (true)
            {
                YamlNode first = ReadFlowItem(i, end, out i);
                i = SkipSpaces(i, end);
                if (mapping)
                {
                    if (first is not YamlScalarNode { IsPlain: true } key || i >= end || _text[i] != ':')
                    {
                        throw new DeclinedException();
                    }
                    foreach (KeyValuePair<YamlNode, YamlNode> entry in entries)
                    {
                        if (((YamlScalarNode)entry.Key).Value == key.Value)
                        {
                            throw new DeclinedException();
                        }
                    }
                    i = SkipSpaces(i + 1, end);
                    if (i >= end || _text[i] is ',' or '}')
                    {
                        throw new DeclinedException();
                    }
                    YamlNode value = ReadFlowItem(i, end, out i);
                    entries.Add(new(key, value));
                    i = SkipSpaces(i, end);
                }
                else
                {
                    items.Add(first);
                }
                if (i >= end)
                {
                    throw new DeclinedException();
                }
                if (_text[i] == close)
                {
                    after = i + 1;
                    break;
                }
                if (_text[i] != ',')
                {
                    throw new DeclinedException();
                }
                i = SkipSpaces(i + 1, end);
                // A trailing comma, or an empty entry.
                if (i >= end || _text[i] is ',' or ']' or '}')
                {
                    throw new DeclinedException();
                }
            }
        }
        Leave();
        return mapping ? new YamlMappingNode(entries, line) : new YamlSequenceNode(items, line);
    }

    private YamlNode ReadFlowItem(int start, int end, out int after)
    {
        if (start >= end)
        {
            throw new DeclinedException();
        }
        char c = _text[start];
        if (c is '[' or '{')
        {
            return ReadFlow(start, end, out after);
        }
        if (c is '"' or '\'')
        {
            return ReadQuoted(start, end, out after);
        }
        if (!CanStartPlain(start, end))
        {
            throw new DeclinedException();
        }
        int i = start;
        while (i < end)
        {
            char d = _text[i];
            if (d is ',' or '[' or ']' or '{' or '}')
            {
                break;
            }
            if (d == ':')
            {
                // A key's end in a mapping; anything else with a colon is the general parser's.
                if (IsBlankAt(i + 1))
                {
                    break;
                }
                throw new DeclinedException();
            }
            if (d == '#' && _text[i - 1] == ' ')
            {
                throw new DeclinedException();
            }
            i++;
        }
        after = i;
        return new YamlScalarNode(_text[start..i].TrimEnd(' '), plain: true, _line + 1);
    }

    /// <summary>A one-line quoted scalar without escapes ('' in single quotes).</summary>
    private YamlScalarNode ReadQuoted(int start, int end, out int after)
    {
        char quote = _text[start];
        var value = new System.Text.StringBuilder();
        int i = start + 1;
        while (true)
        {
            if (i >= end || quote == '"' && _text[i] == '\\')
            {
                throw new DeclinedException();
            }
            if (_text[i] == quote)
            {
                if (quote == '\'' && i + 1 < end && _text[i + 1] == '\'')
                {
                    value.Append('\'');
                    i += 2;
                    continue;
                }
                break;
            }
            value.Append(_text[i]);
            i++;
        }
        after = i + 1;
        // A quoted key, or text glued to the closing quote.
        if (after < end && _text[after] is not (' ' or ',' or ']' or '}'))
        {
            throw new DeclinedException();
        }
        if (SkipSpaces(after, end) is var next && next < end && _text[next] == ':')
        {
            throw new DeclinedException();
        }
        return new YamlScalarNode(value.ToString(), plain: false, _line + 1);
    }

    /// <summary>Whether a plain scalar may start here (not with an indicator).</summary>
    private bool CanStartPlain(int start, int end)
    {
        if (start >= end)
        {
            return false;
        }
        char c = _text[start];
        if (c is '[' or ']' or '{' or '}' or ',' or '#' or '&' or '*' or '!' or '|' or '>' or '\'' or '"' or '%' or '@' or '`')
        {
            return false;
        }
        return c is not ('-' or '?' or ':') || !IsBlankAt(start + 1);
    }

    private bool IsBlankAt(int i) => i >= _text.Length || _text[i] is ' ' or '\n' or '\r';

    private int SkipSpaces(int i, int end)
    {
        while (i < end && _text[i] == ' ')
        {
            i++;
        }
        return i;
    }

    /// <summary>Whether only spaces and a comment are left on the line from <paramref name="i"/>.</summary>
    private bool IsLineRest(int i, int end) => i >= end || _text[i] == '#' && _text[i - 1] == ' ';

    private void Enter()
    {
        if (++_depth > MaxDepth)
        {
            throw new DeclinedException();
        }
    }

    private void Leave() => _depth--;

    /// <summary>The text holds something read only by the general parser.</summary>
    private sealed class DeclinedException : Exception;
}
