using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Seram.Engine.Content;

/// <summary>A node of a content file with the line it starts on, so every problem can say where it is.</summary>
internal abstract class YNode
{
    public int Line;
}

internal sealed class YScalar : YNode
{
    public string Value = "";
    /// <summary>Unquoted: only plain scalars may be null, bools or numbers.</summary>
    public bool Plain;

    public bool IsNull => Plain && (Value.Length == 0 || Value == "~" || Value is "null" or "Null" or "NULL");
}

internal sealed class YSeq : YNode
{
    public readonly List<YNode> Items = new();
}

internal sealed class YMap : YNode
{
    public readonly List<KeyValuePair<YScalar, YNode>> Entries = new();

    public YNode? Get(string key)
    {
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].Key.Value == key) return Entries[i].Value;
        return null;
    }
}

/// <summary>A problem found in a content file.</summary>
internal readonly record struct Problem(string File, int Line, string What)
{
    public override string ToString() => $"{File}:{Line}: {What}";
    public ContentException ToException() => new(File, Line, What);
}

/// <summary>
/// Reads a YAML text into nodes with line numbers. Duplicate keys are reported and the
/// first one kept, so one pass finds every duplicate; malformed text stops the reading.
/// </summary>
internal static partial class YamlTree
{
    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ")]
    private static partial Regex MarkPrefix();

    [ThreadStatic] private static int lastLine;

    /// <summary>The file's single document, or null if it is empty or malformed.</summary>
    public static YNode? Read(string text, string file, List<Problem> problems)
    {
        var anchors = new Dictionary<string, YNode>(StringComparer.Ordinal);
        lastLine = 1;
        try
        {
            var parser = new Parser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.Accept<StreamEnd>(out _)) return null;
            parser.Consume<DocumentStart>();
            var root = ReadNode(parser, file, anchors, problems);
            parser.Consume<DocumentEnd>();
            if (parser.Accept<DocumentStart>(out var next))
                problems.Add(new Problem(file, (int)next.Start.Line, "a content file holds one document only"));
            return root;
        }
        catch (YamlException e)
        {
            var what = MarkPrefix().Replace(e.Message, "");
            if (e.InnerException != null && what.Length == 0) what = e.InnerException.Message;
            problems.Add(new Problem(file, Math.Max(1, (int)e.Start.Line), "malformed YAML: " + what));
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The scanner gives up on some broken flow lists without a position: blame the last line it read.
            problems.Add(new Problem(file, lastLine, "malformed YAML: cannot read past here (an unclosed bracket or quote?)"));
            return null;
        }
    }

    private static YNode ReadNode(IParser parser, string file, Dictionary<string, YNode> anchors, List<Problem> problems)
    {
        var ev = parser.Current ?? throw new YamlException("unexpected end of file");
        int line = (int)ev.Start.Line;
        lastLine = Math.Max(1, line);
        switch (ev)
        {
            case Scalar s:
            {
                parser.MoveNext();
                var node = new YScalar { Line = line, Value = s.Value, Plain = s.Style == ScalarStyle.Plain };
                Remember(s.Anchor, node, anchors);
                return node;
            }
            case SequenceStart ss:
            {
                parser.MoveNext();
                var node = new YSeq { Line = line };
                Remember(ss.Anchor, node, anchors);
                while (!parser.TryConsume<SequenceEnd>(out _))
                    node.Items.Add(ReadNode(parser, file, anchors, problems));
                return node;
            }
            case MappingStart ms:
            {
                parser.MoveNext();
                var node = new YMap { Line = line };
                Remember(ms.Anchor, node, anchors);
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var key = ReadNode(parser, file, anchors, problems);
                    var value = ReadNode(parser, file, anchors, problems);
                    if (key is not YScalar k)
                    {
                        problems.Add(new Problem(file, key.Line, "a key must be plain text"));
                        continue;
                    }
                    if (node.Get(k.Value) != null)
                    {
                        problems.Add(new Problem(file, k.Line, $"duplicate key '{k.Value}'"));
                        continue;
                    }
                    node.Entries.Add(new KeyValuePair<YScalar, YNode>(k, value));
                }
                return node;
            }
            case AnchorAlias alias:
            {
                parser.MoveNext();
                if (anchors.TryGetValue(alias.Value.Value, out var target)) return target;
                problems.Add(new Problem(file, line, $"alias *{alias.Value.Value} names no anchor"));
                return new YScalar { Line = line, Value = "", Plain = true };
            }
            default:
                throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
        }
    }

    private static void Remember(AnchorName anchor, YNode node, Dictionary<string, YNode> anchors)
    {
        if (!anchor.IsEmpty) anchors[anchor.Value] = node;
    }
}
